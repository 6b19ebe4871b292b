using Quillmark.Engine;

namespace BaseSystem;

/// <summary>
/// One table of user-interface texts for the device's language, looked up by key. English and Japanese;
/// every other language gets English.
/// </summary>
public sealed class LocalizeTextManager : MonoBehaviour
{
    public const string BASE_CSV_NAME = "TextKTW27_";
    public static readonly SystemLanguage[] SupportedLanguageTable = [SystemLanguage.English, SystemLanguage.Japanese];

    static LocalizeTextManager? ms_instance;

    /// <summary>When set (the command line's --lang), it wins over the system language.</summary>
    public static SystemLanguage? LanguageOverride { get; set; }

    readonly Dictionary<string, string> m_textBox = new(StringComparer.Ordinal);
    SystemLanguage m_language = SystemLanguage.Unknown;
    bool m_setuped;

    public static LocalizeTextManager? Instance => ms_instance is { IsDestroyed: false } ? ms_instance : null;

    public static SystemLanguage RequestedLanguage => LanguageOverride ?? Application.systemLanguage;

    public static GameObject Create()
    {
        if (Instance != null) return Instance.gameObject;
        var go = new GameObject(nameof(LocalizeTextManager));
        ms_instance = go.AddComponent<LocalizeTextManager>();
        DontDestroyOnLoad(go);
        // Read at once, so that the first scene's builders already find their texts.
        ms_instance.Setup(RequestedLanguage, false);
        return go;
    }

    protected override void Start() => Setup(RequestedLanguage, false);

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    /// <summary>The language whose table was loaded (Unknown before).</summary>
    public SystemLanguage language => m_language;

    public void Setup(SystemLanguage _lang, bool isAsync)
    {
        if (_lang == m_language) return;
        StartTask(CoSetup(_lang, isAsync));
    }

    /// <summary>The loaded table (a language switch re-texts what is on screen from it).</summary>
    public IReadOnlyDictionary<string, string> table => m_textBox;

    public string? Get(string textKey) => m_textBox.TryGetValue(textKey, out var text) ? text : null;

    public bool IsReady() => m_setuped;

    IEnumerator<Wait?> CoSetup(SystemLanguage _lang, bool isAsync)
    {
        m_language = SystemLanguage.English;
        foreach (var supported in SupportedLanguageTable)
        {
            if (supported != _lang) continue;
            m_language = supported;
            break;
        }
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Text/{0}{1}", BASE_CSV_NAME, m_language);
        TextAsset? asset;
        if (isAsync)
        {
            var request = Resources.LoadAsync<TextAsset>(path);
            yield return request;
            asset = request.asset as TextAsset;
        }
        else
        {
            asset = Resources.Load<TextAsset>(path);
        }
        if (asset == null)
        {
            Log.Error("Not the asset. : " + path);
            yield break;
        }
        Parse(asset.text, m_textBox);
        if (desktopVoice) UseDesktopVoice(m_textBox);
        m_setuped = true;
    }

    /// <summary>A text's wording for a window with a mouse sits beside it under the key with this ending.</summary>
    public const string DESKTOP_SUFFIX = "_DESKTOP";

    /// <summary>
    /// Whether texts speak to a mouse ("click", "with the mouse", no ad before a continue): a desktop window
    /// with no touch screen. Touch screens and the headless host keep the table's first wording.
    /// </summary>
    public static bool desktopVoice =>
        Application.platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer
        && !Input.touchSupported;

    /// <summary>Puts each desktop wording in its text's place, once at load, so reading a text costs nothing.</summary>
    internal static void UseDesktopVoice(Dictionary<string, string> table)
    {
        foreach (var (key, value) in table.ToArray())
            if (key.EndsWith(DESKTOP_SUFFIX, StringComparison.Ordinal) && key.Length > DESKTOP_SUFFIX.Length)
                table[key[..^DESKTOP_SUFFIX.Length]] = value;
    }

    /// <summary>
    /// One entry per line: the key before the first comma, the text after it with "&lt;br&gt;" as line feeds and
    /// its outer double quotes trimmed. A carriage return before the line feed stays in the text.
    /// </summary>
    internal static void Parse(string text, Dictionary<string, string> into)
    {
        foreach (var raw in text.Split('\n'))
        {
            int comma = raw.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0) continue;
            string key = raw[..comma];
            string line = raw.Replace("<br>", "\n", StringComparison.Ordinal);
            string value = key.Length + 1 <= line.Length ? line[(key.Length + 1)..] : "";
            into[key] = value.TrimStart('"').TrimEnd('"');
        }
    }
}
