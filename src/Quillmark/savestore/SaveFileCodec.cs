using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace TarnLib;

/// <summary>
/// The save file's bytes: length-prefixed IV text, then the length-prefixed Base64 of the AES-128-CBC
/// (PKCS#7) ciphertext. Pure functions, so the format can be checked against other implementations.
/// </summary>
public static class SaveFileCodec
{
    /// <summary>Builds the file from the plaintext, the key text and the IV text (both 16 ASCII characters).</summary>
    public static byte[] Encode(string plaintext, string keyText, string ivText)
    {
        byte[] iv = Encoding.UTF8.GetBytes(ivText);
        byte[] cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = Encoding.UTF8.GetBytes(keyText);
            cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plaintext), iv, PaddingMode.PKCS7);
        }
        byte[] payload = Encoding.UTF8.GetBytes(Convert.ToBase64String(cipher));
        var file = new byte[8 + iv.Length + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(0), iv.Length);
        iv.CopyTo(file, 4);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4 + iv.Length), payload.Length);
        payload.CopyTo(file, 8 + iv.Length);
        return file;
    }

    /// <summary>
    /// The plaintext of a file, NULs trimmed from both ends; null with a reason when the file is
    /// truncated, not Base64, or does not decrypt with this key.
    /// </summary>
    public static string? Decode(ReadOnlySpan<byte> file, string keyText, out string reason)
    {
        reason = "";
        if (!TryReadBlock(ref file, out var ivBytes) || !TryReadBlock(ref file, out var payload))
        {
            reason = "the file is truncated or its lengths are wrong";
            return null;
        }
        if (ivBytes.Length != 16)
        {
            reason = $"the IV is {ivBytes.Length} bytes, not 16";
            return null;
        }
        byte[] cipher;
        try { cipher = Convert.FromBase64String(Encoding.UTF8.GetString(payload)); }
        catch (FormatException)
        {
            reason = "the payload is not Base64";
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(keyText);
            byte[] plain = aes.DecryptCbc(cipher, ivBytes, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain).Trim('\0');
        }
        catch (CryptographicException)
        {
            reason = "it does not decrypt with the save key (damaged, or written with another key)";
            return null;
        }
    }

    static bool TryReadBlock(ref ReadOnlySpan<byte> data, out byte[] block)
    {
        block = [];
        if (data.Length < 4) return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (length < 0 || length > data.Length - 4) return false;
        block = data.Slice(4, length).ToArray();
        data = data[(4 + length)..];
        return true;
    }
}
