using BaseSystem;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>
/// The player's settings, kept in the save store beside the sound and vibration switches and applied the
/// moment they change. Colours that carry meaning (the stroke preview's price, the no-money flash) come from
/// here so the colour-safe palette reaches them.
/// </summary>
public static class GameSettings
{
    public const string SAVE_NAME_VOLUME = "SoundVolume";
    public const string SAVE_NAME_LANGUAGE = "Language";
    public const string SAVE_NAME_TEXT_SIZE = "TextSize";
    public const string SAVE_NAME_COLOR_SAFE = "ColorSafe";
    public const string SAVE_NAME_FORGIVING_SHAPES = "ForgivingShapes";
    public const string SAVE_NAME_FAIR_CONTINUE = "FairContinue";
    public const string SAVE_NAME_GAME_SPEED = "GameSpeed";
    /// <summary>The text sizes offered, in per cent; the save keeps their index (0 is 100 %, 1 the old "Large").</summary>
    public static readonly int[] TEXT_SIZES = [100, 125, 150];
    /// <summary>The game speeds offered, in per cent; the save keeps their index.</summary>
    public static readonly int[] GAME_SPEEDS = [100, 75, 50];

    /// <summary>Blue against orange: told apart with every common colour-vision deficiency (Okabe and Ito's palette).</summary>
    public static readonly Color SAFE_OK = new(0.34f, 0.71f, 0.91f);
    public static readonly Color SAFE_SHORT = new(0.90f, 0.62f, 0.0f);
    public static readonly Color SAFE_FLASH = new(0.84f, 0.37f, 0.0f);

    /// <summary>Read by the stroke preview and the no-money flash.</summary>
    public static bool colorSafe { get; private set; }
    /// <summary>Every text's size in per cent of its authored size: 100, 125 or 150.</summary>
    public static int textSize { get; private set; } = 100;
    /// <summary>"Forgiving shapes": a loop that nearly closes builds tear gas. Off unless the player turns it on.</summary>
    public static bool forgivingShapes { get; private set; }
    /// <summary>"Fair continue": strokes are taken during a continue's grace, and the zombies at the king are moved clear of him.</summary>
    public static bool fairContinue { get; private set; }
    /// <summary>"Game speed" in per cent of the normal pace: 100, 75 or 50 (the clock runs the game slower).</summary>
    public static int gameSpeed { get; private set; } = 100;
    /// <summary>Every assist as it stands now: what a recording and a record carry.</summary>
    public static Assists assists => new(forgivingShapes, fairContinue, gameSpeed);

    /// <summary>
    /// The assists as a replayed run began with, whatever this machine's save says: a recording plays the game it
    /// was made on. Null: the save's.
    /// </summary>
    public static Assists? assistsAtStart { get; set; }
    /// <summary>0 to 1, applied to every sound.</summary>
    public static float volume { get; private set; } = 1f;

    /// <summary>Raised after any change (open windows refresh their controls).</summary>
    public static event Action? changed;

    /// <summary>A price's colour in the stroke preview: gold when it can be paid, red (orange when colour-safe) when not.</summary>
    public static Color PriceColor(bool isShort) =>
        colorSafe ? (isShort ? SAFE_SHORT : SAFE_OK) : (isShort ? StrokePreview.SHORT_PRICE_COLOR : StrokePreview.PRICE_COLOR);

    /// <summary>The no-money flash's plate.</summary>
    public static Color FlashColor => colorSafe ? SAFE_FLASH : ScreenKit.Accent;

    static LocalSaveData? Store => LocalSaveData.instance;

    /// <summary>Reads the saved settings; before the text tables load, so the saved language is the one they read.</summary>
    public static void Load()
    {
        var store = Store;
        colorSafe = store?.GetInt(SAVE_NAME_COLOR_SAFE, 0) == 1;
        int sizeIndex = store?.GetInt(SAVE_NAME_TEXT_SIZE, 0) ?? 0;
        textSize = TEXT_SIZES[(uint)sizeIndex < (uint)TEXT_SIZES.Length ? sizeIndex : 0];
        forgivingShapes = assistsAtStart?.Forgiving ?? store?.GetInt(SAVE_NAME_FORGIVING_SHAPES, 0) == 1;
        fairContinue = assistsAtStart?.FairContinue ?? store?.GetInt(SAVE_NAME_FAIR_CONTINUE, 0) == 1;
        int speedIndex = store?.GetInt(SAVE_NAME_GAME_SPEED, 0) ?? 0;
        gameSpeed = assistsAtStart is { } a ? Assists.SpeedOrNormal(a.GameSpeed) : GAME_SPEEDS[(uint)speedIndex < (uint)GAME_SPEEDS.Length ? speedIndex : 0];
        volume = System.Math.Clamp(store?.GetInt(SAVE_NAME_VOLUME, 100) ?? 100, 0, 100) / 100f;
        Text.sizeScale = textSize / 100f;
        GameClock.Apply();
        // A language given on the command line wins for the run.
        if (LocalizeTextManager.LanguageOverride == null && ParseLanguage(store?.GetString(SAVE_NAME_LANGUAGE, "")) is { } lang)
            LocalizeTextManager.LanguageOverride = lang;
    }

    public static bool soundOn => GameSaveData.LoadSoundFlag();
    public static bool vibrationOn => GameSaveData.LoadVibrationFlag();
    public static SystemLanguage language => LocalizeTextManager.Instance?.language ?? LocalizeTextManager.RequestedLanguage;

    public static void SetSound(bool on)
    {
        Store?.SetInt(GameSaveData.SAVE_NAME_SOUND, on ? 1 : 0);
        // What is sounding now stops with the switch, not at its end.
        if (!on) AudioController.Instance?.PausePlayingSources();
        Changed();
    }

    /// <summary>In steps of a tenth, 0 to 1.</summary>
    public static void SetVolume(float value)
    {
        int percent = (int)MathF.Round(System.Math.Clamp(value, 0f, 1f) * 10f) * 10;
        volume = percent / 100f;
        Store?.SetInt(SAVE_NAME_VOLUME, percent);
        Changed();
    }

    public static void SetVibration(bool on)
    {
        Store?.SetInt(GameSaveData.SAVE_NAME_VIBRATION, on ? 1 : 0);
        if (on) CommonExtensions.Vibrate(); // a short pulse says it works
        Changed();
    }

    /// <summary>One of <see cref="TEXT_SIZES"/>; another value picks the nearest.</summary>
    public static void SetTextSize(int percent)
    {
        int index = 0;
        for (int i = 1; i < TEXT_SIZES.Length; i++)
            if (System.Math.Abs(TEXT_SIZES[i] - percent) < System.Math.Abs(TEXT_SIZES[index] - percent)) index = i;
        textSize = TEXT_SIZES[index];
        Text.sizeScale = textSize / 100f;
        Store?.SetInt(SAVE_NAME_TEXT_SIZE, index);
        Changed();
    }

    public static void SetColorSafe(bool on)
    {
        colorSafe = on;
        Store?.SetInt(SAVE_NAME_COLOR_SAFE, on ? 1 : 0);
        CastPalette.ApplyAll();
        Changed();
    }

    public static void SetForgivingShapes(bool on)
    {
        forgivingShapes = on;
        Store?.SetInt(SAVE_NAME_FORGIVING_SHAPES, on ? 1 : 0);
        Changed();
    }

    public static void SetFairContinue(bool on)
    {
        fairContinue = on;
        Store?.SetInt(SAVE_NAME_FAIR_CONTINUE, on ? 1 : 0);
        Changed();
    }

    /// <summary>One of <see cref="GAME_SPEEDS"/>; another value is the normal pace. The clock follows at once.</summary>
    public static void SetGameSpeed(int percent)
    {
        gameSpeed = Assists.SpeedOrNormal(percent);
        Store?.SetInt(SAVE_NAME_GAME_SPEED, Array.IndexOf(GAME_SPEEDS, gameSpeed));
        GameClock.Apply();
        Changed();
    }

    /// <summary>Loads the other table and re-texts every label on screen that shows a text of the old one.</summary>
    public static void SetLanguage(SystemLanguage lang)
    {
        if (lang is not (SystemLanguage.English or SystemLanguage.Japanese)) lang = SystemLanguage.English;
        Store?.SetString(SAVE_NAME_LANGUAGE, lang == SystemLanguage.Japanese ? "ja" : "en");
        LocalizeTextManager.LanguageOverride = lang;
        var texts = LocalizeTextManager.Instance;
        if (texts != null && texts.language != lang)
        {
            var byText = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in texts.table) byText.TryAdd(value, key);
            texts.Setup(lang, false);
            foreach (var label in GameObject.FindObjectsOfType<Text>())
                if (byText.TryGetValue(label.text, out var key) && texts.Get(key) is { } now) label.text = now;
        }
        Changed();
    }

    static SystemLanguage? ParseLanguage(string? code) => code switch
    {
        "en" => SystemLanguage.English,
        "ja" => SystemLanguage.Japanese,
        _ => null,
    };

    static void Changed()
    {
        StageRecords.NoteAssists(assists);
        changed?.Invoke();
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void ResetForTests()
    {
        colorSafe = forgivingShapes = fairContinue = false;
        gameSpeed = 100;
        textSize = 100;
        volume = 1f;
        Text.sizeScale = 1f;
        changed = null;
    }
}

/// <summary>
/// The assists a run is played with. Each is off by default; a recording carries them (they decide what the run
/// does) and a record made with any of them on says so.
/// </summary>
public readonly record struct Assists
{
    // Kept as the slowdown, so that the default value is "no assists" at the normal pace.
    readonly int m_slowdown;

    public Assists(bool forgiving, bool fairContinue, int gameSpeed = 100)
    {
        Forgiving = forgiving;
        FairContinue = fairContinue;
        m_slowdown = 100 - gameSpeed;
    }

    public bool Forgiving { get; init; }
    public bool FairContinue { get; init; }
    /// <summary>The pace in per cent: 100, 75 or 50.</summary>
    public int GameSpeed { get => 100 - m_slowdown; init => m_slowdown = 100 - value; }

    public static readonly Assists None = default;

    public bool Any => Forgiving || FairContinue || GameSpeed != 100;

    /// <summary>A speed the settings offer, or the normal pace.</summary>
    public static int SpeedOrNormal(int percent) => Array.IndexOf(GameSettings.GAME_SPEEDS, percent) >= 0 ? percent : 100;

    /// <summary>Letters for a record's line: "F" forgiving shapes, "C" fair continue, the speed in per cent when not 100.</summary>
    public string Code => (Forgiving ? "F" : "") + (FairContinue ? "C" : "") + (GameSpeed != 100 ? GameSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

    /// <summary>Reads <see cref="Code"/> back; null when it is not one.</summary>
    public static Assists? FromCode(string code)
    {
        int i = 0;
        bool f = false, c = false;
        if (i < code.Length && code[i] == 'F') { f = true; i++; }
        if (i < code.Length && code[i] == 'C') { c = true; i++; }
        int speed = 100;
        if (i < code.Length)
        {
            if (!int.TryParse(code.AsSpan(i), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out speed)
                || speed == 100 || SpeedOrNormal(speed) != speed) return null;
        }
        return new Assists(f, c, speed);
    }
}
