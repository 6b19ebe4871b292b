using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Engine;

namespace TarnLib;

/// <summary>
/// All saved values as one string table, kept in one encrypted file in the persistent data directory.
/// Loads on creation; writes when the application loses focus, quits, or the store goes.
/// </summary>
public sealed class LocalSaveData : MonoBehaviour
{
    public const string DATA_VERSION_KEY = "DVK";
    public const string DATA_VERSION_VALUE = "2020/09/07";
    public const string DEFAULT_ENCRYPT_KEY = "Rk7pWm2xTq9vLb4N";
    /// <summary>Environment variable that overrides the key; its value is never logged.</summary>
    public const string ENCRYPT_KEY_VARIABLE = "QUILLMARK_SAVE_KEY";

    public static string SAVEDATA_FILE_NAME = "/where.bytes";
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

    public static string FilePath => Application.persistentDataPath + SAVEDATA_FILE_NAME;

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

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.CurrentCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.CurrentCulture));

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
        if (!File.Exists(path))
        {
            Reset();
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged(path, e.Message);
            return;
        }
        string? text = SaveFileCodec.Decode(bytes, EncryptKey, out string reason);
        if (text == null)
        {
            Damaged(path, reason);
            return;
        }
        m_dataBox.Clear();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length == 2) m_dataBox[parts[0]] = parts[1];
        }
        m_update = false;
        if (GetString(DATA_VERSION_KEY, "") != DATA_VERSION_VALUE) Reset();
    }

    // The table keeps only the marker and stays marked changed, so the next write replaces the file;
    // a copy of the unreadable file is kept beside it so nothing is lost for good.
    void Damaged(string path, string reason)
    {
        string copy = path + ".damaged";
        string kept;
        try
        {
            File.Copy(path, copy, overwrite: true);
            kept = $"a copy is kept as {Path.GetFileName(copy)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "no copy could be kept";
        }
        Log.Error($"Save file '{path}' could not be read: {reason}; starting with an empty store ({kept}).");
        m_dataBox.Clear();
        m_dataBox[DATA_VERSION_KEY] = DATA_VERSION_VALUE;
        m_update = true;
    }

    /// <summary>Writes the file when the table has changed since the last write.</summary>
    public void Save()
    {
        if (!m_update) return;
        var sb = new StringBuilder();
        foreach (var (key, value) in m_dataBox) sb.Append(key).Append('=').Append(value).Append('\n');
        byte[] file = SaveFileCodec.Encode(sb.ToString(), EncryptKey, NewIvText());
        if (WriteAtomically(FilePath, file)) m_update = false;
    }

    /// <summary>
    /// A crash or a full disk in mid-write must never destroy the previous save: write a temporary file
    /// beside the target, force it to disk, then rename it over the old one.
    /// </summary>
    static bool WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                s_faultBeforeCommit?.Invoke(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file '{path}' could not be written: {e.Message}; the previous file is kept.");
            try { File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    static string NewIvText() =>
        new(RandomNumberGenerator.GetItems<char>(PasswordChars.AsSpan(0, PasswordCharsLength), EncryptPasswordCount));

    public static void DeleteFile()
    {
        try
        {
            string path = FilePath;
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
