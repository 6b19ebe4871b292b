using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The maker's screen: shows the session's arena, takes the pointer on it for the current tool, and lays out
/// the panel (tools, waves, stage) again whenever the session changes. Problems are marked where they are.
/// </summary>
public sealed class StageMaker : MonoBehaviour
{
    public const string TEST_BUTTON = "MakerTestButton", SAVE_BUTTON = "MakerSaveButton", BACK_BUTTON = "MakerBackButton";
    public const string UNDO_BUTTON = "MakerUndoButton", REDO_BUTTON = "MakerRedoButton";
    public static readonly string[] TAB_BUTTONS = ["MakerTabArena", "MakerTabWaves", "MakerTabStage"];
    public static readonly string[] TOOL_BUTTONS = ["MakerToolGate", "MakerToolWall", "MakerToolProp", "MakerToolKing", "MakerToolErase"];

    static StageMaker? s_instance;
    public static StageMaker? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    MakerSession m_session = null!;
    Camera m_camera = null!;
    RectTransform m_canvas = null!;
    RectTransform? m_panel, m_marks;
    Text? m_problem, m_toast;
    Image? m_problemBack;
    /// <summary>Where the tool would act under the pointer: a ring on the snapped spot (the gate's spot for gates).</summary>
    Image? m_ghost, m_ghostCore;
    Transform? m_arena;
    int m_shown = -1;
    float m_toastTime;
    bool m_pressed;
    /// <summary>The text field being typed into: 0 none, 1 the name, 2 the author.</summary>
    int m_typing;
    string m_typed = "";
    FrameTask? m_coLeave;

    public MakerSession Session => m_session;
    public IReadOnlyList<ContentProblem> CurrentProblems { get; private set; } = [];

    public void Init(MakerSession session, Camera camera, RectTransform canvas)
    {
        s_instance = this;
        m_session = session;
        m_camera = camera;
        m_canvas = canvas;
        BuildFrame();
        Refresh();
        GameEvents.Raise(GameEvents.SCENE, StageMakerScene.SCENE);
        string tab = session.Tab switch { 1 => "waves", 2 => "stage", _ => "arena" };
        GameEvents.Raise(GameEvents.MAKER, $"{StageMakerScene.SCENE}:{tab}:{session.WaveShown + 1}/{session.Maker.waves?.Length ?? 0}");
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    static string T(string key, string fallback) => ScreenKit.T(key, fallback);

    // ---- the frame: bars that stay ----

    void BuildFrame()
    {
        var top = ScreenKit.Box("TopBar", m_canvas, new Vector2(0, 550), new Vector2(720, 180), ScreenKit.InkDeep);
        top.raycastTarget = true;
        ScreenKit.Box("TopEdge", m_canvas, new Vector2(0, 458), new Vector2(720, 5), ScreenKit.Gold.WithAlpha(0.8f));
        Button(BACK_BUTTON, m_canvas, new Vector2(-285, 590), new Vector2(130, 70), ScreenKit.Slate, T("MAKER_BACK", "Back"), 30, Back);
        var title = ScreenKit.Label("MakerTitle", m_canvas, new Vector2(-40, 590), new Vector2(300, 70), T("MAKER_TITLE", "Stage maker"), 40, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.Ink;
        title.outlineWidth = 2f;
        Button(UNDO_BUTTON, m_canvas, new Vector2(195, 590), new Vector2(110, 70), ScreenKit.InkSoft, T("MAKER_UNDO", "Undo"), 28, () => { if (m_session.Undo()) Click(); });
        Button(REDO_BUTTON, m_canvas, new Vector2(305, 590), new Vector2(100, 70), ScreenKit.InkSoft, T("MAKER_REDO", "Redo"), 28, () => { if (m_session.Redo()) Click(); });

        m_problemBack = ScreenKit.Box("ProblemStrip", m_canvas, new Vector2(0, 500), new Vector2(700, 68), ScreenKit.Leaf.WithAlpha(0.92f), 22);
        m_problem = ScreenKit.Label("ProblemText", m_canvas, new Vector2(0, 500), new Vector2(670, 64), "", 22, ScreenKit.Paper, bold: true);
        m_marks = ScreenKit.Node("Marks", m_canvas, Vector2.Zero, new Vector2(720, 1280));
        m_ghost = ScreenKit.Box("Ghost", m_canvas, Vector2.Zero, new Vector2(54, 54), ScreenKit.Paper.WithAlpha(0.8f), 27);
        m_ghostCore = ScreenKit.Box("GhostCore", m_ghost.transform, Vector2.Zero, new Vector2(34, 34), ScreenKit.Accent.WithAlpha(0.8f), 17);

        var panelBack = ScreenKit.Box("PanelBack", m_canvas, new Vector2(0, -422), new Vector2(720, 436), ScreenKit.Paper);
        panelBack.raycastTarget = true;
        ScreenKit.Box("PanelEdge", m_canvas, new Vector2(0, -204), new Vector2(720, 8), ScreenKit.Ink);
        for (int i = 0; i < 3; i++)
        {
            int tab = i;
            string label = i switch { 0 => T("MAKER_TAB_ARENA", "Arena"), 1 => T("MAKER_TAB_WAVES", "Waves"), _ => T("MAKER_TAB_STAGE", "Stage") };
            Button(TAB_BUTTONS[i], m_canvas, new Vector2(-235 + i * 235, -244), new Vector2(220, 64), ScreenKit.Ink, label, 30, () => { m_session.Tab = tab; m_typing = 0; Click(); Refresh(); });
        }
        m_panel = ScreenKit.Node("Panel", m_canvas, new Vector2(0, -420), new Vector2(720, 300));
        Button(TEST_BUTTON, m_canvas, new Vector2(-175, -590), new Vector2(320, 84), ScreenKit.Accent, T("MAKER_TEST", "Test play"), 36, TestPlay);
        Button(SAVE_BUTTON, m_canvas, new Vector2(175, -590), new Vector2(320, 84), ScreenKit.Leaf, T("MAKER_SAVE", "Save"), 36, Save);
        m_toast = ScreenKit.Label("Toast", m_canvas, new Vector2(0, 410), new Vector2(680, 60), "", 28, ScreenKit.Gold, bold: true);
        m_toast.outlineColor = ScreenKit.InkDeep;
        m_toast.outlineWidth = 3f;
    }

    static Button Button(string name, Transform parent, Vector2 at, Vector2 size, Color color, string text, float font, Action click)
    {
        var b = ScreenKit.Button(name, parent, at, size, color, text, font);
        b.onClick.AddListener(click);
        return b;
    }

    static void Click() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);

    void Toast(string text)
    {
        if (m_toast == null) return;
        m_toast.text = text;
        m_toastTime = 3f;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (m_shown != m_session.Version) Refresh();
        if (m_toast != null && m_toastTime > 0f)
        {
            m_toastTime -= Time.unscaledDeltaTime;
            m_toast.color = m_toast.color.WithAlpha(Mathf.Clamp01(m_toastTime));
        }
        if (m_typing != 0) Type();
        if (m_typing == 0)
        {
            if (Input.GetKeyDown(Key.Escape)) Back();
            // The desktop's own keys for undo and redo, beside the buttons.
            bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
            if (ctrl && Input.GetKeyDown(Key.Z) && m_session.Undo()) Click();
            if (ctrl && Input.GetKeyDown(Key.Y) && m_session.Redo()) Click();
        }
        Pointer();
        Ghost();
    }

    void Ghost()
    {
        if (m_ghost == null || m_ghostCore == null) return;
        var pos = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        bool inView = pos.Y >= Screen.height * StageMakerScene.VIEW_BOTTOM && pos.Y <= Screen.height * StageMakerScene.VIEW_TOP
            && EventSystem.current?.hoveredObject == null && m_coLeave == null;
        Vector3? at = inView ? ArenaPoint(pos) : null;
        bool can = true;
        if (at is { } p)
        {
            if (m_session.CurrentTool == MakerSession.Tool.Gate)
            {
                var spot = m_session.GateSpot(p);
                can = spot != null;
                at = spot?.at ?? p;
            }
            else if (m_session.CurrentTool != MakerSession.Tool.Erase) at = MakerSession.Snap(p);
        }
        m_ghost.gameObject.SetActive(at != null);
        if (at is not { } spotAt) return;
        m_ghost.rectTransform.anchoredPosition = CanvasPoint(spotAt);
        m_ghostCore.color = (!can || m_session.CurrentTool == MakerSession.Tool.Erase ? ScreenKit.Accent : ScreenKit.Leaf).WithAlpha(0.8f);
    }

    void Pointer()
    {
        bool down = Input.touchCount > 0 || Input.GetMouseButton(0);
        var pos = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        bool began = down && !m_pressed;
        m_pressed = down;
        if (!began || m_coLeave != null) return;
        // Presses on the panel and bars belong to the buttons there.
        if (EventSystem.current?.hoveredObject != null) return;
        if (pos.Y < Screen.height * StageMakerScene.VIEW_BOTTOM || pos.Y > Screen.height * StageMakerScene.VIEW_TOP) return;
        if (ArenaPoint(pos) is not { } p) return;
        // A tap on the arena ends the typing and keeps what was typed.
        if (m_typing != 0) EndTyping();
        if (m_session.Apply(p)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 1.2f);
        else
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.5f, 0.7f);
            if (m_session.CurrentTool == MakerSession.Tool.Gate) Toast(T("MAKER_GATE_MISS", "Gates stand on the edge of the ground: tap nearer to it."));
        }
    }

    /// <summary>Where a screen pixel's ray meets the ground's plane; none above the horizon.</summary>
    public Vector3? ArenaPoint(Vector2 screen)
    {
        var ray = m_camera.ScreenPointToRay(screen);
        if (ray.direction.Y > -1e-3f) return null;
        float t = -ray.origin.Y / ray.direction.Y;
        return ray.origin + ray.direction * t;
    }

    /// <summary>A world point in canvas units (origin at the centre), for the marks over the arena.</summary>
    Vector2 CanvasPoint(Vector3 world)
    {
        var s = m_camera.WorldToScreenPoint(world);
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float scale = CommonDefines.GAME_CANVAS_WIDTH / w;
        return new Vector2((s.X - w * 0.5f) * scale, (s.Y - h * 0.5f) * scale);
    }

    void Type()
    {
        bool changed = false;
        foreach (char c in Input.typed)
            if (!char.IsControl(c) && m_typed.Length < MadeStages.MAX_NAME_LENGTH) { m_typed += c; changed = true; }
        if (Input.GetKeyDown(Key.Backspace) && m_typed.Length > 0) { m_typed = m_typed[..^1]; changed = true; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            EndTyping();
            return;
        }
        if (changed) Refresh();
    }

    void EndTyping()
    {
        int field = m_typing;
        m_typing = 0;
        if (field == 1) m_session.SetName(m_typed.Trim());
        else if (field == 2) m_session.SetAuthor(m_typed.Trim());
        Refresh();
    }

    // ---- what the session shows ----

    void Refresh()
    {
        bool arenaChanged = m_shown != m_session.Version;
        m_shown = m_session.Version;
        if (arenaChanged || m_arena == null) RebuildArena();
        CurrentProblems = m_session.Problems();
        ShowProblems();
        if (m_panel == null) return;
        for (int i = m_panel.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_panel.GetChild(i).gameObject);
        switch (m_session.Tab)
        {
            case 1: WavesTab(); break;
            case 2: StageTab(); break;
            default: ArenaTab(); break;
        }
        for (int i = 0; i < TAB_BUTTONS.Length; i++)
            if (m_canvas.Find(TAB_BUTTONS[i])?.GetComponent<Button>()?.targetGraphic is Image face) face.color = i == m_session.Tab ? ScreenKit.Accent : ScreenKit.Ink;
        SetInteractable(UNDO_BUTTON, m_session.CanUndo);
        SetInteractable(REDO_BUTTON, m_session.CanRedo);
    }

    void SetInteractable(string name, bool on)
    {
        if (m_canvas.Find(name)?.GetComponent<Button>() is { } b) b.interactable = on;
    }

    void RebuildArena()
    {
        if (m_arena is { } old) GameObject.DestroyImmediate(old.gameObject);
        var manager = StageScenes.Build(m_session.Stage, "MakerArena");
        // Only the look: the stage's manager would start the waves.
        manager.enabled = false;
        m_arena = manager.transform.parent;
    }

    void ShowProblems()
    {
        if (m_marks == null) return;
        for (int i = m_marks.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_marks.GetChild(i).gameObject);
        var stage = m_session.Stage;
        // The gates are numbered as the wave groups name them.
        var veils = stage.veils ?? [];
        for (int i = 0; i < veils.Length; i++)
        {
            var c = CanvasPoint(veils[i].position + new Vector3(0f, 3.2f, 0f));
            ScreenKit.Box("Gate" + i, m_marks, c, new Vector2(44, 44), ScreenKit.InkDeep, 22);
            ScreenKit.Label("GateNo" + i, m_marks, c, new Vector2(44, 44), (i + 1).ToString(CultureInfo.InvariantCulture), 28, ScreenKit.Gold, bold: true);
        }
        // The shown wave's zombies where they will stand when it starts.
        var waves = m_session.File.waves ?? [];
        if (m_session.WaveShown < waves.Length)
            foreach (var e in waves[m_session.WaveShown].m_enemyDatas ?? [])
            {
                bool big = e.m_template == TemplateNames.BIG_ZOMBIE;
                ScreenKit.Box("Zombie", m_marks, CanvasPoint(e.m_position), big ? new Vector2(22, 22) : new Vector2(14, 14), new Color(0.45f, 0.75f, 0.35f, 0.95f), big ? 11 : 7);
            }
        var problems = CurrentProblems;
        if (m_problem == null || m_problemBack == null) return;
        if (problems.Count == 0)
        {
            m_problemBack.color = ScreenKit.Leaf.WithAlpha(0.92f);
            m_problem.text = T("MAKER_NO_PROBLEMS", "No problems. A good stage is lost when idle and can be cleared: test play it.");
            return;
        }
        m_problemBack.color = ScreenKit.Accent.WithAlpha(0.94f);
        var first = problems[0];
        m_problem.text = ScreenKit.Format(T("MAKER_PROBLEMS", "{0} to mend: {1}"), problems.Count, first.Member + ": " + first.Message);
        foreach (var p in problems)
            if (Where(p.Member) is { } at)
            {
                var c = CanvasPoint(at);
                ScreenKit.Box("ProblemRing", m_marks, c, new Vector2(62, 62), ScreenKit.Accent.WithAlpha(0.85f), 31);
                ScreenKit.Box("ProblemCore", m_marks, c, new Vector2(46, 46), ScreenKit.Paper, 23);
                ScreenKit.Label("ProblemMark", m_marks, c, new Vector2(46, 46), "!", 34, ScreenKit.Accent, bold: true);
            }
    }

    /// <summary>The arena point a problem's member names (the king, a gate, a wall, a prop, a zombie), if it names one.</summary>
    Vector3? Where(string member)
    {
        var s = m_session.Stage;
        if (member.StartsWith("stage.king", StringComparison.Ordinal)) return s.king;
        if (Index(member, "stage.veils[") is int v && v < (s.veils?.Length ?? 0)) return s.veils![v].position;
        if (Index(member, "stage.walls[") is int w && w < (s.walls?.Length ?? 0)) return s.walls![w].position;
        if (Index(member, "stage.props[") is int p && p < (s.props?.Length ?? 0)) return s.props![p].position;
        if (Index(member, "waves[") is int wave && member.IndexOf("m_enemyDatas[", StringComparison.Ordinal) is int at and >= 0
            && Index(member[at..], "m_enemyDatas[") is int e && m_session.File.waves is { } ws && wave < ws.Length && e < (ws[wave].m_enemyDatas?.Length ?? 0))
            return ws[wave].m_enemyDatas[e].m_position;
        return null;
    }

    static int? Index(string member, string prefix)
    {
        if (!member.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int end = member.IndexOf(']', prefix.Length);
        return end > 0 && int.TryParse(member.AsSpan(prefix.Length, end - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    // ---- the tabs ----

    void ArenaTab()
    {
        var p = m_panel!;
        string[] names = [T("MAKER_TOOL_GATE", "Gate"), T("MAKER_TOOL_WALL", "Wall"), T("MAKER_TOOL_PROP", "Prop"), T("MAKER_TOOL_KING", "King"), T("MAKER_TOOL_ERASE", "Erase")];
        for (int i = 0; i < names.Length; i++)
        {
            var tool = (MakerSession.Tool)i;
            bool on = m_session.CurrentTool == tool;
            Button(TOOL_BUTTONS[i], p, new Vector2(-272 + i * 136, 90), new Vector2(128, 76), on ? ScreenKit.Accent : ScreenKit.InkSoft, names[i], 28,
                () => { m_session.CurrentTool = tool; Click(); Refresh(); });
        }
        string hint = m_session.CurrentTool switch
        {
            MakerSession.Tool.Gate => T("MAKER_HINT_GATE", "Tap near the edge of the ground to put a gate; tap a gate to take it away."),
            MakerSession.Tool.Wall => T("MAKER_HINT_WALL", "Tap to build a wall block. It snaps to a half-metre grid."),
            MakerSession.Tool.Prop => T("MAKER_HINT_PROP", "Tap to place the prop. Rocks, crates, pillars and graves block zombies."),
            MakerSession.Tool.King => T("MAKER_HINT_KING", "Tap where the king should stand."),
            _ => T("MAKER_HINT_ERASE", "Tap a placed wall, prop or gate to remove it."),
        };
        ScreenKit.Label("Hint", p, new Vector2(0, -105), new Vector2(660, 60), hint, 24, ScreenKit.InkSoft);
        if (m_session.CurrentTool == MakerSession.Tool.Wall)
        {
            string dir = m_session.WallAcross ? T("MAKER_WALL_ACROSS", "Across") : T("MAKER_WALL_ALONG", "Along");
            Button("MakerWallTurn", p, new Vector2(0, -10), new Vector2(300, 70), ScreenKit.Ink, dir, 30, () => { m_session.WallAcross = !m_session.WallAcross; Click(); Refresh(); });
        }
        else if (m_session.CurrentTool == MakerSession.Tool.Prop)
        {
            int n = MakerSession.PROP_KINDS.Length;
            Button("MakerPropPrev", p, new Vector2(-200, -10), new Vector2(80, 70), ScreenKit.Ink, "<", 36, () => { m_session.PropIndex = (m_session.PropIndex + n - 1) % n; Click(); Refresh(); });
            ScreenKit.Label("PropName", p, new Vector2(0, -10), new Vector2(300, 60), PropName(MakerSession.PROP_KINDS[m_session.PropIndex]), 32, ScreenKit.Ink, bold: true);
            Button("MakerPropNext", p, new Vector2(200, -10), new Vector2(80, 70), ScreenKit.Ink, ">", 36, () => { m_session.PropIndex = (m_session.PropIndex + 1) % n; Click(); Refresh(); });
        }
    }

    static string PropName(PropKind k) => T("MAKER_PROP_" + k.ToString().ToUpperInvariant(), k.ToString());

    void WavesTab()
    {
        var p = m_panel!;
        var waves = m_session.Maker.waves ?? [];
        int shown = m_session.WaveShown = Math.Clamp(m_session.WaveShown, 0, Math.Max(0, waves.Length - 1));
        Button("MakerWavePrev", p, new Vector2(-320, 110), new Vector2(64, 64), ScreenKit.Ink, "<", 34, () => { m_session.WaveShown = Math.Max(0, shown - 1); Click(); Refresh(); });
        ScreenKit.Label("WaveName", p, new Vector2(-205, 110), new Vector2(170, 60), ScreenKit.Format(T("MAKER_WAVE_OF", "Wave {0} / {1}"), shown + 1, waves.Length), 28, ScreenKit.Ink, bold: true);
        Button("MakerWaveNext", p, new Vector2(-90, 110), new Vector2(64, 64), ScreenKit.Ink, ">", 34, () => { m_session.WaveShown = Math.Min(waves.Length - 1, shown + 1); Click(); Refresh(); });
        Button("MakerWaveAdd", p, new Vector2(-10, 110), new Vector2(76, 64), ScreenKit.Leaf, "+", 40, () => { m_session.AddWave(); m_session.WaveShown = (m_session.Maker.waves?.Length ?? 1) - 1; Click(); });
        Button("MakerWaveRemove", p, new Vector2(74, 110), new Vector2(76, 64), ScreenKit.Accent, "-", 40, () => { m_session.RemoveWave(shown); Click(); });
        Button("MakerWaveEarlier", p, new Vector2(180, 110), new Vector2(120, 64), ScreenKit.InkSoft, T("MAKER_EARLIER", "Earlier"), 22, () => { m_session.MoveWave(shown, -1); m_session.WaveShown = Math.Max(0, shown - 1); Click(); });
        Button("MakerWaveLater", p, new Vector2(300, 110), new Vector2(110, 64), ScreenKit.InkSoft, T("MAKER_LATER", "Later"), 22, () => { m_session.MoveWave(shown, 1); m_session.WaveShown = Math.Min(waves.Length - 1, shown + 1); Click(); });
        if (waves.Length == 0) return;
        var groups = waves[shown].groups ?? [];
        const int VISIBLE = 4;
        for (int i = 0; i < groups.Length && i < VISIBLE; i++) GroupRow(p, shown, i, groups[i], new Vector2(0, 40 - i * 62));
        var wp = CurrentProblems.FirstOrDefault(x => x.Member.StartsWith($"waves[{shown}]", StringComparison.Ordinal));
        if (wp.Member != null) ScreenKit.Label("WaveProblem", p, new Vector2(0, -210), new Vector2(660, 40), wp.Message, 22, ScreenKit.Accent, bold: true);
        if (groups.Length < VISIBLE)
            Button("MakerGroupAdd", p, new Vector2(0, 40 - groups.Length * 62), new Vector2(300, 54), ScreenKit.Leaf, T("MAKER_GROUP_ADD", "+ Group"), 28, () => { m_session.AddGroup(shown); Click(); });
    }

    void GroupRow(Transform p, int wave, int index, MakerGroup g, Vector2 at)
    {
        var row = ScreenKit.Node("Group" + index, p, at, new Vector2(700, 58));
        ScreenKit.Box("Card", row, Vector2.Zero, new Vector2(700, 56), Color.white, 16);
        void Edit(Action<MakerGroup> e) { m_session.EditGroup(wave, index, e); Click(); }
        Button("Kind", row, new Vector2(-285, 0), new Vector2(120, 48), g.big ? ScreenKit.Accent : ScreenKit.Leaf, g.big ? T("MAKER_BIG", "Big") : T("MAKER_ZOMBIE", "Zombie"), 24, () => Edit(x => x.big = !x.big));
        Button("Fewer", row, new Vector2(-192, 0), new Vector2(50, 48), ScreenKit.InkSoft, "-", 30, () => Edit(x => x.count--));
        ScreenKit.Label("Count", row, new Vector2(-140, 0), new Vector2(60, 48), "×" + g.count.ToString(CultureInfo.InvariantCulture), 28, ScreenKit.Ink, bold: true);
        Button("More", row, new Vector2(-88, 0), new Vector2(50, 48), ScreenKit.InkSoft, "+", 30, () => Edit(x => x.count++));
        Button("Gate", row, new Vector2(10, 0), new Vector2(130, 48), ScreenKit.Ink, ScreenKit.Format(T("MAKER_GATE_N", "Gate {0}"), g.gate + 1), 24, () => Edit(x => x.gate++));
        Button("Closer", row, new Vector2(112, 0), new Vector2(50, 48), ScreenKit.InkSoft, "-", 30, () => Edit(x => x.spacing -= 0.25f));
        ScreenKit.Label("Spacing", row, new Vector2(172, 0), new Vector2(70, 48), ScreenKit.Format(T("MAKER_SECONDS", "{0} s"), g.spacing.ToString("0.##", CultureInfo.CurrentCulture)), 24, ScreenKit.Ink, bold: true);
        Button("Further", row, new Vector2(232, 0), new Vector2(50, 48), ScreenKit.InkSoft, "+", 30, () => Edit(x => x.spacing += 0.25f));
        Button("Remove", row, new Vector2(310, 0), new Vector2(56, 48), ScreenKit.Accent, "×", 30, () => { m_session.RemoveGroup(wave, index); Click(); });
    }

    void StageTab()
    {
        var p = m_panel!;
        var f = m_session.File;
        Field(p, 1, new Vector2(0, 120), T("MAKER_NAME", "Name"), f.name);
        Field(p, 2, new Vector2(0, 58), T("MAKER_AUTHOR", "Made by"), f.author);
        int b = m_session.Maker.baseStage;
        ScreenKit.Label("BaseLabel", p, new Vector2(-250, -2), new Vector2(180, 56), T("MAKER_BASE", "Arena"), 28, ScreenKit.Ink, bold: true);
        Button("MakerBasePrev", p, new Vector2(-120, -2), new Vector2(64, 56), ScreenKit.Ink, "<", 30, () => ChangeBase(-1));
        ScreenKit.Label("BaseName", p, new Vector2(60, -2), new Vector2(280, 56), GameSceneBuilderTitle(b), 26, ScreenKit.Ink, bold: true);
        Button("MakerBaseNext", p, new Vector2(240, -2), new Vector2(64, 56), ScreenKit.Ink, ">", 30, () => ChangeBase(1));
        ScreenKit.Label("MoneyLabel", p, new Vector2(-250, -62), new Vector2(180, 56), T("MAKER_MONEY", "Start money"), 28, ScreenKit.Ink, bold: true);
        int money = m_session.Stage.m_startMoney;
        Button("MakerMoneyDown", p, new Vector2(-120, -62), new Vector2(64, 56), ScreenKit.InkSoft, "-", 30, () => { m_session.SetStartMoney(money - 500); Click(); });
        ScreenKit.Label("Money", p, new Vector2(60, -62), new Vector2(280, 56), GameManager.FormatMoney(money), 32, ScreenKit.Ink, bold: true);
        Button("MakerMoneyUp", p, new Vector2(240, -62), new Vector2(64, 56), ScreenKit.InkSoft, "+", 30, () => { m_session.SetStartMoney(money + 500); Click(); });
        ScreenKit.Label("Rule", p, new Vector2(0, -108), new Vector2(660, 36), T("MAKER_RULE", "A good stage is lost when idle and can be cleared."), 24, ScreenKit.InkSoft);
    }

    static string GameSceneBuilderTitle(int stage) => ScreenKit.Format(T("RESULT_STAGE", "Stage {0}"), stage + 1);

    void Field(Transform p, int field, Vector2 at, string label, string value)
    {
        ScreenKit.Label("Label" + field, p, at + new Vector2(-250, 0), new Vector2(180, 56), label, 28, ScreenKit.Ink, bold: true);
        bool typing = m_typing == field;
        string text = typing ? m_typed + "|" : value.Length > 0 ? value : "…";
        Button("MakerField" + field, p, at + new Vector2(90, 0), new Vector2(460, 58), typing ? ScreenKit.Gold : ScreenKit.InkSoft, text, 28, () =>
        {
            if (m_typing == field) { EndTyping(); return; }
            if (m_typing != 0) EndTyping();
            m_typing = field;
            m_typed = field == 1 ? m_session.File.name : m_session.File.author;
            Click();
            Refresh();
        });
    }

    void ChangeBase(int by)
    {
        int to = (m_session.Maker.baseStage + by + CommonDefines.STAGE_COUNT) % CommonDefines.STAGE_COUNT;
        // A new base is a new arena: the name, maker, money and waves come along; gates start from the base's first.
        var old = m_session;
        var fresh = MakerSession.New(to, StageMakerScene.BaseData(to), old.File.name);
        fresh.File.author = old.File.author;
        fresh.File.maker!.waves = old.Maker.waves;
        fresh.Path = old.Path;
        fresh.Tab = old.Tab;
        fresh.SetStartMoney(old.Stage.m_startMoney);
        StageMakerScene.Session = m_session = fresh;
        Click();
        Refresh();
    }

    // ---- leaving ----

    /// <summary>Plays the stage as it stands; the result or the way back returns here.</summary>
    public void TestPlay()
    {
        if (m_coLeave != null) return;
        if (m_typing != 0) EndTyping();
        var stage = m_session.ForPlay(out _);
        if (stage == null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Toast(T("MAKER_MEND_FIRST", "Mend the problems first."));
            return;
        }
        Click();
        MadeStagePlay.Play(stage, fromMaker: true);
        if (TheatreSeam.TakeOverMadeStage(stage, fromMaker: true)) return;
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }

    public void Save()
    {
        if (m_typing != 0) EndTyping();
        var error = m_session.Save(MadeStages.Folder);
        if (error != null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Toast(CurrentProblems.Count > 0 ? T("MAKER_MEND_FIRST", "Mend the problems first.") : error);
            return;
        }
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Clear, 0.6f, 1.2f);
        Toast(ScreenKit.Format(T("MAKER_SAVED", "Saved as {0}"), System.IO.Path.GetFileName(m_session.Path)));
    }

    public void Back()
    {
        if (m_coLeave != null) return;
        // Unsaved work is not dropped on one press: the first says so, a second within the toast's time leaves.
        string unsaved = T("MAKER_UNSAVED", "Not saved. Press Back again to leave without saving.");
        bool warned = m_toastTime > 0f && m_toast?.text == unsaved;
        if (m_session.Unsaved && !warned)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Toast(unsaved);
            return;
        }
        Click();
        StageMakerScene.Session = null;
        MadeStagePlay.Stop();
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }
}
