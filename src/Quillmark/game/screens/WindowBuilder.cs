using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The object templates of the game's windows: tap-to-start, manual, result, game over and the wave banner.</summary>
public static class WindowBuilder
{
    /// <summary>
    /// One array serves every result window's confetti controller, so writing to an element would
    /// recolour them all.
    /// </summary>
    static readonly Color[] s_confettiColors =
    [
        new(0.96f, 0.76f, 0.26f), new(0.89f, 0.30f, 0.24f), new(0.30f, 0.72f, 0.42f),
        new(0.29f, 0.56f, 0.93f), new(0.85f, 0.45f, 0.85f), new(0.98f, 0.96f, 0.90f),
    ];

    // ---- Tap to start ----------------------------------------------------------------------------------------

    /// <summary>What the ready screen is told as it is built: the run's holds, the stage it readies, and what a tap starts.</summary>
    public readonly record struct Ready(Holds Holds, int Stage, Action Start);

    public static GameObject BuildTapToStart(Ready ready)
    {
        var root = RectTransform.Create("TapToStart");
        ScreenKit.OwnCanvas(root.gameObject, GameSceneBuilder.TAP_TO_START_ORDER);

        // A soft ink band at the bottom carries the texts over the arena.
        var band = ScreenKit.Box("Band", root, Vector2.Zero, new Vector2(0, 420), ScreenKit.InkDeep.WithAlpha(0.72f));
        band.rectTransform.anchorMin = new Vector2(0, 0);
        band.rectTransform.anchorMax = new Vector2(1, 0);
        band.rectTransform.pivot = new Vector2(0.5f, 0);
        ScreenKit.Box("BandEdge", band.transform, new Vector2(0, 210), new Vector2(720, 6), ScreenKit.Gold.WithAlpha(0.8f));

        int stage = ready.Stage;
        var title = ScreenKit.Label("Stage", root, new Vector2(0, 380), new Vector2(640, 110), GameSceneBuilder.StageTitle(stage), 84, ScreenKit.Paper, bold: true);
        title.outlineColor = ScreenKit.Ink;
        title.outlineWidth = 5f;
        StageCoins(root, new Vector2(0, 296), stage);
        // The record to beat, when there is one.
        bool assisted = false;
        if (StageRecords.Load(StageRecords.CampaignId(stage)) is { } best)
        {
            // A record made with an assist says so under it.
            assisted = best.Assists.Any;
            ScreenKit.Box("BestBack", root, new Vector2(0, assisted ? 222 : 236), new Vector2(assisted ? 540 : 470, assisted ? 74 : 44), ScreenKit.InkDeep.WithAlpha(0.72f), 22);
            ScreenKit.Label("Best", root, new Vector2(0, 236), new Vector2(450, 40), StageRecords.Describe(best), 26, ScreenKit.Gold, bold: true);
            if (assisted)
                ScreenKit.Label("BestAssists", root, new Vector2(0, 204), new Vector2(520, 30), StageRecords.DescribeAssists(best.Assists), 21, ScreenKit.Paper);
        }
        if (TheatreSeam.Theatre != null)
        {
            // Replays and "Race your best" share a row; a made stage keeps only the race (RaceToggle places it).
            var replays = ScreenKit.Button("ReplaysButton", root, new Vector2(-130, assisted ? 146 : 176), new Vector2(240, 76), ScreenKit.InkSoft, ScreenKit.T("THEATRE_REPLAYS", "Replays"), 32);
            replays.onClick.AddListener(() => ReplayListWindow.Open(ready.Holds));
        }
        RaceToggle.Add(root, new Vector2(130, assisted ? 146 : 176), stage);

        // The drawing hint: a hand sweeping a line across, and beside it one going round a loop and past its start.
        var hint = ScreenKit.Node("Gesture", root, new Vector2(-130, -330), new Vector2(340, 160));
        var gesture = hint.gameObject.AddComponent<GestureUI>();
        gesture.m_group = hint.gameObject.AddComponent<CanvasGroup>();
        gesture.m_width = new Vector2(280, 0);
        gesture.m_loopTime = 1.2f;
        gesture.m_offset = new Vector2(0, 0);
        var lineColor = ScreenKit.Accent;
        gesture.m_lineLeft = ScreenKit.Box("LineLeft", hint, Vector2.Zero, new Vector2(16, 16), lineColor, 8).rectTransform;
        gesture.m_lineMiddle = ScreenKit.Box("LineMiddle", hint, Vector2.Zero, new Vector2(0, 16), lineColor).rectTransform;
        gesture.m_lineRight = ScreenKit.Box("LineRight", hint, Vector2.Zero, new Vector2(16, 16), lineColor, 8).rectTransform;
        gesture.m_hand = Pointer(hint);
        LoopHint(root, new Vector2(190, -350));

        ScreenKit.Label("Hint", root, new Vector2(0, -482), new Vector2(680, 60), ScreenKit.T("GESTURE_HINT", "Draw a line with your finger!"), 38, ScreenKit.Paper, bold: true);
        var tap = ScreenKit.Label("Tap", root, new Vector2(0, -560), new Vector2(680, 80), ScreenKit.T("TAP_TO_START", "Tap to start"), 58, ScreenKit.Gold, bold: true);
        tap.outlineColor = ScreenKit.InkDeep;
        tap.outlineWidth = 3f;

        MakerTitle.AddButtons(root, ready.Holds);

        // The HUD's cog stays reachable above this screen: one cog, not two.
        var screen = root.gameObject.AddComponent<TapToStart>();
        screen.m_pulse = tap;
        screen.m_group = root.gameObject.AddComponent<CanvasGroup>();
        screen.m_holds = ready.Holds;
        screen.m_start = ready.Start;
        return root.gameObject;
    }

    static void LoopHint(Transform root, Vector2 at)
    {
        var node = ScreenKit.Node("GestureLoop", root, at, new Vector2(160, 160));
        var loop = node.gameObject.AddComponent<GestureLoopUI>();
        loop.m_group = node.gameObject.AddComponent<CanvasGroup>();
        // Where the loop begins: the hand must come back past this ring.
        var mark = ScreenKit.Box("Start", node, loop.PointAt(0f), new Vector2(26, 26), ScreenKit.Paper.WithAlpha(0.9f), 13);
        ScreenKit.Box("StartHole", mark.transform, Vector2.Zero, new Vector2(16, 16), ScreenKit.InkDeep, 8);
        loop.m_startMark = mark;
        var dots = new Image[28];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = ScreenKit.Box("Dot" + i, node, loop.PointAt((i + 0.5f) / dots.Length), new Vector2(13, 13), ScreenKit.Leaf, 6.5f);
        loop.m_dots = dots;
        loop.m_hand = Pointer(node);
        // Larger text gets the room to grow into (wider, reaching left over the band), kept on the screen.
        float grow = System.Math.Clamp(GameSettings.textSize / 100f - 1f, 0f, 0.5f);
        float width = 300f * (1f + grow), x = MathF.Min(at.X, 350f - width / 2f);
        ScreenKit.Label("LoopHint", root, new Vector2(x, at.Y + 92 + 10f * grow), new Vector2(width, 34 * (1f + grow)), ScreenKit.T("GESTURE_LOOP_HINT", "Past the start: gas"), 24, ScreenKit.Paper.WithAlpha(0.85f), bold: true);
    }

    /// <summary>
    /// The six stages in a row, each with the coins its best clear earned; the one about to be played is lit.
    /// Every stage already reached is a button that plays it from its start; one not reached yet is dim.
    /// </summary>
    static void StageCoins(Transform parent, Vector2 centre, int current)
    {
        var strip = ScreenKit.Node("StageCoins", parent, centre, new Vector2(612, 76));
        ScreenKit.Box("Back", strip, Vector2.Zero, new Vector2(612, 76), ScreenKit.InkDeep.WithAlpha(0.72f), 38);
        // A made stage has its own title; its ready screen picks nothing.
        int furthest = MadeStagePlay.Current == null ? StagePick.Furthest() : -1;
        for (int i = 0; i < CommonDefines.STAGE_COUNT; i++)
        {
            var c = new Vector2(-255 + i * 102, 0);
            int coins = StageRecords.LoadCoins(i);
            bool here = i == current;
            bool reached = i <= furthest;
            var tile = ScreenKit.Box("Stage" + i, strip, c, new Vector2(92, 62), here ? ScreenKit.Gold : reached ? ScreenKit.Ink : ScreenKit.Ink.WithAlpha(0.45f), 20);
            if (reached && !here)
            {
                tile.raycastTarget = true;
                var button = tile.gameObject.AddComponent<Button>();
                button.targetGraphic = tile;
                int stage = i;
                button.onClick.AddListener(() => StagePick.Choose(stage));
            }
            ScreenKit.Label("Number" + i, strip, c + new Vector2(0, 10), new Vector2(80, 36), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, here ? ScreenKit.InkDeep : ScreenKit.Paper, bold: true);
            for (int k = 0; k < 3; k++)
                ScreenKit.Box("Coin" + i + "_" + k, strip, c + new Vector2(-22 + k * 22, -17), new Vector2(16, 16), k < coins ? (here ? ScreenKit.Accent : ScreenKit.Gold) : (here ? ScreenKit.InkDeep.WithAlpha(0.35f) : ScreenKit.InkSoft), 8);
        }
    }

    /// <summary>What draws in the hints: a mouse on a desktop with no touch screen, a pointing finger for touch.</summary>
    static RectTransform Pointer(Transform parent) => BaseSystem.LocalizeTextManager.desktopVoice ? Mouse(parent) : Hand(parent);

    /// <summary>A mouse of rounded pieces, its left button held; the middle of its nose sits on the pivot.</summary>
    static RectTransform Mouse(Transform parent)
    {
        var mouse = ScreenKit.Node("Mouse", parent, Vector2.Zero, new Vector2(64, 96));
        mouse.pivot = new Vector2(0.5f, 1f);
        var edge = ScreenKit.InkDeep;
        ScreenKit.Box("BodyEdge", mouse, Vector2.Zero, new Vector2(64, 96), edge, 30);
        ScreenKit.Box("Body", mouse, Vector2.Zero, new Vector2(56, 88), ScreenKit.Paper, 26);
        // The left button, lit: the button is held while the line is drawn.
        ScreenKit.Box("LeftButton", mouse, new Vector2(-13, 24), new Vector2(26, 36), ScreenKit.Gold, 12);
        ScreenKit.Box("Split", mouse, new Vector2(0, 24), new Vector2(4, 40), edge, 2);
        ScreenKit.Box("Wheel", mouse, new Vector2(0, 28), new Vector2(8, 16), edge, 4);
        ScreenKit.Box("Cord", mouse, new Vector2(0, 56), new Vector2(4, 18), edge, 2);
        return mouse;
    }

    /// <summary>A pointing hand of rounded pieces; its fingertip sits on the pivot.</summary>
    static RectTransform Hand(Transform parent)
    {
        var hand = ScreenKit.Node("Hand", parent, Vector2.Zero, new Vector2(80, 120));
        // Seen from the centre of the 80 by 120 node this pivot is at x = (0.3 - 0.5) * 80 = -16
        // and y = (0.95 - 0.5) * 120 = 54. The finger is centred on x = -16 and ends at 20 + 33 =
        // 53, so placing the hand at a point puts its fingertip there. Moving the finger or
        // resizing the node calls for a new pivot.
        hand.pivot = new Vector2(0.3f, 0.95f);
        var skin = new Color(1f, 0.86f, 0.72f);
        var edge = new Color(0.55f, 0.36f, 0.26f);
        // Each edge piece is 6 units larger than the skin piece that follows it, which shows as an
        // outline 3 wide. The order matters: the palm covers the finger's lower end, and the
        // knuckles then cover part of the palm's outline.
        ScreenKit.Box("FingerEdge", hand, new Vector2(-16, 20), new Vector2(30, 72), edge, 15);
        ScreenKit.Box("Finger", hand, new Vector2(-16, 20), new Vector2(24, 66), skin, 12);
        ScreenKit.Box("PalmEdge", hand, new Vector2(6, -30), new Vector2(76, 66), edge, 24);
        ScreenKit.Box("Palm", hand, new Vector2(6, -30), new Vector2(70, 60), skin, 21);
        ScreenKit.Box("Knuckle1", hand, new Vector2(16, 4), new Vector2(22, 22), skin, 11);
        ScreenKit.Box("Knuckle2", hand, new Vector2(34, -4), new Vector2(20, 20), skin, 10);
        ScreenKit.Box("Nail", hand, new Vector2(-16, 46), new Vector2(14, 12), new Color(1f, 0.95f, 0.92f), 6);
        return hand;
    }

    // ---- Manual ----------------------------------------------------------------------------------------------

    // The manual's own words for each gimmick, in the order it teaches them; names, colours and pictures are the gimmick table's.
    sealed record Row(DrawManager.GimmickType type, string shape, string desc)
    {
        public string name => GimmickTable.Of(type).nameKey;
        public Color color => GimmickTable.Of(type).badge;
    }

    static readonly Row[] s_rows =
    [
        new(DrawManager.GimmickType.Soldier, "MANUAL_SOLDIER_SHAPE", "MANUAL_SOLDIER_DESC"),
        new(DrawManager.GimmickType.FireHydrant, "MANUAL_HYDRANT_SHAPE", "MANUAL_HYDRANT_DESC"),
        new(DrawManager.GimmickType.Fance1, "MANUAL_FENCE_SHAPE", "MANUAL_FENCE_DESC"),
        new(DrawManager.GimmickType.TearGas, "MANUAL_TEARGAS_SHAPE", "MANUAL_TEARGAS_DESC"),
        new(DrawManager.GimmickType.Bomb, "MANUAL_BOMB_SHAPE", "MANUAL_BOMB_DESC"),
    ];

    public static GameObject BuildManualWindow()
    {
        var root = RectTransform.Create("ManualWindow");
        root.Stretch();
        var window = root.gameObject.AddComponent<ManualWindow>();
        (window.m_backGround, window.m_frostGlass) = ScreenKit.Glass(root);
        // A larger text size makes the window and its rows taller (up to nearly the whole canvas at 150 %).
        float grow = System.Math.Clamp(GameSettings.textSize / 100f - 1f, 0f, 0.5f);
        // The big zombies' note adds its own height, as far as the canvas has room.
        float height = MathF.Min(1272f, 1060f + grow * 380f + 62f + grow * 24f), top = height / 2f;
        // Not clipped: the player reads the window from its first frame; the mask unrolls a sheen over it instead.
        var body = ScreenKit.Node("Body", root, Vector2.Zero, new Vector2(640, height));
        window.m_body = body;
        window.m_bodyGroup = body.gameObject.AddComponent<CanvasGroup>();

        ScreenKit.Panel("Panel", body, Vector2.Zero, new Vector2(640, height), ScreenKit.Paper, ScreenKit.Ink, 40);
        ScreenKit.Box("Header", body, new Vector2(0, top - 70), new Vector2(640, 140), ScreenKit.Ink, 40);
        ScreenKit.Box("HeaderFoot", body, new Vector2(0, top - 120), new Vector2(640, 40), ScreenKit.Ink);
        var title = ScreenKit.Label("Title", body, new Vector2(0, top - 60), new Vector2(600, 80), ScreenKit.T("MANUAL_TITLE", "How to play"), 56, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 2f;
        float hintHeight = 100f + grow * 40f;
        ScreenKit.Label("Hint", body, new Vector2(0, top - 150 - hintHeight / 2f), new Vector2(600, hintHeight), ScreenKit.T("MANUAL_HINT", "Draw shapes over the arena<br>to build your defences."), 32, ScreenKit.Ink);

        var templates = DrawManager.Instance?.m_lineObjects;
        // Five rows share the room from under the hint to above the coins' rule and the close button.
        float rulesHeight = 64f + grow * 30f;
        // What big zombies shrug off, between the rows and the coins' rule.
        float bigHeight = 62f + grow * 24f;
        float rowsTop = top - 160f - hintHeight, rowsBottom = -top + 160f + rulesHeight + bigHeight;
        float step = (rowsTop - rowsBottom) / s_rows.Length;
        float s = 1f + grow;
        var shown = s_rows.Where(r => (templates != null && (int)r.type < templates.Length ? templates[(int)r.type] : null)?.GetComponent<Trap>() != null).ToArray();
        // At a larger text size each row, and the notes under the rows, take the height their words need; when
        // that outgrows the room above the close button they scroll in it, so no text gives up its size (at 100 %
        // they share the room as ever).
        var needs = shown.Select(r => MathF.Max(step - 10f, RowLayout.For(r, s).height)).ToArray();
        string bigWords = ScreenKit.T("MANUAL_BIG_ZOMBIE", "Big zombies walk through gas and water<br>and break fences: soldiers and bombs stop them.");
        string rulesWords = ScreenKit.T("RECORD_RULES", "Coins: one for a clear, two with no continue,<br>three with the king untouched.");
        // (At 100 % the cards are authored to hold their words.)
        if (s <= 1f || needs.Sum() + 10f * needs.Length <= rowsTop - rowsBottom + 0.5f)
        {
            float y = rowsTop - step / 2f;
            foreach (var row in shown)
            {
                BuildRow(body, y, row, templates![(int)row.type]!, step - 10f, s, null);
                y -= step;
            }
            BigZombieNote(body, -top + 156f + rulesHeight + bigHeight / 2f, bigHeight, bigWords);
            CoinRules(body, -top + 150f + rulesHeight / 2f, rulesHeight, rulesWords);
        }
        else
        {
            float big = MathF.Max(bigHeight, RowLayout.TextHeight(bigWords, 22f * s, 540f, BOLD_EM, 1f) + 12f);
            float coins = MathF.Max(rulesHeight, RowLayout.TextHeight(rulesWords, 22f * s, 540f, BOLD_EM, 1f) + 6f);
            float total = needs.Sum() + 10f * needs.Length + 6f + big + 6f + coins;
            var content = BuildRowScroller(body, rowsTop, -top + 150f, total);
            float y = 0f;
            for (int i = 0; i < shown.Length; i++)
            {
                BuildRow(content, y - 5f - needs[i] / 2f, shown[i], templates![(int)shown[i].type]!, needs[i], s, RowLayout.For(shown[i], s));
                y -= needs[i] + 10f;
            }
            BigZombieNote(content, y - 6f - big / 2f, big, bigWords);
            CoinRules(content, y - 12f - big - coins / 2f, coins, rulesWords);
        }
        var close = ScreenKit.Button("CloseButton", body, new Vector2(0, -top + 90), new Vector2(320, 100), ScreenKit.Accent, ScreenKit.T("MANUAL_CLOSE", "Close"));
        close.onClick.AddListener(window.OnCloseManualBtn);

        var mask = ScreenKit.Box("Mask", body, Vector2.Zero, new Vector2(640, height), Color.clear);
        mask.type = ImageType.Filled;
        mask.fillMethod = FillMethod.Vertical;
        mask.fillOrigin = 1;
        mask.fillAmount = 0f;
        mask.raycastTarget = false;
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        window.m_mask = mask;
        var sheen = ScreenKit.Box("Sheen", mask.transform, Vector2.Zero, new Vector2(640, height), Color.white.WithAlpha(0f), 40);
        sheen.raycastTarget = false;
        window.m_sheen = sheen;
        return root.gameObject;
    }

    /// <summary>What big zombies shrug off, on a card of its own under the rows.</summary>
    static void BigZombieNote(Transform parent, float y, float height, string words)
    {
        var bigCard = ScreenKit.Box("BigZombieNote", parent, new Vector2(0, y), new Vector2(580, height), new Color(0.85f, 0.26f, 0.17f).WithAlpha(0.12f), 18);
        ScreenKit.Box("BigZombieMark", bigCard.transform, new Vector2(-272, 0), new Vector2(12, height - 20f), new Color(0.85f, 0.26f, 0.17f), 6);
        var bigText = ScreenKit.Label("BigZombieText", bigCard.transform, new Vector2(12, 0), new Vector2(540, height - 6f), words, 22, ScreenKit.Ink, bold: true);
        bigText.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>How a clear earns its coins, which the ready screen and the stage-clear window show.</summary>
    static void CoinRules(Transform parent, float y, float height, string words)
    {
        HudBuilder.Coin(parent, new Vector2(-272, y), 16f);
        var rules = ScreenKit.Label("CoinRules", parent, new Vector2(22, y), new Vector2(540, height), words, 22, ScreenKit.Slate, bold: true);
        rules.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// The heights of a row's lines at a text size when the row may be as tall as they need: each text gets the
    /// lines it takes at its full size. The count is an estimate from the words' length (by a generous advance a
    /// character); the text-fit test holds it to the bundled fonts.
    /// </summary>
    readonly record struct RowLayout(float nameH, float shapeH, float descH)
    {
        public const float PAD = 10f;
        public float height => PAD + nameH + shapeH + descH + PAD;

        public static RowLayout For(Row row, float s) => new(
            40f * s,
            TextHeight(ScreenKit.T(row.shape, row.shape), 22f * s, SHAPE_W, BOLD_EM, 1f) + 4f,
            TextHeight(ScreenKit.T(row.desc, row.desc), 22f * s, DESC_W, REGULAR_EM, DESC_SPACING) + 6f);

        /// <summary>The height of <paramref name="text"/>'s lines at <paramref name="size"/> in a box <paramref name="width"/> wide.</summary>
        public static float TextHeight(string text, float size, float width, float latinEm, float spacing) =>
            size * TextLayout.LINE_FACTOR * spacing * Lines(text, size, width, latinEm);

        static int Lines(string text, float size, float width, float latinEm)
        {
            int lines = 0;
            foreach (var paragraph in text.Split("<br>"))
                lines += ParagraphLines(paragraph, size, width, latinEm);
            return lines;
        }

        static int ParagraphLines(string text, float size, float width, float latinEm)
        {
            int lines = 1;
            float x = 0f;
            foreach (var word in text.Split(' '))
            {
                float w = 0f;
                foreach (char c in word) w += (c >= 0x2E80 ? CJK_EM : latinEm) * size;
                float space = x > 0f ? latinEm * 0.5f * size : 0f;
                if (x > 0f && x + space + w > width) { lines++; x = 0f; space = 0f; }
                // A run with no spaces (Japanese) wraps by the character.
                while (w > width) { lines++; w -= width; }
                x += space + w;
            }
            return lines;
        }
    }

    const float SHAPE_W = 440f, DESC_W = 426f, DESC_SPACING = 0.85f;
    // A glyph's advance, a little over the bundled fonts' widest usual: kana and kanji, then Latin bold and regular.
    const float CJK_EM = 0.7f, BOLD_EM = 0.37f, REGULAR_EM = 0.35f;

    /// <summary>
    /// The rows' room when they outgrow it: a clipped view they scroll in (wheel, drag, arrow keys), a bar at the
    /// right that shows where the view is, and a paper fade at an edge with more beyond it. Returns the rows' parent.
    /// </summary>
    static RectTransform BuildRowScroller(Transform body, float top, float bottom, float contentHeight)
    {
        float h = top - bottom, cy = (top + bottom) / 2f;
        var view = ScreenKit.Box("RowsView", body, new Vector2(0, cy), new Vector2(600, h), Color.clear);
        view.raycastTarget = false;
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = ScreenKit.Node("RowsContent", view.transform, Vector2.Zero, new Vector2(600, contentHeight));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        // The rows are laid out from the content's top edge down.
        var rows = ScreenKit.Node("Rows", content, new Vector2(0, 0), new Vector2(600, 0));
        rows.anchorMin = rows.anchorMax = new Vector2(0.5f, 1f);
        rows.anchoredPosition = Vector2.Zero;

        var scroll = view.gameObject.AddComponent<ManualScroll>();
        scroll.m_view = view.rectTransform;
        scroll.m_content = content;
        scroll.m_contentHeight = contentHeight;
        scroll.m_fadeTop = Fade("FadeTop", view.transform, h / 2f, -1f);
        scroll.m_fadeBottom = Fade("FadeBottom", view.transform, -h / 2f, 1f);
        var track = ScreenKit.Box("ScrollTrack", body, new Vector2(304, cy), new Vector2(8, h - 8f), ScreenKit.Ink.WithAlpha(0.12f), 4);
        track.raycastTarget = false;
        float thumbH = MathF.Max(48f, (h - 8f) * h / contentHeight);
        var thumb = ScreenKit.Box("ScrollThumb", track.transform, Vector2.Zero, new Vector2(8, thumbH), ScreenKit.Accent, 4);
        thumb.raycastTarget = false;
        scroll.m_thumb = thumb.rectTransform;
        scroll.m_track = h - 8f;
        scroll.Apply();
        return rows;
    }

    /// <summary>A paper fade over an edge of the view: bands denser towards the edge, and a chevron pointing past it.</summary>
    static CanvasGroup Fade(string name, Transform view, float edge, float inward)
    {
        var fade = ScreenKit.Node(name, view, new Vector2(0, edge + inward * 24f), new Vector2(600, 48));
        var group = fade.gameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 8; i++)
        {
            var band = ScreenKit.Box("Band" + i, fade, new Vector2(0, -inward * (21f - i * 6f)), new Vector2(600, 6), ScreenKit.Paper.WithAlpha(0.96f - i * 0.12f));
            band.raycastTarget = false;
        }
        // Two strokes of a chevron at the middle, pointing out of the view.
        for (int side = -1; side <= 1; side += 2)
        {
            var stroke = ScreenKit.Box("Chevron" + (side < 0 ? "L" : "R"), fade, new Vector2(side * 9f, -inward * 12f), new Vector2(26, 7), ScreenKit.Accent, 3.5f);
            stroke.raycastTarget = false;
            stroke.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * inward * 0.6f);
        }
        return group;
    }

    /// <summary>
    /// One gimmick's card; <paramref name="s"/> is the text size, which the lines' heights follow. With a
    /// <paramref name="layout"/> the card is as tall as its lines need; without one it has the room it is given.
    /// </summary>
    static void BuildRow(Transform body, float y, Row row, Template template, float rowHeight, float s, RowLayout? layout)
    {
        var rt = ScreenKit.Node("Row" + row.type, body, new Vector2(0, y), new Vector2(580, rowHeight));
        ScreenKit.Box("Card", rt, Vector2.Zero, new Vector2(580, rowHeight), new Color(1f, 1f, 1f, 1f), 24);
        float top = rowHeight / 2f - 8f;
        float nameH, shapeH, descTop, descH;
        if (layout is { } l)
        {
            top = rowHeight / 2f - RowLayout.PAD;
            (nameH, shapeH) = (l.nameH, l.shapeH);
            descTop = top - nameH - shapeH;
            descH = rowHeight / 2f + descTop - RowLayout.PAD;
        }
        else
        {
            // The name and the shape grow with the text size only as far as the description keeps a line's room
            // inside the card: a row that cannot hold all three at full size gives the description its line first.
            float lines = MathF.Min(s, MathF.Max(1f, (rowHeight - 16f - 22f * s - 6f) / 66f));
            (nameH, shapeH) = (40f * lines, 26f * lines);
            descTop = top - nameH - shapeH;
            descH = MathF.Max(30f, descTop + rowHeight / 2f - 4f);
        }
        // A tall card keeps its badge at the top, beside the name.
        float badgeY = layout != null ? MathF.Min(0f, rowHeight / 2f - 60f) : 0f;
        ScreenKit.Box("Badge", rt, new Vector2(-226, badgeY), new Vector2(100, 100), row.color, 22);
        ShapeGlyph(rt, new Vector2(-226, badgeY), row.type);
        var name = ScreenKit.Label("Name", rt, new Vector2(-10, top - nameH / 2f), new Vector2(300, nameH), ScreenKit.T(row.name, row.name), 34, ScreenKit.Ink, bold: true);
        name.alignment = TextAnchor.MiddleLeft;
        // Wide enough for the loop shapes' "how": they run under the price.
        var shape = ScreenKit.Label("Shape", rt, new Vector2(60, top - nameH - shapeH / 2f), new Vector2(SHAPE_W, shapeH), ScreenKit.T(row.shape, row.shape), 22, row.color * 0.8f, bold: true);
        shape.color = shape.color.WithAlpha(1f);
        shape.alignment = TextAnchor.MiddleLeft;
        var desc = ScreenKit.Label("Desc", rt, new Vector2(53, descTop - descH / 2f), new Vector2(DESC_W, descH), ScreenKit.T(row.desc, row.desc), 22, ScreenKit.Slate);
        desc.alignment = TextAnchor.MiddleLeft;
        desc.lineSpacing = DESC_SPACING;
        HudBuilder.Coin(rt, new Vector2(166, top - 20f * s), 16f);
        // A card with room for its lines has room for the price at its full size too.
        float priceH = layout != null ? 40f * s : 40f;
        var price = ScreenKit.Label("Price", rt, new Vector2(226, top - 20f * s), new Vector2(110, priceH), "", 32, ScreenKit.Ink, bold: true);
        price.alignment = TextAnchor.MiddleRight;
        // Written now as well as when the row first runs: the window is read from its first frame.
        price.text = ManualColomData.FormatPrice(template.GetComponent<Trap>()?.price ?? 0);
        var data = rt.gameObject.AddComponent<ManualColomData>();
        data.m_trap = template;
        data.m_priceText = price;
    }

    /// <summary>The stroke that builds the gimmick, drawn in paper on its badge: the same picture the preview shows.</summary>
    static void ShapeGlyph(Transform parent, Vector2 c, DrawManager.GimmickType type) =>
        StrokeGlyph(parent, c, GimmickTable.Of(type).shape, ScreenKit.Paper);

    static void StrokeGlyph(Transform parent, Vector2 c, DrawManager.LineType type, Color ink)
    {
        // Uses the ready-made stroke picture for the line type, tinted with the ink colour, where
        // the simpler glyphs are put together from boxes. At 84 units it leaves 8 on each side of
        // the badge.
        var glyph = ScreenKit.Node("Glyph", parent, c, new Vector2(84, 84)).gameObject.AddComponent<Image>();
        glyph.sprite = StrokeIcons.Get(type);
        glyph.color = ink;
        glyph.raycastTarget = false;
    }

    // ---- Result ----------------------------------------------------------------------------------------------

    public static GameObject BuildResultWindow()
    {
        var root = RectTransform.Create("ResultWindow");
        root.Stretch();
        var window = root.gameObject.AddComponent<ResultWindow>();
        (window.m_backGround, window.m_frostGlass) = ScreenKit.Glass(root);
        // Confetti rains from the screen's top behind the window: it frames the panel and never hides its texts.
        var area = ScreenKit.Node("ConfettiArea", root, Vector2.Zero, new Vector2(720, 120));
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 1f);
        area.anchoredPosition = new Vector2(0, 40);
        var confetti = area.gameObject.AddComponent<ConfettiControll>();
        confetti.m_rectTransform = area;
        confetti.m_colors = s_confettiColors;
        confetti.m_confettiTemplate = s_confettiPiece;
        window.m_confetti = confetti;
        // The mask spans the screen: the halo's rays reach past the panel.
        var (mask, body) = Masked(root, new Vector2(0, 40), new Vector2(620, 780), new Vector2(720, 1400));
        window.m_mask = mask;

        // The halo turns behind the title: rays and soft rings, with a ring of sparkles that wheel round.
        var halo = ScreenKit.Box("Halo", body, new Vector2(0, 230), new Vector2(20, 20), Color.clear);
        for (int i = 0; i < 8; i++)
        {
            // Each bar through the centre makes two opposite rays; wide and narrow ones alternate.
            var ray = ScreenKit.Box("Ray" + i, halo.transform, Vector2.Zero, new Vector2(i % 2 == 0 ? 70 : 38, 760), ScreenKit.Gold.WithAlpha(i % 2 == 0 ? 0.16f : 0.11f));
            ray.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 8f);
        }
        ScreenKit.Box("GlowOuter", halo.transform, Vector2.Zero, new Vector2(700, 700), ScreenKit.Gold.WithAlpha(0.10f), 350);
        ScreenKit.Box("GlowMiddle", halo.transform, Vector2.Zero, new Vector2(520, 520), ScreenKit.Gold.WithAlpha(0.14f), 260);
        ScreenKit.Box("GlowInner", halo.transform, Vector2.Zero, new Vector2(360, 360), ScreenKit.Gold.WithAlpha(0.18f), 180);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f, r = i % 2 == 0 ? 300f : 250f, d = i % 2 == 0 ? 26f : 16f;
            ScreenKit.Box("Sparkle" + i, halo.transform, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(d, d), new Color(1f, 0.93f, 0.65f, 0.8f), d / 2f);
        }
        window.m_bgLight = halo;

        ScreenKit.Panel("Panel", body, new Vector2(0, -40), new Vector2(620, 620), ScreenKit.Ink, ScreenKit.Gold, 44);
        ScreenKit.Box("PanelGlow", body, new Vector2(0, 160), new Vector2(560, 180), ScreenKit.InkSoft, 36);
        Crown(body, new Vector2(0, 300));
        var title = ScreenKit.Label("Title", body, new Vector2(0, 170), new Vector2(600, 110), ScreenKit.T("RESULT_TITLE", "STAGE CLEAR!"), 76, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 5f;
        window.m_stageText = ScreenKit.Label("StageText", body, new Vector2(0, 40), new Vector2(560, 80), "", 54, ScreenKit.Paper, bold: true);
        // Where Next goes: the stage is told to the window (SetParamater).
        window.m_nextHint = ScreenKit.Label("NextHint", body, new Vector2(0, -50), new Vector2(560, 50), "", 30, ScreenKit.Paper.WithAlpha(0.75f));
        window.m_coins = new Image[3][];
        for (int i = 0; i < 3; i++)
            window.m_coins[i] = Star(body, new Vector2(-110 + i * 110, -130 + (i == 1 ? 14 : 0)), i == 1 ? 46f : 36f);
        // Beside the third coin, clear of it.
        window.m_newBest = ScreenKit.Label("NewBest", body, new Vector2(236, -104), new Vector2(144, 40), ScreenKit.T("RECORD_NEW_BEST", "New best!"), 26, ScreenKit.Gold, bold: true);
        window.m_newBest.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        // A clear made with an assist says which, under its coins, as its record will.
        if (MadeStagePlay.Current == null && StageRecords.playAssists.Any)
            ScreenKit.Label("Assists", body, new Vector2(0, -186), new Vector2(560, 28), StageRecords.DescribeAssists(StageRecords.playAssists), 21, ScreenKit.Paper.WithAlpha(0.8f));
        window.m_newBest.gameObject.SetActive(false);
        // With a theatre the run can be watched again: Watch beside Next (also while watching, so a recording meets the screen it was made on).
        bool watch = TheatreSeam.Theatre != null;
        var nextButton = ScreenKit.Button("NextButton", body, new Vector2(watch ? 100 : 0, -260), new Vector2(watch ? 300 : 360, 110), ScreenKit.Accent,
            MadeStagePlay.FromMaker ? ScreenKit.T("MAKER_BACK_TO_MAKER", "Back to the maker") : ScreenKit.T("RESULT_NEXT", "Next"), MadeStagePlay.FromMaker ? 32 : 50);
        nextButton.onClick.AddListener(window.OnClickNext);
        if (watch)
        {
            var watchButton = ScreenKit.Button("WatchButton", body, new Vector2(-170, -260), new Vector2(200, 96), ScreenKit.Slate, ScreenKit.T("THEATRE_WATCH", "Watch"), 34);
            watchButton.onClick.AddListener(window.OnClickWatch);
        }

        return root.gameObject;
    }

    /// <summary>
    /// The recipe for one confetti piece, which every result window's controller shares as its
    /// template. The colours are handed to the controller separately, so none is set here.
    /// </summary>
    static readonly Template s_confettiPiece = new("Confetti", () =>
    {
        var rt = RectTransform.Create("Confetti");
        rt.sizeDelta = new Vector2(22, 12);
        var image = rt.gameObject.AddComponent<Image>();
        // Loose pieces fly about the screen and must not catch clicks meant for the buttons.
        image.raycastTarget = false;
        image.cornerRadius = 2f;
        var piece = rt.gameObject.AddComponent<Confetti>();
        piece.m_rectTransform = rt;
        return rt.gameObject;
    });

    static void Crown(Transform parent, Vector2 c)
    {
        var gold = ScreenKit.Gold;
        var dark = new Color(0.78f, 0.55f, 0.14f);
        // Three points, each a square turned on its corner standing on the band, tipped with a gem; the middle one tallest.
        for (int p = 0; p < 3; p++)
        {
            float x = -54 + p * 54, size = p == 1 ? 62f : 52f;
            var point = ScreenKit.Box("CrownPoint" + p, parent, c + new Vector2(x, p == 1 ? 10 : 4), new Vector2(size, size), gold, 3);
            point.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            // A square turned by 45 degrees reaches about 0.71 of its side from centre to corner,
            // so the gem sits on the upper tip: 10 + 44 = 54 above the crown's centre for the
            // middle point and 4 + 37 = 41 for the outer ones.
            ScreenKit.Box("CrownGem" + p, parent, c + new Vector2(x, (p == 1 ? 10 : 4) + size * 0.71f), new Vector2(20, 20), p == 1 ? ScreenKit.Accent : ScreenKit.Paper, 10);
        }
        // Drawn after the points to hide their lower corners, which reach down to about -34, while
        // the base spans -5 to -39.
        ScreenKit.Box("CrownBase", parent, c + new Vector2(0, -22), new Vector2(156, 34), gold, 8);
        ScreenKit.Box("CrownBand", parent, c + new Vector2(0, -22), new Vector2(156, 8), dark);
        for (int j = 0; j < 3; j++)
        {
            var jewel = ScreenKit.Box("CrownJewel" + j, parent, c + new Vector2(-50 + j * 50, -22), new Vector2(12, 12), j == 1 ? ScreenKit.Accent : ScreenKit.Paper);
            jewel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        }
    }

    /// <summary>One of the result's three coins: its glow, disc and shine (dimmed when not earned).</summary>
    static Image[] Star(Transform parent, Vector2 c, float size) =>
    [
        ScreenKit.Box("StarGlow", parent, c, new Vector2(size * 1.3f, size * 1.3f), ScreenKit.Gold.WithAlpha(0.25f), size * 0.65f),
        ScreenKit.Box("Star", parent, c, new Vector2(size, size), ScreenKit.Gold, size * 0.5f),
        ScreenKit.Box("StarCore", parent, c + new Vector2(-size * 0.12f, size * 0.12f), new Vector2(size * 0.4f, size * 0.4f), new Color(1f, 0.95f, 0.7f), size * 0.2f),
    ];

    // ---- Game over -------------------------------------------------------------------------------------------

    public static GameObject BuildGameOverWindow()
    {
        var root = RectTransform.Create("GameOverWindow");
        ScreenKit.OwnCanvas(root.gameObject, GameSceneBuilder.GAME_OVER_ORDER);
        var window = root.gameObject.AddComponent<GameOverWindow>();
        (window.m_backGround, window.m_frostGlass) = ScreenKit.Glass(root);
        window.m_backGround!.color = new Color(0.35f, 0.05f, 0.08f, 0f);

        var body = ScreenKit.Node("Body", root, new Vector2(0, 20), new Vector2(620, 720));
        window.m_body = body.gameObject.AddComponent<CanvasGroup>();
        ScreenKit.Panel("Panel", body, Vector2.Zero, new Vector2(620, 720), ScreenKit.InkDeep, ScreenKit.Accent, 44);
        ScreenKit.Box("Header", body, new Vector2(0, 250), new Vector2(560, 150), ScreenKit.Accent, 34);
        Skull(body, new Vector2(0, 345));
        var title = ScreenKit.Label("Title", body, new Vector2(0, 240), new Vector2(560, 110), ScreenKit.T("GAMEOVER_TITLE", "GAME OVER"), 78, ScreenKit.Paper, bold: true);
        title.outlineColor = new Color(0.45f, 0.08f, 0.08f);
        title.outlineWidth = 4f;
        ScreenKit.Label("Message", body, new Vector2(0, 80), new Vector2(560, 140), ScreenKit.T("GAMEOVER_MESSAGE", "The king has fallen.<br>Watch an ad to continue?"), 34, ScreenKit.Paper);
        var cont = ScreenKit.Button("ContinueButton", body, new Vector2(0, -90), new Vector2(420, 120), ScreenKit.Leaf, ScreenKit.T("GAMEOVER_CONTINUE", "Continue"), 50);
        cont.onClick.AddListener(window.OnClickContinue);
        bool watch = TheatreSeam.Theatre != null;
        var title2 = ScreenKit.Button("TitleButton", body, new Vector2(watch ? -120 : 0, -250), new Vector2(watch ? 240 : 320, 96), ScreenKit.Slate,
            MadeStagePlay.FromMaker ? ScreenKit.T("MAKER_BACK_TO_MAKER", "Back to the maker") : ScreenKit.T("GAMEOVER_TITLE_BUTTON", "Title"), MadeStagePlay.FromMaker ? 26 : 40);
        title2.onClick.AddListener(window.OnClickTitle);
        if (watch)
        {
            var watchButton = ScreenKit.Button("WatchButton", body, new Vector2(140, -250), new Vector2(240, 96), ScreenKit.InkSoft, ScreenKit.T("THEATRE_WATCH", "Watch"), 36);
            watchButton.onClick.AddListener(window.OnClickWatch);
        }
        // Shown only when the king fell again right after a continue: the assist that makes a continue fair.
        var hint = ScreenKit.Label("FairHint", body, new Vector2(0, -326), new Vector2(580, 48), ScreenKit.T("GAMEOVER_FAIR_HINT", "Fell again at once? Settings has Fair continue"), 26, ScreenKit.Gold, bold: true);
        hint.gameObject.SetActive(false);
        window.m_fairHint = hint.gameObject;
        return root.gameObject;
    }

    static void Skull(Transform parent, Vector2 c)
    {
        // The accent disc is larger than the skull by 8 at the sides and 7 above and below, and
        // shows as a rim. The jaw and eyes come later, so they lie on top.
        ScreenKit.Box("SkullRim", parent, c, new Vector2(116, 104), ScreenKit.Accent, 50);
        ScreenKit.Box("Skull", parent, c, new Vector2(100, 90), ScreenKit.Paper, 44);
        ScreenKit.Box("Jaw", parent, c + new Vector2(0, -40), new Vector2(60, 30), ScreenKit.Paper, 10);
        ScreenKit.Box("EyeL", parent, c + new Vector2(-22, 4), new Vector2(26, 26), ScreenKit.InkDeep, 13);
        ScreenKit.Box("EyeR", parent, c + new Vector2(22, 4), new Vector2(26, 26), ScreenKit.InkDeep, 13);
    }

    // ---- Wave banner -----------------------------------------------------------------------------------------

    public static GameObject BuildWaveWindow()
    {
        var root = RectTransform.Create("WaveWindow");
        root.Stretch();
        var window = root.gameObject.AddComponent<WaveWindow>();
        // The band waits off to the left. WaveWindow.Update then rewrites only x, bringing it to 0
        // in 0.35 seconds of unscaled time, after passing it by about a tenth of the canvas width
        // at 0.2 seconds. The height of 120 set here is kept.
        var band = ScreenKit.Node("Band", root, new Vector2(-720, 120), new Vector2(720, 210));
        ScreenKit.Box("Shade", band, new Vector2(0, -8), new Vector2(760, 200), ScreenKit.Shadow);
        ScreenKit.Box("Fill", band, Vector2.Zero, new Vector2(760, 190), ScreenKit.InkDeep.WithAlpha(0.9f));
        ScreenKit.Box("EdgeTop", band, new Vector2(0, 95), new Vector2(760, 8), ScreenKit.Gold);
        ScreenKit.Box("EdgeBottom", band, new Vector2(0, -95), new Vector2(760, 8), ScreenKit.Gold);
        // Empty until OutputWave runs and writes the stage and wave numbers into it; building the
        // window does not start that routine.
        var text = ScreenKit.Label("Text", band, new Vector2(0, 18), new Vector2(700, 120), "", 96, ScreenKit.Gold, bold: true);
        text.outlineColor = new Color(0.45f, 0.25f, 0.05f);
        text.outlineWidth = 4f;
        // This is the line for ordinary waves. OutputWave replaces it only for the last wave of a
        // stage that has more than one.
        window.m_sub = ScreenKit.Label("Sub", band, new Vector2(0, -58), new Vector2(700, 50), ScreenKit.T("WAVE_SUBTITLE", "Here they come!"), 34, ScreenKit.Paper);
        window.m_text = text;
        // WaveWindow quietly skips references that are null, so a forgotten one raises no error:
        // without m_text the banner stays blank, and without m_band it stays out of sight.
        window.m_band = band;
        return root.gameObject;
    }

    /// <summary>A window body clipped by a mask whose fill unrolls it from the top as the fill grows.</summary>
    static (Image mask, RectTransform body) Masked(Transform parent, Vector2 position, Vector2 size, Vector2? maskSize = null)
    {
        // A little larger than the panel by default, so its rim and shadow show whole once open.
        var mask = ScreenKit.Box("Mask", parent, position, maskSize ?? size + new Vector2(40, 60), Color.clear);
        // fillAmount only has an effect on a filled image. Origin 1 of a vertical fill is the top,
        // so a fill of 0.25 uncovers the upper quarter of the mask's height, not of the body's.
        mask.type = ImageType.Filled;
        mask.fillMethod = FillMethod.Vertical;
        mask.fillOrigin = 1;
        mask.fillAmount = 0f;
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // The body is a child of the mask, which is what clips it, and shares its centre. Its
        // contents are therefore offset by the position given for the mask, (0, 40) in the result
        // window.
        var body = ScreenKit.Node("Body", mask.transform, Vector2.Zero, size);
        return (mask, body);
    }
}
