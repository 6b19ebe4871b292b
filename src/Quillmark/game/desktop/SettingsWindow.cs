using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The settings window: sound and its volume, vibration, language, text size, the colour-safe palette, and the
/// assists (forgiving shapes, fair continue, game speed).
/// Frosted glass like the game's other windows; game time stands still while it is open and every change
/// applies at once.
/// </summary>
public sealed class SettingsWindow : MonoBehaviour
{
    public const int SORT_ORDER = 40;
    public const string OPEN_BUTTON = "SettingsButton", CLOSE_BUTTON = "SettingsCloseButton";
    /// <summary>
    /// Counted in steps of the fade tasks, not in seconds, so how long a fade takes depends on how
    /// often the tasks are resumed.
    /// </summary>
    const int FADE_FRAMES = 8;

    /// <summary>
    /// Set in Build, cleared at the end of CoClose or in OnDestroy. Read it through Instance, which
    /// turns a destroyed window into null.
    /// </summary>
    static SettingsWindow? s_instance;
    /// <summary>The window while it is open.</summary>
    public static SettingsWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    Image? m_glass;
    CanvasGroup? m_body;
    /// <summary>
    /// One repaint closure for each control whose look depends on a setting, added while Build
    /// runs. A new control must add its own, or it will not follow changes.
    /// </summary>
    readonly List<Action> m_refresh = new();
    /// <summary>
    /// Set by the first Close and not reset, as the window is destroyed afterwards. Non-null means
    /// the window is already fading out.
    /// </summary>
    FrameTask? m_coClose;

    /// <summary>Opens the window unless it is open; from the corner button and the title screen.</summary>
    public static void Open() => Open(Holds.Current);

    public static void Open(Holds holds)
    {
        if (Instance != null) return;
        AudioController.Press();
        Build(holds);
    }

    /// <summary>
    /// The event is static and outlives the window, so the handler added here must be removed in
    /// OnDisable. Otherwise a later change would repaint images that are gone.
    /// </summary>
    protected override void OnEnable() => GameSettings.changed += Refresh;

    protected override void OnDisable() => GameSettings.changed -= Refresh;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        // Gone with its scene before it closed: its hold on time goes with it.
        if (s_instance == null) m_holds?.Release(Hold.Settings);
    }

    /// <summary>
    /// Repaints all controls, not just the one pressed, because settings show in each other's rows:
    /// switching sound off greys the volume bars, and the colour-safe switch recolours the
    /// swatches.
    /// </summary>
    void Refresh()
    {
        foreach (var r in m_refresh) r();
    }

    IEnumerator<Wait?> CoFadeIn()
    {
        // Starts at 1 because Build has already set the alpha to 0. The first step gives t =
        // 0.125, blur 2 and scale 0.93; the eighth gives exactly t = 1, blur 16 and scale 1.
        for (int i = 1; i <= FADE_FRAMES; i++)
        {
            float t = i / (float)FADE_FRAMES;
            ScreenKit.SetBlur(m_glass, 16f * t);
            if (m_body != null)
            {
                m_body.alpha = t;
                float s = 0.92f + 0.08f * t;
                m_body.transform.localScale = new Vector3(s, s, 1f);
            }
            yield return null;
        }
    }

    /// <summary>The close button and Esc: keeps the choices, gives play back as it was.</summary>
    public void Close()
    {
        if (m_coClose != null) return;
        AudioController.Press();
        // A crash later must not lose what was chosen.
        TarnLib.LocalSaveData.instance?.Save();
        m_coClose = StartTask(CoClose());
    }

    IEnumerator<Wait?> CoClose()
    {
        for (int i = FADE_FRAMES - 1; i >= 0; i--)
        {
            float t = i / (float)FADE_FRAMES;
            ScreenKit.SetBlur(m_glass, 16f * t);
            if (m_body != null) m_body.alpha = t;
            yield return null;
        }
        if (s_instance == this) s_instance = null;
        // The window's own hold goes; what else is held stays held, so nothing is put back.
        m_holds?.Release(Hold.Settings);
        Destroy(gameObject);
    }

    // ---- building ----

    Holds? m_holds;

    static void Build(Holds holds)
    {
        var root = RectTransform.Create("SettingsWindow");
        ScreenKit.OwnCanvas(root.gameObject, SORT_ORDER);
        root.gameObject.AddComponent<GraphicRaycaster>();
        var window = root.gameObject.AddComponent<SettingsWindow>();
        s_instance = window;
        window.m_holds = holds;
        holds.Take(Hold.Settings);
        var (tint, glass) = ScreenKit.Glass(root);
        tint.color = new Color(1f, 1f, 1f, 0.2f);
        window.m_glass = glass;

        const float STEP = 92f, SWATCHES = 40f, GROUP = 56f, HEADER = 140f, FOOT = 150f;
        // Without the vibration row the window is a row shorter, so the close button stays under the last row.
        bool vibration = SystemInfo.supportsVibration;
        int rows = vibration ? 9 : 8;
        float height = HEADER + 20f + rows * STEP + SWATCHES + GROUP + FOOT;
        float top = height / 2f;
        var body = ScreenKit.Node("Body", root, Vector2.Zero, new Vector2(640, height));
        window.m_body = body.gameObject.AddComponent<CanvasGroup>();
        window.m_body.alpha = 0f;
        ScreenKit.Panel("Panel", body, Vector2.Zero, new Vector2(640, height), ScreenKit.Paper, ScreenKit.Ink, 40);
        ScreenKit.Box("Header", body, new Vector2(0, top - HEADER / 2f), new Vector2(640, HEADER), ScreenKit.Ink, 40);
        ScreenKit.Box("HeaderFoot", body, new Vector2(0, top - HEADER + 20f), new Vector2(640, 40), ScreenKit.Ink);
        Gear(body, new Vector2(-200, top - 60f), 30f, ScreenKit.Gold, ScreenKit.Ink);
        var title = ScreenKit.Label("Title", body, new Vector2(20, top - 60f), new Vector2(420, 80), ScreenKit.T("SETTINGS_TITLE", "Settings"), 56, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 2f;

        float y = top - HEADER - 20f - STEP / 2f;
        window.Toggle(body, y, "SETTINGS_SOUND", "Sound", () => GameSettings.soundOn, GameSettings.SetSound);
        // No device: the switch would say "On" over silence; it says why there is none instead.
        if (!AudioSystem.hasDevice) window.NoDevice();
        y -= STEP;
        window.Volume(body, y);
        y -= STEP;
        // Only where something can vibrate: on a desktop the switch would do nothing.
        if (vibration)
        {
            window.Toggle(body, y, "SETTINGS_VIBRATION", "Vibration", () => GameSettings.vibrationOn, GameSettings.SetVibration);
            y -= STEP;
        }
        window.Choice(body, y, "SETTINGS_LANGUAGE", "Language", null,
            (ScreenKit.T("SETTINGS_LANG_EN", "English"), () => GameSettings.language == SystemLanguage.English, () => GameSettings.SetLanguage(SystemLanguage.English)),
            (ScreenKit.T("SETTINGS_LANG_JA", "Japanese"), () => GameSettings.language == SystemLanguage.Japanese, () => GameSettings.SetLanguage(SystemLanguage.Japanese)));
        y -= STEP;
        window.Choice(body, y, "SETTINGS_TEXT_SIZE", "Text size", null,
            (ScreenKit.T("SETTINGS_TEXT_100", "100%"), () => GameSettings.textSize == 100, () => GameSettings.SetTextSize(100)),
            (ScreenKit.T("SETTINGS_TEXT_125", "125%"), () => GameSettings.textSize == 125, () => GameSettings.SetTextSize(125)),
            (ScreenKit.T("SETTINGS_TEXT_150", "150%"), () => GameSettings.textSize == 150, () => GameSettings.SetTextSize(150)));
        y -= STEP;
        window.Toggle(body, y, "SETTINGS_COLOR_SAFE", "Colour-safe colours", () => GameSettings.colorSafe, GameSettings.SetColorSafe);
        window.Swatches(body, y - 44f);
        y -= STEP / 2f + SWATCHES + GROUP / 2f;

        // The assists: each off by default, each said in one line; a record made with one shows it.
        var group = ScreenKit.Label("AssistsTitle", body, new Vector2(-150, y - 4f), new Vector2(280, 44), ScreenKit.T("SETTINGS_ASSISTS", "Assists"), 32, ScreenKit.Ink, bold: true);
        group.alignment = TextAnchor.MiddleLeft;
        ScreenKit.Box("AssistsRule", body, new Vector2(110, y - 4f), new Vector2(300, 4), ScreenKit.Slate.WithAlpha(0.5f), 2);
        y -= GROUP / 2f + STEP / 2f;
        window.Toggle(body, y, "SETTINGS_FORGIVING", "Forgiving shapes", () => GameSettings.forgivingShapes, GameSettings.SetForgivingShapes,
            ("SETTINGS_FORGIVING_HINT", "A loop that nearly closes counts as a circle"));
        y -= STEP;
        window.Toggle(body, y, "SETTINGS_FAIR", "Fair continue", () => GameSettings.fairContinue, GameSettings.SetFairContinue,
            ("SETTINGS_FAIR_HINT", "Draw in the grace; zombies moved off the king"));
        y -= STEP;
        window.Choice(body, y, "SETTINGS_SPEED", "Game speed", ("SETTINGS_SPEED_HINT", "Slower: more time to draw"),
            (ScreenKit.T("SETTINGS_SPEED_100", "100%"), () => GameSettings.gameSpeed == 100, () => GameSettings.SetGameSpeed(100)),
            (ScreenKit.T("SETTINGS_SPEED_75", "75%"), () => GameSettings.gameSpeed == 75, () => GameSettings.SetGameSpeed(75)),
            (ScreenKit.T("SETTINGS_SPEED_50", "50%"), () => GameSettings.gameSpeed == 50, () => GameSettings.SetGameSpeed(50)));
        var close = ScreenKit.Button(CLOSE_BUTTON, body, new Vector2(0, -top + FOOT / 2f), new Vector2(320, 100), ScreenKit.Accent, ScreenKit.T("SETTINGS_CLOSE", "Close"));
        close.onClick.AddListener(window.Close);
        window.Refresh();
        window.StartTask(window.CoFadeIn());
    }

    RectTransform Row(Transform body, float y, string key, string fallback, (string key, string fallback)? hint = null, float hintWidth = 370f)
    {
        var rt = ScreenKit.Node("Row" + key, body, new Vector2(0, y), new Vector2(580, ROW));
        ScreenKit.Box("Card", rt, Vector2.Zero, new Vector2(580, ROW), Color.white, 22);
        var label = ScreenKit.Label("Name", rt, new Vector2(-120, hint == null ? 0 : 14), new Vector2(320, 50), ScreenKit.T(key, fallback), 32, ScreenKit.Ink, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        // What the switch does, under its name, where the name alone does not say it.
        if (hint is var (hintKey, hintFallback))
            ScreenKit.Label("Hint", rt, new Vector2(-280 + hintWidth / 2f, -22), new Vector2(hintWidth, 28), ScreenKit.T(hintKey, hintFallback), 21, ScreenKit.Slate).alignment = TextAnchor.MiddleLeft;
        return rt;
    }

    const float ROW = 84f;

    void Toggle(Transform body, float y, string key, string fallback, Func<bool> get, Action<bool> set, (string key, string fallback)? hint = null)
    {
        var row = Row(body, y, key, fallback, hint);
        var button = ScreenKit.Button("Toggle", row, new Vector2(200, 0), new Vector2(140, 62), ScreenKit.Leaf, "", 30);
        var face = (Image)button.targetGraphic!;
        var lip = button.transform.Find("Lip")!.GetComponent<Image>()!;
        var text = button.transform.Find("Label")!.GetComponent<Text>()!;
        button.onClick.AddListener(() =>
        {
            set(!get());
            AudioController.Press();
        });
        m_refresh.Add(() =>
        {
            bool on = get();
            var c = on ? ScreenKit.Leaf : ScreenKit.Slate;
            face.color = c;
            lip.color = (c * 0.7f).WithAlpha(1f);
            text.text = on ? ScreenKit.T("SETTINGS_ON", "On") : ScreenKit.T("SETTINGS_OFF", "Off");
        });
    }

    /// <summary>The sound row's switch, on a machine with no sound device: a plain tag saying so.</summary>
    void NoDevice()
    {
        var row = m_body?.transform.Find("RowSETTINGS_SOUND");
        if (row?.Find("Toggle") is not { } toggle) return;
        toggle.gameObject.SetActive(false);
        var tag = ScreenKit.Label("NoDevice", row, new Vector2(150, 0), new Vector2(240, 50), ScreenKit.T("SETTINGS_NO_DEVICE", "No sound device"), 26, ScreenKit.Slate, bold: true);
        tag.alignment = TextAnchor.MiddleRight;
    }

    void Volume(Transform body, float y)
    {
        var row = Row(body, y, "SETTINGS_VOLUME", "Volume");
        var minus = ScreenKit.Button("VolumeDown", row, new Vector2(40, 0), new Vector2(64, 64), ScreenKit.InkSoft, "-", 44);
        var plus = ScreenKit.Button("VolumeUp", row, new Vector2(240, 0), new Vector2(64, 64), ScreenKit.InkSoft, "+", 40);
        var bars = new Image[10];
        for (int i = 0; i < bars.Length; i++)
            bars[i] = ScreenKit.Box("Level" + i, row, new Vector2(86 + i * 11.5f, -20 + i * 3.2f), new Vector2(8, 16 + i * 6.4f), ScreenKit.Gold, 3);
        void Step(float d)
        {
            GameSettings.SetVolume(GameSettings.volume + d);
            // Heard at the new level, so the change is felt as well as seen.
            AudioController.Press();
        }
        minus.onClick.AddListener(() => Step(-0.1f));
        plus.onClick.AddListener(() => Step(0.1f));
        m_refresh.Add(() =>
        {
            int level = (int)MathF.Round(GameSettings.volume * 10f);
            bool muted = !GameSettings.soundOn;
            for (int i = 0; i < bars.Length; i++)
                bars[i].color = i < level ? (muted ? ScreenKit.Slate : ScreenKit.Gold) : new Color(0.85f, 0.86f, 0.9f);
        });
    }

    void Choice(Transform body, float y, string key, string fallback, (string key, string fallback)? hint, params (string label, Func<bool> isOn, Action pick)[] options)
    {
        // A hint leaves the options the right half of the card.
        var row = Row(body, y, key, fallback, hint, 270f);
        // Two choices sit where they always did; three narrower ones end at the card's right edge.
        float width = options.Length > 2 ? (hint == null ? 100f : 84f) : 130f;
        float x0 = options.Length > 2 ? 280f - width / 2f - (options.Length - 1) * (width + 8f) + 60f : 200f - (options.Length - 1) * (width + 8f) / 2f + 10f;
        for (int i = 0; i < options.Length; i++)
        {
            var o = options[i];
            var button = ScreenKit.Button("Option" + i, row, new Vector2(x0 + i * (width + 8f) - 60f, 0), new Vector2(width, 60), ScreenKit.InkSoft, o.label, 28);
            var face = (Image)button.targetGraphic!;
            var lip = button.transform.Find("Lip")!.GetComponent<Image>()!;
            button.onClick.AddListener(() =>
            {
                o.pick();
                AudioController.Press();
            });
            m_refresh.Add(() =>
            {
                var c = o.isOn() ? ScreenKit.Leaf : ScreenKit.Slate;
                face.color = c;
                lip.color = (c * 0.7f).WithAlpha(1f);
            });
        }
    }

    /// <summary>What the palette changes, shown under its switch: a price that can be paid and one that cannot.</summary>
    void Swatches(Transform body, float y)
    {
        var ok = ScreenKit.Box("SwatchOk", body, new Vector2(-60, y - 20), new Vector2(150, 34), ScreenKit.Gold, 17);
        var shortOf = ScreenKit.Box("SwatchShort", body, new Vector2(110, y - 20), new Vector2(150, 34), StrokePreview.SHORT_PRICE_COLOR, 17);
        var okText = ScreenKit.Label("SwatchOkText", ok.transform, Vector2.Zero, new Vector2(150, 34), "1,000", 24, ScreenKit.Ink, bold: true);
        var shortText = ScreenKit.Label("SwatchShortText", shortOf.transform, Vector2.Zero, new Vector2(150, 34), ScreenKit.T("NO_MONEY", "No money!"), 22, ScreenKit.Paper, bold: true);
        ScreenKit.Label("SwatchCaption", body, new Vector2(-250, y - 20), new Vector2(120, 34), ScreenKit.T("SETTINGS_PREVIEW", "Preview"), 22, ScreenKit.Slate).alignment = TextAnchor.MiddleLeft;
        // Overwrites the colours given above at the first Refresh. The second swatch takes the
        // no-money flash's colour, not the unpayable price's, and its text is the flash's message.
        m_refresh.Add(() =>
        {
            ok.color = GameSettings.PriceColor(false);
            shortOf.color = GameSettings.FlashColor;
            okText.color = GameSettings.colorSafe ? ScreenKit.InkDeep : ScreenKit.Ink;
            shortText.color = ScreenKit.Paper;
        });
    }

    /// <summary>A cog from rounded boxes: teeth round a ring with a hole.</summary>
    internal static void Gear(Transform parent, Vector2 c, float r, Color color, Color hole)
    {
        // Eight teeth, 45 degrees apart and turned to point outwards. For r = 30 each is a 15-unit
        // square reaching from 21 to 36, so about 6 show beyond the ring, which is added later to
        // cover their inner ends.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var tooth = ScreenKit.Box("Tooth" + i, parent, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.95f, new Vector2(r * 0.5f, r * 0.5f), color, r * 0.1f);
            tooth.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
        ScreenKit.Box("GearRing", parent, c, new Vector2(r * 2f, r * 2f), color, r);
        // Not a real opening but a disc painted over the ring, so the caller must pass the colour
        // that lies behind the cog.
        ScreenKit.Box("GearHole", parent, c, new Vector2(r * 0.8f, r * 0.8f), hole, r * 0.4f);
    }

    /// <summary>The round cog button that opens the window, in the game's corner (the title screen included).</summary>
    public static Button AddOpenButton(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        var rt = ScreenKit.Node(OPEN_BUTTON, parent, position, new Vector2(88, 88));
        // Both anchors are the same point, so the size stays 88 by 88 and position is an offset
        // from that point of the parent.
        rt.anchorMin = rt.anchorMax = anchor;
        ScreenKit.Box("Lip", rt, new Vector2(0, -6), new Vector2(88, 88), (ScreenKit.InkSoft * 0.7f).WithAlpha(1f), 44);
        var face = ScreenKit.Box("Face", rt, Vector2.Zero, new Vector2(88, 88), ScreenKit.InkSoft, 44);
        face.raycastTarget = true;
        Gear(rt, Vector2.Zero, 24f, ScreenKit.Paper, ScreenKit.InkSoft);
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        // Open is static, so the button holds no window and works again after each close.
        button.onClick.AddListener(Open);
        return button;
    }
}
