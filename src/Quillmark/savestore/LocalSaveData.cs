using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Engine;

namespace TarnLib;

/// <summary>
/// All saved values as one string table, kept in one encrypted file in the persistent data directory.
/// Loads on creation; writes soon after a change (so a killed process keeps its progress), and when the
/// application loses focus, quits, or the store goes.
/// </summary>
public sealed class LocalSaveData : MonoBehaviour
{
    public const string DATA_VERSION_KEY = "DVK";
    public const string DATA_VERSION_VALUE = "2020/09/07";
    /// <summary>
    /// Written last: a hash of every line before it. Older files lack it and still load; a file that has it
    /// and does not match is damaged, which catches the changes that still decrypt.
    /// </summary>
    public const string CHECKSUM_KEY = "DVC";
    /// <summary>Damaged files kept beside the save, newest last; older copies go.</summary>
    public const int KEEP_DAMAGED = 5;
    /// <summary>A save is a few hundred bytes; anything near this is not one.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;
    /// <summary>Changes made in quick succession (a volume slider) go out together.</summary>
    const float AUTOSAVE_INTERVAL = 0.5f;
    public const string DEFAULT_ENCRYPT_KEY = "Rk7pWm2xTq9vLb4N";
    /// <summary>Environment variable that overrides the key; its value is never logged.</summary>
    public const string ENCRYPT_KEY_VARIABLE = "QUILLMARK_SAVE_KEY";

    public static readonly string SAVEDATA_FILE_NAME = "/" + DataDirectory.Save.Name;
    public static int EncryptPasswordCount = 16;
    public static string PasswordChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public static int PasswordCharsLength = PasswordChars.Length;

    static string? s_encryptKey;
    static LocalSaveData? s_instance;

    /// <summary>A failure injected between writing the temporary file and moving it into place (tests).</summary>
    internal static Action<Stream>? s_faultBeforeCommit;

    readonly Dictionary<string, string> m_dataBox = new(StringComparer.Ordinal);
    bool m_update;
    bool m_initialized;
    float m_lastWrite = float.NegativeInfinity;

    public static LocalSaveData? instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    /// <summary>
    /// The AES key text: QUILLMARK_SAVE_KEY when it holds 16 ASCII characters, else the default that every
    /// existing save uses. Settable for tools and tests.
    /// </summary>
    public static string EncryptKey
    {
        get => s_encryptKey ??= ReadKeySetting();
        set => s_encryptKey = IsValidKey(value) ? value : throw new ArgumentException("The save key must be 16 ASCII characters.", nameof(value));
    }

    public static string FilePath => DataDirectory.Current.SavePath;

    public static LocalSaveData Create()
    {
        if (instance != null) return instance;
        var go = new GameObject(nameof(LocalSaveData));
        var store = go.AddComponent<LocalSaveData>();
        s_instance = store;
        store.Initialize();
        return store;
    }

    protected override void Awake() => Initialize();

    void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        DontDestroyOnLoad(gameObject);
        SetString(DATA_VERSION_KEY, DATA_VERSION_VALUE);
        Load();
    }

    protected override void LateUpdate()
    {
        if (m_update && Time.unscaledTime - m_lastWrite >= AUTOSAVE_INTERVAL) Save();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Save();
    }

    protected override void OnApplicationQuit() => Save();

    protected override void OnDestroy()
    {
        Save();
        if (s_instance == this) s_instance = null;
    }

    // ---- table ----

    public void SetString(string key, string value)
    {
        m_dataBox[key] = value;
        m_update = true;
    }

    // The invariant form, so a save reads back under any culture; the reader still takes older files' own.
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue) => m_dataBox.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue) => m_dataBox.TryGetValue(key, out var v) ? Utils.ParseInt(v, defaultValue) : defaultValue;
    public float GetFloat(string key, float defaultValue) => m_dataBox.TryGetValue(key, out var v) ? Utils.ParseFloat(v, defaultValue) : defaultValue;
    public bool HasKey(string key) => m_dataBox.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (m_dataBox.Remove(key)) m_update = true;
    }

    public void DeleteAll()
    {
        m_dataBox.Clear();
        m_update = true;
    }

    public void Reset()
    {
        DeleteAll();
        SetString(DATA_VERSION_KEY, DATA_VERSION_VALUE);
        Save();
    }

    // ---- file ----

    void Load()
    {
        string path = FilePath;
        if (SafeFile.Kind(path, followLinks: true) == FileKind.Missing)
        {
            Reset();
            return;
        }
        byte[]? bytes = SafeFile.TryRead(path, MAX_FILE_BYTES, out string? readError);
        if (bytes == null)
        {
            Damaged(path, readError ?? "cannot be read");
            return;
        }
        string? text = SaveFileCodec.Decode(bytes, EncryptKey, out string reason);
        if (text == null || !TryParseTable(text, m_dataBox, out reason))
        {
            Damaged(path, reason);
            return;
        }
        m_update = false;
        string version = GetString(DATA_VERSION_KEY, "");
        // A foreign marker is as likely a changed byte as an old file: keep it like any damage.
        if (version != DATA_VERSION_VALUE)
            Damaged(path, version.Length == 0 ? "it has no version marker" : $"its version marker is {LogText.Quote(version)}, not \"{DATA_VERSION_VALUE}\"");
    }

    /// <summary>
    /// The table of a decrypted file: "key=value" lines, the value everything after the first "=" (so a value
    /// may hold one); false when a checksum line is there and does not match.
    /// </summary>
    internal static bool TryParseTable(string text, Dictionary<string, string> table, out string reason)
    {
        reason = "";
        table.Clear();
        // A changed byte garbles a whole cipher block: what no writer makes (undecodable bytes, control
        // characters) is damage even where the checksum line itself was hit.
        foreach (char c in text)
            if (c == '\uFFFD' || char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                reason = "its text holds bytes no save writes (the file was changed or damaged)";
                return false;
            }
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            int eq = line.IndexOf('=');
            if (eq > 0)
            {
                var key = line[..eq].ToString();
                if (key == CHECKSUM_KEY)
                {
                    if (!line[(eq + 1)..].SequenceEqual(Checksum(text.AsSpan(0, start))))
                    {
                        reason = "its checksum does not match (the file was changed or damaged)";
                        table.Clear();
                        return false;
                    }
                }
                else table[key] = line[(eq + 1)..].ToString();
            }
            start = end + 1;
        }
        return true;
    }

    static string Checksum(ReadOnlySpan<char> lines)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToArray()), hash);
        return Convert.ToHexString(hash[..8]).ToLowerInvariant();
    }

    // The table keeps only the marker and stays marked changed, so the next write replaces the file;
    // a numbered copy of the unreadable file is kept beside it so nothing is lost for good.
    void Damaged(string path, string reason)
    {
        string? copy = KeepDamagedCopy(path);
        string kept = copy != null ? $"a copy is kept as {Path.GetFileName(copy)}" : "no copy could be kept";
        Log.Error($"Save file '{path}' could not be read: {reason}; starting with an empty store ({kept}).");
        m_dataBox.Clear();
        m_dataBox[DATA_VERSION_KEY] = DATA_VERSION_VALUE;
        m_update = true;
    }

    /// <summary>"where.bytes.damaged", then ".damaged.2", ".damaged.3"...: a later damage never replaces an earlier copy.</summary>
    internal static string? KeepDamagedCopy(string path) => SafeFile.KeepDamagedCopy(path, KEEP_DAMAGED);

    /// <summary>Writes the file when the table has changed since the last write.</summary>
    public void Save()
    {
        if (!m_update) return;
        var sb = new StringBuilder();
        foreach (var (key, value) in m_dataBox) sb.Append(key).Append('=').Append(value).Append('\n');
        string sum = Checksum(sb.ToString());
        sb.Append(CHECKSUM_KEY).Append('=').Append(sum).Append('\n');
        byte[] file = SaveFileCodec.Encode(sb.ToString(), EncryptKey, NewIvText());
        m_lastWrite = EngineRuntime.CurrentOrNull != null ? Time.unscaledTime : 0f;
        // A crash or a full disk in mid-write must never destroy the previous save. A save the player linked
        // elsewhere (a synced folder) stays a link: the file it leads to is replaced, atomically beside it.
        string path = FilePath;
        bool hadFile = SafeFile.Kind(path, followLinks: true) == FileKind.Regular;
        if (SafeFile.TryWrite(path, file, out var error, s_faultBeforeCommit, throughLink: true)) m_update = false;
        else Log.Error($"Save file '{path}' could not be written: {error}; {(hadFile ? "the previous file is kept" : "there was no earlier file, so nothing is saved yet")}.");
    }

    static string NewIvText() =>
        new(RandomNumberGenerator.GetItems<char>(PasswordChars.AsSpan(0, PasswordCharsLength), EncryptPasswordCount));

    public static void DeleteFile()
    {
        try
        {
            string path = FilePath;
            // A linked save keeps its link: the file it leads to goes, and the next write makes it again there.
            if (new FileInfo(path).LinkTarget != null) path = SafeFile.RealPath(path);
            if (File.Exists(path)) File.Delete(path);
            // The running store forgets too, or its next save (at the latest on quit) would write the progress back.
            if (instance is { } store)
            {
                store.m_dataBox.Clear();
                store.m_dataBox[DATA_VERSION_KEY] = DATA_VERSION_VALUE;
                store.m_update = false;
            }
        }
        catch (Exception e)
        {
            Log.Error("LocalSaveData.DeleteFile : " + e.Message);
        }
    }

    static bool IsValidKey(string? key)
    {
        if (key == null || key.Length != 16) return false;
        foreach (char c in key)
            if (c is < ' ' or > '~') return false;
        return true;
    }

    static string ReadKeySetting()
    {
        var fromEnv = Environment.GetEnvironmentVariable(ENCRYPT_KEY_VARIABLE);
        if (string.IsNullOrEmpty(fromEnv)) return DEFAULT_ENCRYPT_KEY;
        if (IsValidKey(fromEnv)) return fromEnv;
        Log.Warning($"{ENCRYPT_KEY_VARIABLE} is not 16 printable ASCII characters; the default save key is used.");
        return DEFAULT_ENCRYPT_KEY;
    }

    /// <summary>Forgets the key read from the environment (tests).</summary>
    internal static void ResetKeySetting() => s_encryptKey = null;
}
