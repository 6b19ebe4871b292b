using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmark;

/// <summary>
/// A made stage as one line of text to share in a chat: "QMS1." (the game and the code's format), the stage
/// file's JSON without spaces, deflated and written in URL-safe Base64, then "." and a checksum of the JSON.
/// A pasted code is read back under the same bounds and checks as a copied file.
/// </summary>
public static class MadeStageCode
{
    public const string PREFIX = "QMS1.";
    /// <summary>A code longer than this is not read at all: a stage file's bound, as Base64 of its deflated bytes could not pass it.</summary>
    public const int MAX_CODE_LENGTH = (int)(MadeStages.MAX_FILE_BYTES / 3 * 4) + 64;
    const int CHECK_CHARS = 8;

    public static string Encode(MadeStageFile file)
    {
        var json = Compact(MadeStages.Serialize(file));
        var bytes = Encoding.UTF8.GetBytes(json);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(bytes);
        return PREFIX + Base64Url(packed.ToArray()) + "." + Check(bytes);
    }

    static string Compact(string json) => JsonNode.Parse(json)?.ToJsonString() ?? json;

    static string Check(byte[] json) => Convert.ToHexString(SHA256.HashData(json), 0, CHECK_CHARS / 2).ToLowerInvariant();

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Reads a pasted code: the stage it holds, checked as a file is; null with one line saying why it cannot be
    /// read (the problems of a stage that reads but cannot be played go to <paramref name="problems"/>).
    /// </summary>
    public static MadeStageFile? Decode(string code, List<ContentProblem> problems, out string? error)
    {
        const string SHOWN = "(stage code)";
        error = null;
        code = (code ?? "").Trim();
        if (code.Length > MAX_CODE_LENGTH) { error = "too long to be a stage code"; return null; }
        if (!code.StartsWith(PREFIX, StringComparison.Ordinal))
        {
            error = code.StartsWith("QMS", StringComparison.Ordinal) ? "a stage code of another version of the game" : "not a stage code (it starts with " + PREFIX + ")";
            return null;
        }
        var body = code[PREFIX.Length..];
        int dot = body.LastIndexOf('.');
        if (dot <= 0 || body.Length - dot - 1 != CHECK_CHARS) { error = "cut short: copy the whole code"; return null; }
        string data = body[..dot], check = body[(dot + 1)..];
        byte[] packed;
        try
        {
            string b64 = data.Replace('-', '+').Replace('_', '/');
            packed = Convert.FromBase64String(b64 + new string('=', (4 - b64.Length % 4) % 4));
        }
        catch (FormatException) { error = "damaged: it holds letters no stage code has"; return null; }
        byte[] json;
        try
        {
            // Inflated only as far as a stage file may reach: a hostile code cannot grow past it.
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var into = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = inflate.Read(buffer)) > 0)
            {
                into.Write(buffer, 0, n);
                if (into.Length > MadeStages.MAX_FILE_BYTES) { error = "holds more than a stage file may"; return null; }
            }
            json = into.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { error = "damaged: it does not unpack"; return null; }
        if (!string.Equals(Check(json), check, StringComparison.OrdinalIgnoreCase)) { error = "damaged: its checksum does not match (copy the whole code)"; return null; }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(json); }
        catch (DecoderFallbackException) { error = "damaged: it is not text"; return null; }
        try { return MadeStages.Parse(SHOWN, text, problems); }
        catch (JsonException) { error = "damaged: it is not a stage"; return null; }
    }

    /// <summary>
    /// Saves a pasted code as a file in the stages folder, under a name of its own; null on success with the
    /// path, else the one-line reason (a code that cannot be read, or a stage with a problem, is not saved).
    /// </summary>
    public static string? Save(string code, string folder, out string? path)
    {
        path = null;
        var problems = new List<ContentProblem>();
        var file = Decode(code, problems, out var error);
        if (error != null) return error;
        if (file == null || problems.Count > 0) return problems.Count > 0 ? ProblemWords.Plain(problems[0]) : "cannot be read";
        path = MakerSession.UniquePath(folder, MadeStages.FileNameFor(file.name));
        var written = MadeStages.Write(path, file);
        if (written != null) { path = null; return written; }
        return null;
    }
}
