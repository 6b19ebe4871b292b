/*
 * Runs the stage editor's screen over a MakerSession, which holds the stage, the tool settings and
 * the edit history. Init builds the fixed bars and lays out the rest; after that Update runs each
 * frame, takes held buttons, typing or shortcuts, and the pointer, and draws the ghost last. Edits
 * go to the session, and Update calls Refresh when the session or its Version differs from what
 * was last shown; settings without that signal need an explicit Refresh. Refresh rebuilds the
 * arena if needed, reads the problems again and recreates the panel, so buttons are short-lived
 * and anything lasting is kept in fields here or in the session.
 */
using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The maker's screen: shows the session's arena, takes the pointer on it for the current tool (a press on a
/// placed piece drags it, a wall drag paints a row, the right button erases, R or the wheel turns), and lays out
/// the panel (tools, waves, stage) again whenever the session changes. Problems are listed in plain words and
/// marked where they are; a click on one shows its piece.
/// </summary>
public sealed class StageMaker : MonoBehaviour
{
    /// <summary>
    /// Refresh looks these buttons up on the canvas by name to grey or relabel them, so the names
    /// must be the ones BuildFrame creates.
    /// </summary>
    public const string TEST_BUTTON = "MakerTestButton", SAVE_BUTTON = "MakerSaveButton", BACK_BUTTON = "MakerBackButton";
    public const string UNDO_BUTTON = "MakerUndoButton", REDO_BUTTON = "MakerRedoButton", COPY_BUTTON = "MakerCopyCode";
    /// <summary>
    /// The position in this array is the value of the session's Tab: 0 arena, 1 waves, 2 stage.
    /// </summary>
    public static readonly string[] TAB_BUTTONS = ["MakerTabArena", "MakerTabWaves", "MakerTabStage"];
    /// <summary>
    /// ArenaTab casts the index to MakerSession.Tool, so this order has to match that enum and the
    /// captions listed there.
    /// </summary>
    public static readonly string[] TOOL_BUTTONS = ["MakerToolGate", "MakerToolWall", "MakerToolProp", "MakerToolKing", "MakerToolErase"];
    /// <summary>Problem rows the strip shows at once; more scroll.</summary>
    public const int PROBLEM_ROWS = 2;
    /// <summary>Group rows the waves tab shows at once; more scroll.</summary>
    public const int GROUP_ROWS = 3;

    static StageMaker? s_instance;
    /// <summary>
    /// A destroyed screen reads as null, so callers do not reach a dead object between its
    /// destruction and the next Init.
    /// </summary>
    public static StageMaker? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    MakerSession m_session = null!;
    Camera m_camera = null!;
    RectTransform m_canvas = null!;
    /// <summary>
    /// The children of these three nodes are thrown away and made again at a layout. Hold no
    /// reference to one of them across a Refresh.
    /// </summary>
    RectTransform? m_panel, m_marks, m_problemRows;
    Text? m_toast, m_title, m_reason;
    Image? m_problemBack, m_toastBack;
    /// <summary>A faint copy of what a click would place, following the pointer.</summary>
    RectTransform? m_ghost;
    /// <summary>
    /// Root of the arena built from the session's stage, replaced as a whole by RebuildArena.
    /// </summary>
    Transform? m_arena;
    /// <summary>
    /// Session versions last laid out and last built as an arena. -1 stands for nothing shown yet.
    /// </summary>
    int m_shown = -1, m_arenaShown = -1;
    /// <summary>
    /// Kept beside the version because two sessions may have equal version numbers; a changed
    /// reference also forces a new layout.
    /// </summary>
    MakerSession? m_sessionShown;
    /// <summary>
    /// Seconds the toast has left. Back also reads it to tell whether its warning is still up.
    /// </summary>
    float m_toastTime;
    /// <summary>
    /// Index of the first visible row in the problem list and in the group list. Both are clamped
    /// at layout, so a button may step them by one without checking.
    /// </summary>
    int m_problemScroll, m_groupScroll;

    // The pointer on the arena: a drag of a piece, a painted row, an erasing drag.
    enum Drag { None, Move, Paint, Erase, Pending }
    /// <summary>
    /// Pending is a press on a piece that has not yet left its cell; it becomes Move at the first
    /// change of cell, or ends as a plain click.
    /// </summary>
    Drag m_drag;
    MakerSession.Piece m_dragPiece = MakerSession.Piece.None;
    /// <summary>
    /// Snapped cell handled last in this drag, so an edit is tried once on entering a cell and not
    /// on each frame spent there.
    /// </summary>
    Vector3 m_lastCell;
    bool m_dragMoved;

    /// <summary>
    /// One editor is shared by the text and number fields; m_typing says which of them it currently
    /// belongs to.
    /// </summary>
    readonly TextEdit m_edit = new();
    /// <summary>The field being typed into: 0 none, 1 the name, 2 the author, 3 the start money, 100 + n a group's count.</summary>
    int m_typing;

    // Hold-to-repeat on the number buttons: the action runs on the press and again while it is held.
    string? m_holdName;
    /// <summary>
    /// Returns whether the value changed, which decides if a sound is played. Hold replaces it with
    /// the rebuilt button's own action.
    /// </summary>
    Func<bool>? m_holdAction;
    /// <summary>
    /// Seconds the button has been held, and the hold time at which the next repeat is due.
    /// </summary>
    float m_holdTime, m_holdNext;
    /// <summary>
    /// True from the press until its click or release: the press has acted already, and the click
    /// that follows must not act again.
    /// </summary>
    bool m_holdActed;
    /// <summary>
    /// Set once a scene change has started. InView, TestPlay and Back test it, so the arena takes
    /// no more presses and a second departure cannot start.
    /// </summary>
    FrameTask? m_coLeave;

    public MakerSession Session => m_session;
    /// <summary>
    /// A snapshot taken by Refresh. The rows, the marks on the arena and the greyed buttons read
    /// this same list, so they agree with one another.
    /// </summary>
    public IReadOnlyList<ContentProblem> CurrentProblems { get; private set; } = [];
    /// <summary>The field being typed into and its text (tests read it).</summary>
    public int TypingField => m_typing;
    public TextEdit Edit => m_edit;

    /// <summary>
    /// Has to run before the first Update, which uses the session without a null check.
    /// </summary>
    public void Init(MakerSession session, Camera camera, RectTransform canvas)
    {
        s_instance = this;
        m_session = session;
        m_camera = camera;
        m_canvas = canvas;
        // The frame comes first: Refresh fills nodes and looks up buttons that BuildFrame creates.
        BuildFrame();
        Refresh();
        GameEvents.Raise(GameEvents.SCENE, StageMakerScene.SCENE);
        string tab = session.Tab switch { 1 => "waves", 2 => "stage", _ => "arena" };
        // Raised when the screen stands. With the second of three waves shown on the waves tab,
        // the text after the scene's name is ":waves:2/3".
        GameEvents.Raise(GameEvents.MAKER, $"{StageMakerScene.SCENE}:{tab}:{session.WaveShown + 1}/{session.Maker.waves?.Length ?? 0}");
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here: a newer screen may have registered before this one
        // is destroyed.
        if (s_instance == this) s_instance = null;
    }

    static string T(string key, string fallback) => ScreenKit.T(key, fallback);

    /// <summary>A shipped arena's name in the player's language.</summary>
    public static string ArenaName(int stage) => T("MAKER_ARENA_" + stage.ToString(CultureInfo.InvariantCulture), stage switch
    {
        0 => "Meadow Gate", 1 => "Blossom Orchard", 2 => "Old Quarry", 3 => "Market Crossroads", 4 => "Moonlit Graveyard", _ => "Castle Courtyard",
    });

    // ---- the frame: bars that stay ----

    void BuildFrame()
    {
        var top = ScreenKit.Box("TopBar", m_canvas, new Vector2(0, 550), new Vector2(720, 180), ScreenKit.InkDeep);
        // The bar takes the pointer, and InView rejects a point with something hovered, so a press
        // on the bar is not also a press on the arena.
        top.raycastTarget = true;
        ScreenKit.Box("TopEdge", m_canvas, new Vector2(0, 458), new Vector2(720, 5), ScreenKit.Gold.WithAlpha(0.8f));
        Button(BACK_BUTTON, m_canvas, new Vector2(-296, 600), new Vector2(108, 62), ScreenKit.Slate, T("MAKER_BACK", "Back"), 26, Back);
        m_title = ScreenKit.Label("MakerTitle", m_canvas, new Vector2(-95, 600), new Vector2(280, 62), T("MAKER_TITLE", "Stage maker"), 30, ScreenKit.Gold, bold: true);
        m_title.outlineColor = ScreenKit.Ink;
        m_title.outlineWidth = 2f;
        // Toasts sit over the title in the top bar: nothing the player works on is under them.
        m_toastBack = ScreenKit.Box("ToastBack", m_canvas, new Vector2(-95, 600), new Vector2(286, 66), ScreenKit.InkDeep, 18);
        m_toast = ScreenKit.Label("Toast", m_canvas, new Vector2(-95, 600), new Vector2(276, 62), "", 19, ScreenKit.Gold, bold: true);
        m_toastBack.gameObject.SetActive(false);
        m_toast.gameObject.SetActive(false);
        // No Refresh is needed: Update notices the session's new version. Undo returns false when
        // there is nothing to take back, and then no sound plays.
        Button(UNDO_BUTTON, m_canvas, new Vector2(125, 600), new Vector2(150, 62), ScreenKit.InkSoft, T("MAKER_UNDO", "Undo"), 24, () => { if (m_session.Undo()) Click(); });
        Button(REDO_BUTTON, m_canvas, new Vector2(280, 600), new Vector2(140, 62), ScreenKit.InkSoft, T("MAKER_REDO", "Redo"), 24, () => { if (m_session.Redo()) Click(); });

        // Place and height here are provisional; ProblemList sets both through SetStrip at the
        // first layout.
        m_problemBack = ScreenKit.Box("ProblemStrip", m_canvas, new Vector2(0, 500), new Vector2(700, 68), ScreenKit.Leaf.WithAlpha(0.92f), 18);
        m_problemRows = ScreenKit.Node("ProblemRows", m_canvas, new Vector2(0, 500), new Vector2(700, 68));
        // Centred on the canvas, so the coordinates CanvasPoint returns can be used directly for
        // its children.
        m_marks = ScreenKit.Node("Marks", m_canvas, Vector2.Zero, new Vector2(720, 1280));
        m_ghost = ScreenKit.Node("Ghost", m_canvas, Vector2.Zero, new Vector2(10, 10));

        var panelBack = ScreenKit.Box("PanelBack", m_canvas, new Vector2(0, -422), new Vector2(720, 436), ScreenKit.Paper);
        panelBack.raycastTarget = true;
        ScreenKit.Box("PanelEdge", m_canvas, new Vector2(0, -204), new Vector2(720, 8), ScreenKit.Ink);
        for (int i = 0; i < 3; i++)
        {
            // A copy for the click handler. The loop variable itself is shared by the handlers and
            // would read 3 in each of them once the loop is over.
            int tab = i;
            string label = i switch { 0 => T("MAKER_TAB_ARENA", "Arena"), 1 => T("MAKER_TAB_WAVES", "Waves"), _ => T("MAKER_TAB_STAGE", "Stage") };
            // Typing ends before the tab changes, so the text is stored while its field is still
            // the one shown. The explicit Refresh does not wait for a new version.
            Button(TAB_BUTTONS[i], m_canvas, new Vector2(-235 + i * 235, -244), new Vector2(220, 64), ScreenKit.Ink, label, 30, () => { EndTyping(); m_session.Tab = tab; Click(); Refresh(); });
        }
        m_panel = ScreenKit.Node("Panel", m_canvas, new Vector2(0, -420), new Vector2(720, 300));
        m_reason = ScreenKit.Label("BlockedReason", m_canvas, new Vector2(0, -531), new Vector2(680, 30), "", 20, ScreenKit.Accent, bold: true);
        Button(TEST_BUTTON, m_canvas, new Vector2(-175, -590), new Vector2(320, 84), ScreenKit.Accent, T("MAKER_TEST", "Test play"), 28, TestPlay);
        Button(SAVE_BUTTON, m_canvas, new Vector2(175, -590), new Vector2(320, 84), ScreenKit.Leaf, T("MAKER_SAVE", "Save"), 28, Save);
    }

    static Button Button(string name, Transform parent, Vector2 at, Vector2 size, Color color, string text, float font, Action click)
    {
        var b = ScreenKit.Button(name, parent, at, size, color, text, font);
        b.onClick.AddListener(click);
        return b;
    }

    /// <summary>A number button: acts on the press and repeats, faster and faster, while it is held.</summary>
    Button Repeat(string name, Transform parent, Vector2 at, Vector2 size, string text, Func<bool> act, bool enabled = true)
    {
        // The parent's name is part of the key because group rows reuse button names: Group0/More
        // and Group1/More are different buttons. The key also outlives the button, which a layout
        // replaces during the hold.
        string key = parent.name + "/" + name;
        var b = ScreenKit.Button(name, parent, at, size, ScreenKit.InkSoft, text, 30);
        b.interactable = enabled;
        b.onClick.AddListener(() =>
        {
            // The pointer's press already acted; a click from elsewhere (a replay, the keyboard) acts here.
            if (m_holdActed && m_holdName == key) { m_holdActed = false; m_holdName = null; return; }
            // At a bound the action reports no change, and the click stays silent.
            if (act()) Click();
        });
        // Hold finds the button under the pointer and reads the key and the action from this tag.
        var tag = b.gameObject.AddComponent<RepeatTag>();
        tag.key = key;
        tag.act = act;
        return b;
    }

    static void Click() => AudioController.Press();

    void Toast(string text)
    {
        if (m_toast == null) return;
        m_toast.text = text;
        // Three seconds from now, restarting the time of a toast already up. Update does the
        // showing, fading and hiding.
        m_toastTime = 3f;
    }

    // ---- every frame ----

    protected override void Update()
    {
        // Follows a session put in place from outside. When the scene's session is null, as after
        // Back, the current one is kept so the screen can run until it is unloaded.
        if (m_sessionShown != StageMakerScene.Session && StageMakerScene.Session is { } s) m_session = s;
        // The one place where edits reach the screen: handlers change the session, and this
        // compares version and reference.
        if (m_shown != m_session.Version || m_sessionShown != m_session) Refresh();
        if (m_toast != null && m_toastBack != null)
        {
            bool on = m_toastTime > 0f;
            if (on) m_toastTime -= Time.unscaledDeltaTime;
            // Full strength until half a second is left, then a linear fade: at 0.25 s the opacity
            // is 0.5.
            float a = Mathf.Clamp01(m_toastTime * 2f);
            m_toast.gameObject.SetActive(on);
            m_toastBack.gameObject.SetActive(on);
            m_toast.color = m_toast.color.WithAlpha(a);
            m_toastBack.color = m_toastBack.color.WithAlpha(a);
            // The title gives up its place while a toast is up, as both stand at the same spot in
            // the bar.
            m_title?.gameObject.SetActive(!on);
        }
        Hold();
        // Typing and shortcuts exclude each other: an R in a stage's name must not turn a piece,
        // and Escape ends the typing and does not leave the maker.
        if (m_typing != 0) Type();
        else Keys();
        Pointer();
        Ghost();
    }

    void Keys()
    {
        // Not during a drag, whose batch is still open until EndDrag closes it.
        if (Input.GetKeyDown(Key.Escape) && m_drag == Drag.None) Back();
        // The desktop's own keys for undo and redo, beside the buttons.
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.Z) && m_session.Undo()) Click();
        if (ctrl && Input.GetKeyDown(Key.Y) && m_session.Redo()) Click();
        // Without Control, so that a desktop shortcut on the same letter does not turn a piece.
        if (!ctrl && Input.GetKeyDown(Key.R)) TurnUnderPointer();
    }

    /// <summary>
    /// A touch takes precedence over the mouse. Y grows upwards, which is why the panel lies below
    /// VIEW_BOTTOM.
    /// </summary>
    Vector2 PointerPos => Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;

    /// <summary>
    /// True between the two bars, with no interface element under the pointer and no departure
    /// under way. Pointer, the ghost and turning share this test, so they agree on where the arena
    /// begins.
    /// </summary>
    bool InView(Vector2 pos) => pos.Y >= Screen.height * StageMakerScene.VIEW_BOTTOM && pos.Y <= Screen.height * StageMakerScene.VIEW_TOP
        && EventSystem.current?.hoveredObject == null && m_coLeave == null;

    /// <summary>
    /// Works in three stages: a press acts at once and arms the hold, a release disarms it, and the
    /// frames between count time and repeat the action.
    /// </summary>
    void Hold()
    {
        var pos = PointerPos;
        // The press is handled here and not in the click, since a click arrives on release. A
        // greyed button, or one without a RepeatTag, does not start a hold.
        if (Input.GetMouseButtonDown(0) && EventSystem.current?.ButtonAt(pos) is { } b && b.interactable && b.GetComponent<RepeatTag>() is { act: { } act } tag)
        {
            m_holdName = tag.key;
            m_holdAction = act;
            m_holdTime = 0f;
            // The first repeat waits 0.45 s, long enough for an ordinary tap to count once.
            m_holdNext = 0.45f;
            m_holdActed = true;
            if (act()) Click();
            return;
        }
        if (m_holdName == null) return;
        if (!Input.GetMouseButton(0))
        {
            // The release's click (if the button still stood) has already been told not to act again.
            m_holdName = null;
            // Cleared here too, because a layout may have replaced the pressed button and its
            // click may not come; a flag left set would swallow a later one.
            m_holdActed = false;
            return;
        }
        // The panel is laid out again after each change: the held button is the one of that name under the pointer.
        if (EventSystem.current?.ButtonAt(pos)?.GetComponent<RepeatTag>() is not { } under || under.key != m_holdName) return;
        // The rebuilt button's action is taken, as the old one may hold values from before the
        // last layout.
        m_holdAction = under.act ?? m_holdAction;
        // Reached only with the pointer on the held button, so sliding off pauses the count and
        // coming back resumes it.
        m_holdTime += Time.unscaledDeltaTime;
        // Repeats fall due at 0.45 s, then 0.1 s apart, 0.06 s apart after the first second and
        // 0.03 s after the second. One frame runs at most one repeat.
        if (m_holdTime < m_holdNext) return;
        // Slow at first, then quicker: a long hold crosses a wide range.
        m_holdNext += m_holdTime > 2f ? 0.03f : m_holdTime > 1f ? 0.06f : 0.1f;
        if (m_holdAction?.Invoke() == true) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.4f, 1.3f);
    }

    /// <summary>
    /// Shared by the R key and the mouse wheel. It turns the wall or prop under the pointer or,
    /// failing that, the setting for the next piece.
    /// </summary>
    void TurnUnderPointer()
    {
        var pos = PointerPos;
        var piece = InView(pos) && ArenaPoint(pos) is { } p ? m_session.PieceAt(p) : MakerSession.Piece.None;
        // A gate or king under the pointer is not turned; the call then goes on to the tool's own
        // setting.
        if (piece.Kind is MakerSession.PieceKind.Prop or MakerSession.PieceKind.Wall)
        {
            if (m_session.Turn(piece)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 1.1f);
            else { Refused(); Toast(T("MAKER_TURN_BLOCKED", "No room to turn it there.")); }
            // Ends here even after a refusal, so a blocked turn does not change the next piece
            // instead.
            return;
        }
        // Nothing under the pointer: the next piece turns.
        if (m_session.CurrentTool == MakerSession.Tool.Wall) m_session.WallAcross = !m_session.WallAcross;
        else if (m_session.CurrentTool == MakerSession.Tool.Prop) m_session.PropTurn = (m_session.PropTurn + 1) % 4;
        else return;
        Click();
        // Explicit, because the panel shows the wall's direction and the prop's angle. The prop's
        // turn runs 0, 1, 2, 3 and back to 0.
        Refresh();
    }

    static void Refused() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.5f, 0.7f);

    /// <summary>
    /// Either continues the drag under way or, on a fresh press, picks between erasing, picking up
    /// a piece, painting a wall and placing a single piece, tested in that order.
    /// </summary>
    void Pointer()
    {
        var pos = PointerPos;
        bool left = Input.touchCount > 0 || Input.GetMouseButton(0);
        bool leftDown = Input.touchCount > 0 ? Input.GetTouch(0).phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        bool right = Input.GetMouseButton(1), rightDown = Input.GetMouseButtonDown(1);
        // Null when the pointer is off the arena, over the interface or above the horizon. A new
        // press then does nothing, and a running drag waits.
        Vector3? at = InView(pos) ? ArenaPoint(pos) : null;

        if (m_drag != Drag.None)
        {
            // An erasing drag may come from either button: with the left one up, it lasts as long
            // as the right one is held. Other drags follow the left button or the touch.
            bool held = m_drag == Drag.Erase && !left ? right : left;
            // The release may happen off the arena, so EndDrag has to accept a null point.
            if (!held) { EndDrag(at); return; }
            if (at is not { } p) return;
            var cell = MakerSession.Snap(p);
            // Movement within one cell changes nothing, which also keeps a slightly shaky click
            // from turning into a move.
            if (cell == m_lastCell) return;
            m_lastCell = cell;
            m_dragMoved = true;
            switch (m_drag)
            {
                case Drag.Pending:
                    // A press on a piece that moves is a drag of it.
                    m_drag = Drag.Move;
                    goto case Drag.Move;
                // A refused move is not reported on the way; EndDrag compares the piece's place
                // with the pointer's once the button is up.
                case Drag.Move: m_session.Move(m_dragPiece, p); m_session.Selected = m_dragPiece; break;
                // Cells where no block fits are passed over silently while painting; only the
                // first block of the row reports a refusal.
                case Drag.Paint: m_session.PlaceWall(p); break;
                case Drag.Erase: m_session.Erase(p); break;
            }
            return;
        }

        // Holding a button is not enough: without a press in this frame, a drag that began on the
        // panel would start editing on reaching the arena.
        if (m_coLeave != null || at is not { } q || !(leftDown || rightDown)) return;
        // A press on the arena ends the typing and keeps what was typed.
        EndTyping();
        // Opened before the kind of edit is known. A drag closes the batch in EndDrag, a single
        // placement closes it below; a new path through here has to do one or the other.
        m_session.BeginBatch();
        m_lastCell = MakerSession.Snap(q);
        m_dragMoved = false;
        // The right button erases whatever tool is chosen.
        if (rightDown || m_session.CurrentTool == MakerSession.Tool.Erase)
        {
            m_drag = Drag.Erase;
            // The drag goes on after a miss, so a sweep may begin on empty ground and still erase
            // what it crosses.
            if (m_session.Erase(q)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 0.9f);
            else Refused();
            return;
        }
        // A piece under the press is picked up before the tool is considered, so no tool but Erase
        // acts directly on top of a piece.
        var piece = m_session.PieceAt(q);
        if (!piece.IsNone)
        {
            m_drag = Drag.Pending;
            m_dragPiece = piece;
            m_session.Selected = piece;
            // Draws the selection ring straight away, without the cost of a full Refresh.
            ShowProblems();
            return;
        }
        m_session.Selected = MakerSession.Piece.None;
        if (m_session.CurrentTool == MakerSession.Tool.Wall)
        {
            m_drag = Drag.Paint;
            if (m_session.PlaceWall(q)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 1.2f);
            else { Refused(); Toast(T("MAKER_PLACE_BLOCKED", "Something stands there already.")); }
            return;
        }
        // Gate, prop and king are placed by one press with no drag to follow, so the batch is
        // closed here, as EndDrag will not run.
        m_session.EndBatch();
        // Apply reports false when the piece cannot go there; the toast then gives the likeliest
        // reason for the current tool.
        if (m_session.Apply(q)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 1.2f);
        else
        {
            Refused();
            Toast(m_session.CurrentTool == MakerSession.Tool.Gate ? T("MAKER_GATE_MISS", "Gates stand on the edge of the ground: tap nearer to it.")
                : m_session.CurrentTool == MakerSession.Tool.King ? T("MAKER_KING_BLOCKED", "The king cannot stand there.")
                : T("MAKER_PLACE_BLOCKED", "Something stands there already."));
        }
    }

    void EndDrag(Vector3? at)
    {
        var drag = m_drag;
        // Reset first, while a copy decides what the ended drag meant.
        m_drag = Drag.None;
        // A gate clicked with the gate tool (not dragged) goes, as it always has.
        if (drag == Drag.Pending && !m_dragMoved && m_dragPiece.Kind == MakerSession.PieceKind.Gate && m_session.CurrentTool == MakerSession.Tool.Gate)
        {
            // Runs while the batch from the press is still open, so the removal belongs to that
            // same batch.
            if (m_session.Remove(m_dragPiece)) AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.8f, 0.9f);
            m_session.Selected = MakerSession.Piece.None;
        }
        else if (drag == Drag.Move && at is { } p && m_session.PositionOf(m_dragPiece) is { } now && MakerSession.Snap(now) != MakerSession.Snap(p)
            && m_dragPiece.Kind != MakerSession.PieceKind.Gate)
        {
            // The piece is not in the cell where the button was let go, so the last move was
            // refused. Gates are left out: they stand on the ground's edge, which need not be the
            // pointer's cell.
            Refused();
            Toast(T("MAKER_PLACE_BLOCKED", "Something stands there already."));
        }
        m_session.EndBatch();
        m_dragPiece = MakerSession.Piece.None;
        // Called directly, since the selection may have changed without any edit to the stage.
        Refresh();
    }

    // The ghost's marks are kept and reused frame to frame; those a frame does not draw are hidden.
    int m_ghostUsed;

    void Ghost()
    {
        if (m_ghost == null) return;
        m_ghostUsed = 0;
        DrawGhost();
        // Covers the frames where DrawGhost returns early too: with none used, the marks are
        // hidden from index 0.
        for (int i = m_ghostUsed; i < m_ghost.childCount; i++) m_ghost.GetChild(i).gameObject.SetActive(false);
    }

    void GhostMark(string name, Vector2 position, Vector2 size, Color colour, float radius)
    {
        // The pool grows by one when this frame needs more marks than there are. The new child
        // lands at the index just counted, so count and children stay in step.
        if (m_ghostUsed >= m_ghost!.childCount)
        {
            ScreenKit.Box(name, m_ghost, position, size, colour, radius);
            m_ghostUsed++;
            return;
        }
        // A reused mark may last have been a ring, a footprint or a notch, so its name, place,
        // size, colour and radius are all set again.
        var rt = (RectTransform)m_ghost.GetChild(m_ghostUsed++);
        rt.gameObject.name = name;
        rt.gameObject.SetActive(true);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var image = rt.GetComponent<Image>()!;
        image.color = colour;
        image.cornerRadius = radius;
    }

    void DrawGhost()
    {
        var pos = PointerPos;
        Vector3? at = InView(pos) ? ArenaPoint(pos) : null;
        if (at is not { } p) return;
        // The wheel turns pieces only over the arena, as the points off it have returned above.
        // LateUpdate uses the same wheel over the panel to scroll the groups.
        if (Input.mouseScrollDelta.Y != 0f && m_typing == 0) TurnUnderPointer();
        // No piece is looked up during a drag, so the ghost does not jump to pieces the pointer
        // merely passes over.
        var under = m_drag == Drag.None ? m_session.PieceAt(p, erasable: m_session.CurrentTool == MakerSession.Tool.Erase) : MakerSession.Piece.None;
        var tool = m_session.CurrentTool;
        if (tool == MakerSession.Tool.Erase || Input.GetMouseButton(1))
        {
            // A large ring marks the piece a press would erase, at the piece's own place; over
            // empty ground a small faint one follows the snapped cell.
            if (!under.IsNone && m_session.PositionOf(under) is { } u) Ring(CanvasPoint(u), 64, ScreenKit.Accent.WithAlpha(0.85f));
            else Ring(CanvasPoint(MakerSession.Snap(p)), 30, ScreenKit.Accent.WithAlpha(0.4f));
            return;
        }
        if (m_drag == Drag.Move || (!under.IsNone && m_drag == Drag.None))
        {
            // Over a piece: it can be picked up.
            var piece = m_drag == Drag.Move ? m_dragPiece : under;
            // The ring is drawn where the piece stands, not at the pointer, so a blocked move
            // shows as the ring staying behind.
            if (m_session.PositionOf(piece) is { } w) Ring(CanvasPoint(w), 70, ScreenKit.Gold.WithAlpha(0.9f));
            return;
        }
        // Asks the session the same question a press would raise: pale white means the piece fits,
        // the accent colour that it does not.
        bool can = m_session.CanPlace(p);
        var colour = (can ? Color.white : ScreenKit.Accent).WithAlpha(can ? 0.45f : 0.55f);
        switch (tool)
        {
            // The wall comes from the session's NewWall, so its size and direction follow the
            // current settings.
            case MakerSession.Tool.Wall: Footprint(MakerSession.Footprint(m_session.NewWall(p)), colour); break;
            case MakerSession.Tool.Prop:
            {
                var prop = m_session.NewProp(p);
                Footprint(MakerSession.Footprint(prop), colour, round: true);
                // The notch shows which way it faces.
                float r = prop.rotationY * MathF.PI / 180f;
                // The notch lies 0.45 from the centre along the facing: a rotation of 0 puts it
                // towards +Z, 90 degrees towards +X.
                var c = CanvasPoint(prop.position + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 0.45f);
                GhostMark("Facing", c, new Vector2(12, 12), ScreenKit.Ink.WithAlpha(0.7f), 6);
                break;
            }
            case MakerSession.Tool.King:
            {
                var k = MakerSession.Snap(p);
                // The king's ghost covers one unit by one, centred on the snapped cell.
                Footprint(new MakerSession.Box2(new(k.X - 0.5f, k.Z - 0.5f), new(k.X + 0.5f, k.Z + 0.5f)), colour, round: true);
                GhostMark("Crown", CanvasPoint(k), new Vector2(20, 20), ScreenKit.Gold.WithAlpha(0.85f), 10);
                break;
            }
            case MakerSession.Tool.Gate:
            {
                // GateSpot gives the place and turn on the ground's edge, or null when the pointer
                // is too far from it; the ghost then stays at the pointer in the accent colour.
                var spot = m_session.GateSpot(p);
                var g = spot?.at ?? MakerSession.Snap(p);
                // True for a turn of 0 and also when there is no spot, so a gate that cannot be
                // placed is drawn along X.
                bool across = spot is not { turn: not 0f };
                // The gate's outline is 3.6 by 0.6, with the long side along X or Z according to
                // its turn.
                Footprint(across ? new MakerSession.Box2(new(g.X - 1.8f, g.Z - 0.3f), new(g.X + 1.8f, g.Z + 0.3f)) : new MakerSession.Box2(new(g.X - 0.3f, g.Z - 1.8f), new(g.X + 0.3f, g.Z + 1.8f)),
                    (spot != null ? new Color(0.45f, 0.55f, 1f) : ScreenKit.Accent).WithAlpha(0.5f));
                break;
            }
        }
    }

    /// <summary>
    /// Two filled marks make the ring: the inner one is 10 smaller across, leaving a rim of 5. For
    /// a size of 64 the radii are 32 and 27.
    /// </summary>
    void Ring(Vector2 c, float size, Color colour)
    {
        GhostMark("Ring", c, new Vector2(size, size), colour, size / 2);
        GhostMark("Hole", c, new Vector2(size - 10, size - 10), Color.white.WithAlpha(0.15f), size / 2 - 5);
    }

    /// <summary>A ground footprint drawn over the arena: the box round its projected corners.</summary>
    void Footprint(MakerSession.Box2 box, Color colour, bool round = false)
    {
        // All four corners are projected, because in a perspective view the screen's extremes may
        // come from any of them.
        var a = CanvasPoint(new Vector3(box.Min.X, 0f, box.Min.Y));
        var b = CanvasPoint(new Vector3(box.Max.X, 0f, box.Max.Y));
        var c = CanvasPoint(new Vector3(box.Min.X, 0f, box.Max.Y));
        var d = CanvasPoint(new Vector3(box.Max.X, 0f, box.Min.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // Kept to at least 8 units a side, so a small or distant footprint remains visible.
        var size = Vector2.Max(max - min, new Vector2(8, 8));
        GhostMark("Copy", (min + max) * 0.5f, size, colour, round ? MathF.Min(size.X, size.Y) / 2 : 6);
    }

    /// <summary>Where a screen pixel's ray meets the ground's plane; none above the horizon.</summary>
    public Vector3? ArenaPoint(Vector2 screen)
    {
        var ray = m_camera.ScreenPointToRay(screen);
        // A ray that is level or points upwards meets the ground far off or behind the camera; the
        // small margin also keeps the division below from blowing up.
        if (ray.direction.Y > -1e-3f) return null;
        // Solves for height 0: from 10 up with a downward part of -0.5, t is 20.
        float t = -ray.origin.Y / ray.direction.Y;
        return ray.origin + ray.direction * t;
    }

    /// <summary>A world point in canvas units (origin at the centre), for the marks over the arena.</summary>
    Vector2 CanvasPoint(Vector3 world)
    {
        var s = m_camera.WorldToScreenPoint(world);
        // At least 1, so a window without size does not lead to a division by zero.
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        // Width sets the scale for both axes. On a canvas 720 wide and a screen of 1440, a point
        // 200 pixels right of the centre lands at 100.
        float scale = CommonDefines.GAME_CANVAS_WIDTH / w;
        return new Vector2((s.X - w * 0.5f) * scale, (s.Y - h * 0.5f) * scale);
    }

    // ---- typing ----

    void StartTyping(int field, string text)
    {
        // Stores the previous field first, since the editor is shared and Start replaces its text.
        EndTyping();
        m_typing = field;
        // Fields from 3 up hold numbers: digits only and at most 7 of them, which fits an int.
        m_edit.Start(text, field is 1 or 2 ? MadeStages.MAX_NAME_LENGTH : 7, digitsOnly: field >= 3);
        Click();
        Refresh();
    }

    void Type()
    {
        // Escape keeps the text just as Enter and Tab do; there is no way here to discard an edit.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Tab))
        {
            EndTyping();
            return;
        }
        // Every press, desktop repeat and character since the last frame, in order: nothing is lost or reordered at
        // typing speed. With Control held the desktop may still send the letter: a shortcut is not typing.
        bool changed = false, control = false;
        // A first pass looks for Control in the whole frame, since the letter may come before the
        // stroke that carries the modifier.
        foreach (var stroke in Input.keyStrokes) control |= stroke.Control;
        foreach (var stroke in Input.keyStrokes)
        {
            if (stroke.IsText)
            {
                // With Control held the character is dropped, so Ctrl+A selects the text without
                // also typing an "a".
                if (!control) changed |= m_edit.Insert(stroke.Char);
                continue;
            }
            TextEdit.Op? op = stroke.Key switch
            {
                Key.A when stroke.Control => TextEdit.Op.SelectAll,
                Key.Left => TextEdit.Op.Left,
                Key.Right => TextEdit.Op.Right,
                Key.Home => TextEdit.Op.Home,
                Key.End => TextEdit.Op.End,
                Key.Backspace => TextEdit.Op.Backspace,
                Key.Delete => TextEdit.Op.Delete,
                _ => null,
            };
            if (op is { } o) changed |= m_edit.Press(o);
        }
        // The field's button shows the text as it was at the last layout, so a changed edit needs
        // a new one.
        if (changed) Refresh();
    }

    void EndTyping()
    {
        int field = m_typing;
        if (field == 0) return;
        // Cleared before anything is stored: the Refresh below then draws the plain value, and a
        // further call returns at once.
        m_typing = 0;
        // Outer spaces are dropped, so a name of nothing but spaces is stored as an empty one.
        string text = m_edit.Text.Trim();
        if (field == 1) m_session.SetName(text);
        else if (field == 2) m_session.SetAuthor(text);
        else if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || text.Length == 0)
        {
            // An emptied number field counts as 0. Text that is neither empty nor a valid number
            // leaves the old value.
            if (text.Length == 0) n = 0;
            if (field == 3) m_session.SetStartMoney(n);
            else if (field >= 100) m_session.EditGroup(m_session.WaveShown, field - 100, g => g.count = n);
        }
        Refresh();
    }

    // ---- what the session shows ----

    internal void Refresh()
    {
        // Compared before the shown fields are updated below, otherwise the change would go
        // unnoticed. A layout that merely follows a tab or a tool keeps the arena.
        bool arenaChanged = m_arenaShown != m_session.Version || m_sessionShown != m_session;
        m_shown = m_session.Version;
        m_sessionShown = m_session;
        if (arenaChanged || m_arena == null) RebuildArena();
        m_arenaShown = m_session.Version;
        // Read before the marks, the panel and the buttons are drawn, since they depend on this
        // list.
        CurrentProblems = m_session.Problems();
        ShowProblems();
        if (m_panel == null) return;
        // Counts down because DestroyImmediate takes the child out at once; counting up would skip
        // every second one.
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
        // While a problem stands, the ways out of the maker that need a sound stage are greyed, and say why.
        bool sound = CurrentProblems.Count == 0;
        SetInteractable(TEST_BUTTON, sound);
        SetInteractable(SAVE_BUTTON, sound);
        // The line under the panel gives the reason in words, with a sentence of its own for a
        // single problem.
        if (m_reason != null)
            m_reason.text = sound ? "" : CurrentProblems.Count == 1
                ? T("MAKER_BLOCKED_ONE", "Mend the problem above to test play or save.")
                : ScreenKit.Format(T("MAKER_BLOCKED_MANY", "Mend the {0} problems above to test play or save."), CurrentProblems.Count);
        // Uses the same condition as TestPlay, so the caption names the wave the test starts from:
        // WaveShown 2 reads "wave 3".
        if (m_canvas.Find(TEST_BUTTON)?.Find("Label")?.GetComponent<Text>() is { } test)
            test.text = m_session.Tab == 1 && m_session.WaveShown > 0
                ? ScreenKit.Format(T("MAKER_TEST_FROM", "Test from wave {0}"), m_session.WaveShown + 1)
                : T("MAKER_TEST", "Test play");
    }

    void SetInteractable(string name, bool on)
    {
        if (m_canvas.Find(name)?.GetComponent<Button>() is { } b) b.interactable = on;
    }

    void RebuildArena()
    {
        // Destroyed at once and not at the end of the frame, so the old and new arenas do not
        // stand together.
        if (m_arena is { } old) GameObject.DestroyImmediate(old.gameObject);
        var manager = StageScenes.Build(m_session.Stage, "MakerArena");
        // Only the look: the stage's manager would start the waves.
        manager.enabled = false;
        // Build returns the stage's manager, while the whole arena hangs under its parent; that is
        // what the next rebuild has to destroy.
        m_arena = manager.transform.parent;
    }

    /// <summary>
    /// Redraws the marks over the arena from scratch: gate numbers, the shown wave's zombies, the
    /// selection, the problems, and then the list in the strip. Pointer calls it on its own when
    /// just the selection changed.
    /// </summary>
    void ShowProblems()
    {
        if (m_marks == null) return;
        for (int i = m_marks.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_marks.GetChild(i).gameObject);
        var stage = m_session.Stage;
        // The gates are numbered as the wave groups name them.
        var veils = stage.veils ?? [];
        for (int i = 0; i < veils.Length; i++)
        {
            // Raised 3.2 above the gate's position, so the number does not cover the spot on the
            // ground.
            var c = CanvasPoint(veils[i].position + new Vector3(0f, 3.2f, 0f));
            ScreenKit.Box("Gate" + i, m_marks, c, new Vector2(44, 44), ScreenKit.InkDeep, 22);
            ScreenKit.Label("GateNo" + i, m_marks, c, new Vector2(44, 44), (i + 1).ToString(CultureInfo.InvariantCulture), 28, ScreenKit.Gold, bold: true);
        }
        // The shown wave's zombies where they will stand when it starts.
        var waves = m_session.File.waves ?? [];
        // The zombies come from the file's waves, whereas WavesTab edits the maker's groups. The
        // check also covers a wave that has no entry there.
        if (m_session.WaveShown < waves.Length)
            foreach (var e in waves[m_session.WaveShown].m_enemyDatas ?? [])
            {
                // Big zombies get a mark of 22 and the others one of 14, so the two can be told
                // apart on the arena.
                bool big = e.m_template == TemplateNames.BIG_ZOMBIE;
                ScreenKit.Box("Zombie", m_marks, CanvasPoint(e.m_position), big ? new Vector2(22, 22) : new Vector2(14, 14), new Color(0.45f, 0.75f, 0.35f, 0.95f), big ? 11 : 7);
            }
        if (m_session.PositionOf(m_session.Selected) is { } sel)
        {
            var c = CanvasPoint(sel);
            ScreenKit.Box("Selected", m_marks, c, new Vector2(78, 78), ScreenKit.Gold.WithAlpha(0.95f), 39);
            ScreenKit.Box("SelectedHole", m_marks, c, new Vector2(64, 64), Color.white.WithAlpha(0.2f), 32);
        }
        var problems = CurrentProblems;
        foreach (var p in problems)
            if (Where(p.Member) is { } at)
            {
                var c = CanvasPoint(at);
                ScreenKit.Box("ProblemRing", m_marks, c, new Vector2(62, 62), ScreenKit.Accent.WithAlpha(0.85f), 31);
                ScreenKit.Box("ProblemCore", m_marks, c, new Vector2(46, 46), ScreenKit.Paper, 23);
                ScreenKit.Label("ProblemMark", m_marks, c, new Vector2(46, 46), "!", 34, ScreenKit.Accent, bold: true);
            }
        ProblemList();
    }

    /// <summary>Every problem, one row each in plain words; a click on one shows what it is about. More than fit scroll.</summary>
    void ProblemList()
    {
        if (m_problemRows == null || m_problemBack == null) return;
        for (int i = m_problemRows.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_problemRows.GetChild(i).gameObject);
        var problems = CurrentProblems;
        // In the top bar, under its buttons: the list never covers the arena's far gates.
        const float TOP = 562f, ROW = 40f;
        if (problems.Count == 0)
        {
            m_problemBack.color = ScreenKit.Leaf.WithAlpha(0.92f);
            // 84 high, the same as the strip with two problem rows, so the bar keeps its height
            // when the last problem goes.
            SetStrip(m_problemBack.rectTransform, TOP, 84f);
            SetStrip(m_problemRows, TOP, 84f);
            ScreenKit.Label("NoProblems", m_problemRows, Vector2.Zero, new Vector2(670, 78),
                T("MAKER_NO_PROBLEMS", "No problems. A good stage is lost when idle and can be cleared: test play it."), 22, ScreenKit.Paper, bold: true);
            return;
        }
        int shown = Math.Min(PROBLEM_ROWS, problems.Count);
        // Mending a problem shortens the list, so an old scroll position may lie past its end.
        // With 5 problems and 2 rows it runs from 0 to 3.
        m_problemScroll = Math.Clamp(m_problemScroll, 0, problems.Count - shown);
        // Room for two rows even with a single problem: 4 + 2 × 40 = 84.
        float height = 4f + Math.Max(2, shown) * ROW;
        m_problemBack.color = ScreenKit.Accent.WithAlpha(0.94f);
        SetStrip(m_problemBack.rectTransform, TOP, height);
        SetStrip(m_problemRows, TOP, height);
        // The count, in a badge at the left.
        ScreenKit.Box("CountBadge", m_problemRows, new Vector2(-318, height / 2 - 24), new Vector2(44, 36), ScreenKit.Paper, 18);
        ScreenKit.Label("Count", m_problemRows, new Vector2(-318, height / 2 - 24), new Vector2(44, 36), problems.Count.ToString(CultureInfo.InvariantCulture), 24, ScreenKit.Accent, bold: true);
        bool scrolls = problems.Count > shown;
        // Rows give up 60 units of width when the scroll buttons need the right side.
        float width = scrolls ? 560f : 620f;
        for (int i = 0; i < shown; i++)
        {
            int n = m_problemScroll + i;
            var p = problems[n];
            // The formula fixes the left edge at -280 for both widths. In a strip 84 high the two
            // rows are centred at 17 and -23.
            var row = ScreenKit.Button("Problem" + n, m_problemRows, new Vector2(-290 + 10 + width / 2, height / 2 - 5 - ROW / 2 - i * ROW), new Vector2(width, ROW - 4), ScreenKit.Accent * 0.85f, "", 20);
            if (row.transform.Find("Label")?.GetComponent<Text>() is { } label)
            {
                label.text = ProblemWords.Plain(p);
                label.alignment = TextAnchor.MiddleLeft;
                // The sentence is shown literally, so an angle bracket in it is not taken for
                // markup.
                label.richText = false;
                label.rectTransform.sizeDelta = new Vector2(width - 24, ROW - 4);
            }
            row.onClick.AddListener(() => ShowProblem(p));
        }
        if (scrolls)
        {
            // Scrolling redraws the list alone; neither the stage nor the panel has changed.
            Arrow(Button("ProblemUp", m_problemRows, new Vector2(318, height / 2 - 24), new Vector2(48, 36), ScreenKit.InkSoft, "<", 24, () => { m_problemScroll--; Click(); ProblemList(); }), up: true).interactable = m_problemScroll > 0;
            Arrow(Button("ProblemDown", m_problemRows, new Vector2(318, -height / 2 + 24), new Vector2(48, 36), ScreenKit.InkSoft, "<", 24, () => { m_problemScroll++; Click(); ProblemList(); }), up: false).interactable = m_problemScroll < problems.Count - shown;
        }
    }

    /// <summary>A scroll button: its chevron turned to point up or down.</summary>
    static Button Arrow(Button b, bool up)
    {
        // Both buttons carry "<", which points left: a quarter turn clockwise makes it point up,
        // the other way down.
        if (b.transform.Find("Label") is { } label)
            label.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (up ? -1f : 1f) * MathF.PI / 2f);
        return b;
    }

    static void SetStrip(RectTransform rt, float top, float height)
    {
        // The node is placed by its centre, so this holds the top edge still while the height
        // varies: top 562 and height 84 give 520.
        rt.anchoredPosition = new Vector2(0, top - height / 2);
        rt.sizeDelta = new Vector2(700, height);
    }

    /// <summary>A problem clicked: its piece is picked and ringed, or its wave or setting comes up.</summary>
    public void ShowProblem(ContentProblem p)
    {
        Click();
        // Before the selection and the wave change, because a typed group count goes to the wave
        // shown at that moment.
        EndTyping();
        var piece = ProblemWords.PieceOf(p);
        m_session.Selected = piece;
        // The tab follows from the problem: a piece opens the arena tab, a wave the waves tab, and
        // the name, author or money the stage tab. Otherwise the current tab stays.
        if (!piece.IsNone) m_session.Tab = 0;
        else if (ProblemWords.WaveOf(p) is int wave) { m_session.Tab = 1; m_session.WaveShown = wave; }
        else if (p.Member is "name" or "author" or "stage.m_startMoney") m_session.Tab = 2;
        Refresh();
    }

    /// <summary>The arena point a problem's member names (the king, a gate, a wall, a prop, a zombie), if it names one.</summary>
    Vector3? Where(string member)
    {
        // Indexes are checked against the present lists, so a path naming an entry that is not
        // there gives null and no mark.
        var s = m_session.Stage;
        if (member.StartsWith("stage.king", StringComparison.Ordinal)) return s.king;
        if (Index(member, "stage.veils[") is int v && v < (s.veils?.Length ?? 0)) return s.veils![v].position;
        if (Index(member, "stage.walls[") is int w && w < (s.walls?.Length ?? 0)) return s.walls![w].position;
        if (Index(member, "stage.props[") is int p && p < (s.props?.Length ?? 0)) return s.props![p].position;
        // Takes two steps: waves[1].m_enemyDatas[4] gives wave 1 first, then zombie 4 from the
        // rest of the path.
        if (Index(member, "waves[") is int wave && member.IndexOf("m_enemyDatas[", StringComparison.Ordinal) is int at and >= 0
            && Index(member[at..], "m_enemyDatas[") is int e && m_session.File.waves is { } ws && wave < ws.Length && e < (ws[wave].m_enemyDatas?.Length ?? 0))
            return ws[wave].m_enemyDatas[e].m_position;
        return null;
    }

    static int? Index(string member, string prefix)
    {
        // Returns the number between the prefix and the next bracket: stage.walls[12] with the
        // prefix "stage.walls[" gives 12. A different prefix, a missing bracket or anything but
        // digits gives null.
        if (!member.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int end = member.IndexOf(']', prefix.Length);
        return end > 0 && int.TryParse(member.AsSpan(prefix.Length, end - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    // ---- the tabs ----

    void ArenaTab()
    {
        var p = m_panel!;
        // In the order of MakerSession.Tool and TOOL_BUTTONS, since one index serves all three.
        string[] names = [T("MAKER_TOOL_GATE", "Gate"), T("MAKER_TOOL_WALL", "Wall"), T("MAKER_TOOL_PROP", "Prop"), T("MAKER_TOOL_KING", "King"), T("MAKER_TOOL_ERASE", "Erase")];
        for (int i = 0; i < names.Length; i++)
        {
            var tool = (MakerSession.Tool)i;
            bool on = m_session.CurrentTool == tool;
            // Five buttons, 136 apart, from -272 to 272.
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
        ScreenKit.Label("Hint", p, new Vector2(0, 20), new Vector2(670, 56), hint, 21, ScreenKit.InkSoft);
        if (m_session.CurrentTool == MakerSession.Tool.Wall)
        {
            string dir = m_session.WallAcross ? T("MAKER_WALL_ACROSS", "Across") : T("MAKER_WALL_ALONG", "Along");
            // The same switch as R over empty ground, offered as a button for touch.
            Button("MakerWallTurn", p, new Vector2(0, -50), new Vector2(300, 60), ScreenKit.Ink, dir, 28, () => { m_session.WallAcross = !m_session.WallAcross; Click(); Refresh(); });
        }
        else if (m_session.CurrentTool == MakerSession.Tool.Prop)
        {
            int n = MakerSession.PROP_KINDS.Length;
            // Adding n - 1 steps back without a negative remainder: with 4 kinds, index 0 goes to
            // 3.
            Button("MakerPropPrev", p, new Vector2(-230, -50), new Vector2(72, 60), ScreenKit.Ink, "<", 34, () => { m_session.PropIndex = (m_session.PropIndex + n - 1) % n; Click(); Refresh(); });
            ScreenKit.Label("PropName", p, new Vector2(-60, -50), new Vector2(240, 56), PropName(MakerSession.PROP_KINDS[m_session.PropIndex]), 30, ScreenKit.Ink, bold: true);
            Button("MakerPropNext", p, new Vector2(110, -50), new Vector2(72, 60), ScreenKit.Ink, ">", 34, () => { m_session.PropIndex = (m_session.PropIndex + 1) % n; Click(); Refresh(); });
            // PropTurn counts quarter turns, so 3 is shown as 270 degrees.
            Button("MakerPropTurn", p, new Vector2(250, -50), new Vector2(170, 60), ScreenKit.InkSoft, ScreenKit.Format(T("MAKER_TURN", "Turn {0}°"), m_session.PropTurn * 90), 24,
                () => { m_session.PropTurn = (m_session.PropTurn + 1) % 4; Click(); Refresh(); });
        }
    }

    /// <summary>
    /// The table key is built from the enum's name, so renaming a kind changes the key that
    /// translations need.
    /// </summary>
    static string PropName(PropKind k) => T("MAKER_PROP_" + k.ToString().ToUpperInvariant(), k.ToString());

    void WavesTab()
    {
        var p = m_panel!;
        var waves = m_session.Maker.waves ?? [];
        // Clamped and written back, because removing the last wave or loading a shorter stage may
        // leave WaveShown past the end. Without waves it is 0.
        int shown = m_session.WaveShown = Math.Clamp(m_session.WaveShown, 0, Math.Max(0, waves.Length - 1));
        // The group scroll goes back to the top, as a position in one wave's groups means nothing
        // in another's.
        Button("MakerWavePrev", p, new Vector2(-322, 108), new Vector2(56, 60), ScreenKit.Ink, "<", 32, () => { m_session.WaveShown = Math.Max(0, shown - 1); m_groupScroll = 0; Click(); Refresh(); }).interactable = shown > 0;
        ScreenKit.Label("WaveName", p, new Vector2(-205, 108), new Vector2(170, 60), ScreenKit.Format(T("MAKER_WAVE_OF", "Wave {0} / {1}"), shown + 1, waves.Length), 24, ScreenKit.Ink, bold: true);
        Button("MakerWaveNext", p, new Vector2(-88, 108), new Vector2(56, 60), ScreenKit.Ink, ">", 32, () => { m_session.WaveShown = Math.Min(waves.Length - 1, shown + 1); m_groupScroll = 0; Click(); Refresh(); }).interactable = shown < waves.Length - 1;
        // The new wave is added at the end and shown. Its index is read after the addition, so the
        // length already includes it.
        Button("MakerWaveAdd", p, new Vector2(-14, 108), new Vector2(64, 60), ScreenKit.Leaf, "+", 38, () => { m_session.AddWave(); m_session.WaveShown = (m_session.Maker.waves?.Length ?? 1) - 1; Click(); }).interactable = waves.Length < MadeStages.MAX_WAVES;
        // Greyed at a single wave, so this button cannot empty the stage.
        Button("MakerWaveRemove", p, new Vector2(58, 108), new Vector2(64, 60), ScreenKit.Accent, "-", 38, () => { m_session.RemoveWave(shown); Click(); }).interactable = waves.Length > 1;
        // WaveShown moves along with the wave, so repeated presses carry the same wave further.
        Button("MakerWaveEarlier", p, new Vector2(160, 108), new Vector2(130, 60), ScreenKit.InkSoft, T("MAKER_EARLIER", "Earlier"), 22, () => { m_session.MoveWave(shown, -1); m_session.WaveShown = Math.Max(0, shown - 1); Click(); }).interactable = shown > 0;
        Button("MakerWaveLater", p, new Vector2(290, 108), new Vector2(120, 60), ScreenKit.InkSoft, T("MAKER_LATER", "Later"), 22, () => { m_session.MoveWave(shown, 1); m_session.WaveShown = Math.Min(waves.Length - 1, shown + 1); Click(); }).interactable = shown < waves.Length - 1;
        // Without waves there are no groups to lay out; the buttons above remain, among them the
        // one that adds a wave.
        if (waves.Length == 0) return;
        var groups = waves[shown].groups ?? [];
        bool canAdd = groups.Length < MadeStages.MAX_GROUPS_PER_WAVE;
        // The button that adds a group takes up a row like a group does: 5 groups and the button
        // make 6 rows, so the scroll runs from 0 to 3.
        int items = groups.Length + (canAdd ? 1 : 0);
        m_groupScroll = Math.Clamp(m_groupScroll, 0, Math.Max(0, items - GROUP_ROWS));
        for (int i = 0; i < GROUP_ROWS; i++)
        {
            int n = m_groupScroll + i;
            // Three rows, 58 apart, at 46, -12 and -70.
            var at = new Vector2(-30, 46 - i * 58);
            if (n < groups.Length) GroupRow(p, shown, n, groups[n], at);
            else if (n == groups.Length && canAdd)
                Button("MakerGroupAdd", p, at, new Vector2(300, 50), ScreenKit.Leaf, T("MAKER_GROUP_ADD", "+ Group"), 26, () =>
                {
                    // The local array still has its old length afterwards, which is why 2 is added
                    // below: with 4 groups the scroll becomes 3, showing groups 4 and 5 and the
                    // button.
                    m_session.AddGroup(shown);
                    // The new group comes into view, with the way to add another below it.
                    m_groupScroll = Math.Max(0, groups.Length + 2 - GROUP_ROWS);
                    Click();
                });
        }
        var up = Arrow(Button("MakerGroupsUp", p, new Vector2(330, 40), new Vector2(48, 56), ScreenKit.InkSoft, "<", 30, () => { m_groupScroll--; Click(); Refresh(); }), up: true);
        up.interactable = m_groupScroll > 0;
        var down = Arrow(Button("MakerGroupsDown", p, new Vector2(330, -64), new Vector2(48, 56), ScreenKit.InkSoft, "<", 30, () => { m_groupScroll++; Click(); Refresh(); }), up: false);
        down.interactable = m_groupScroll < items - GROUP_ROWS;
    }

    protected override void LateUpdate()
    {
        // Only on the waves tab with the pointer below the arena; over the arena the wheel turns
        // pieces.
        if (m_session.Tab != 1 || Input.mouseScrollDelta.Y == 0f || PointerPos.Y >= Screen.height * StageMakerScene.VIEW_BOTTOM) return;
        int before = m_groupScroll;
        m_groupScroll += Input.mouseScrollDelta.Y > 0 ? -1 : 1;
        Refresh();
        // Refresh has clamped the scroll by now, so at either end the value is unchanged and no
        // sound plays.
        if (before != m_groupScroll) Click();
    }

    void GroupRow(Transform p, int wave, int index, MakerGroup g, Vector2 at)
    {
        // The row's name ends up in the RepeatTag keys of its buttons, which keeps a hold on one
        // row from passing to the next.
        var row = ScreenKit.Node("Group" + index, p, at, new Vector2(630, 54));
        ScreenKit.Box("Card", row, Vector2.Zero, new Vector2(630, 52), Color.white, 16);
        // Goes through the session with wave and index, not by changing g directly, so that the
        // session learns of the edit.
        bool Edit(Action<MakerGroup> e) => m_session.EditGroup(wave, index, e);
        Button("Kind", row, new Vector2(-255, 0), new Vector2(110, 46), g.big ? ScreenKit.Accent : ScreenKit.Leaf, g.big ? T("MAKER_BIG", "Big") : T("MAKER_ZOMBIE", "Zombie"), 22, () => { if (Edit(x => x.big = !x.big)) Click(); });
        Repeat("Fewer", row, new Vector2(-170, 0), new Vector2(44, 46), "-", () => Edit(x => x.count--), g.count > MakerSession.MIN_COUNT);
        // Numbering from 100 keeps group counts clear of the fixed fields 1 to 3; EndTyping takes
        // the 100 off again.
        int field = 100 + index;
        bool typing = m_typing == field;
        // A second click on the field stores the text. While typing, the button shows the editor's
        // text in place of the count.
        var count = Button("Count", row, new Vector2(-113, 0), new Vector2(66, 46), typing ? ScreenKit.Gold : ScreenKit.Ink, typing ? m_edit.Shown : "×" + g.count.ToString(CultureInfo.InvariantCulture), 24,
            () => { if (m_typing == field) EndTyping(); else StartTyping(field, g.count.ToString(CultureInfo.InvariantCulture)); });
        NoRich(count);
        Repeat("More", row, new Vector2(-56, 0), new Vector2(44, 46), "+", () => Edit(x => x.count++), g.count < MakerSession.MAX_COUNT);
        if (g.count >= MakerSession.MAX_COUNT || g.count <= MakerSession.MIN_COUNT) Limit(row, new Vector2(-113, -22), g.count >= MakerSession.MAX_COUNT, MakerSession.MAX_COUNT.ToString(CultureInfo.InvariantCulture), MakerSession.MIN_COUNT.ToString(CultureInfo.InvariantCulture));
        Button("Gate", row, new Vector2(28, 0), new Vector2(116, 46), ScreenKit.Ink, ScreenKit.Format(T("MAKER_GATE_N", "Gate {0}"), g.gate + 1), 22, () => { if (Edit(x => x.gate++)) Click(); });
        Repeat("Closer", row, new Vector2(112, 0), new Vector2(44, 46), "-", () => Edit(x => x.spacing -= 0.25f), g.spacing > MakerSession.MIN_SPACING);
        ScreenKit.Label("Spacing", row, new Vector2(168, 0), new Vector2(64, 46), ScreenKit.Format(T("MAKER_SECONDS", "{0} s"), g.spacing.ToString("0.##", CultureInfo.CurrentCulture)), 21, ScreenKit.Ink, bold: true);
        Repeat("Further", row, new Vector2(224, 0), new Vector2(44, 46), "+", () => Edit(x => x.spacing += 0.25f), g.spacing < MakerSession.MAX_SPACING);
        // The bounds are written out as text here, so a change to MakerSession's spacing limits
        // has to be made here as well.
        if (g.spacing >= MakerSession.MAX_SPACING || g.spacing <= MakerSession.MIN_SPACING) Limit(row, new Vector2(168, -22), g.spacing >= MakerSession.MAX_SPACING, "5", "0.25");
        Button("Remove", row, new Vector2(284, 0), new Vector2(52, 46), ScreenKit.Accent, "×", 28, () => { m_session.RemoveGroup(wave, index); Click(); });
    }

    /// <summary>A small tag under a number that has reached its bound: "max 40", "min 1".</summary>
    static void Limit(Transform row, Vector2 at, bool max, string high, string low, float width = 70f)
    {
        string text = max ? ScreenKit.Format(T("MAKER_MAX", "max {0}"), high) : ScreenKit.Format(T("MAKER_MIN", "min {0}"), low);
        ScreenKit.Box("LimitBack", row, at, new Vector2(width, 18), ScreenKit.Gold, 9);
        ScreenKit.Label("Limit", row, at, new Vector2(width - 4, 18), text, 14, ScreenKit.InkDeep, bold: true);
    }

    static void NoRich(Button b)
    {
        // For buttons that show typed text: what the player enters appears as it is, not as
        // markup.
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.richText = false;
    }

    void StageTab()
    {
        var p = m_panel!;
        var f = m_session.File;
        Field(p, 1, new Vector2(0, 108), T("MAKER_NAME", "Name"), f.name);
        Field(p, 2, new Vector2(0, 48), T("MAKER_AUTHOR", "Made by"), f.author);
        var copy = Button(COPY_BUTTON, p, new Vector2(272, 78), new Vector2(150, 112), ScreenKit.Leaf, T("MAKER_COPY_CODE", "Copy<br>code"), 26, CopyCode);
        // Greyed under the same condition that makes CopyCode return without copying.
        copy.interactable = CurrentProblems.Count == 0;
        int b = m_session.Maker.baseStage;
        ScreenKit.Label("BaseLabel", p, new Vector2(-250, -10), new Vector2(180, 52), T("MAKER_BASE", "Arena"), 26, ScreenKit.Ink, bold: true);
        Button("MakerBasePrev", p, new Vector2(-120, -10), new Vector2(60, 52), ScreenKit.Ink, "<", 30, () => ChangeBase(-1));
        ScreenKit.Label("BaseName", p, new Vector2(60, -10), new Vector2(290, 52), ArenaName(b), 24, ScreenKit.Ink, bold: true);
        Button("MakerBaseNext", p, new Vector2(240, -10), new Vector2(60, 52), ScreenKit.Ink, ">", 30, () => ChangeBase(1));
        ScreenKit.Label("MoneyLabel", p, new Vector2(-250, -70), new Vector2(180, 52), T("MAKER_MONEY", "Start money"), 24, ScreenKit.Ink, bold: true);
        int money = m_session.Stage.m_startMoney;
        // Reads the money from the session at each repeat and not from the local copy, so a held
        // button steps on from the latest value.
        Repeat("MakerMoneyDown", p, new Vector2(-120, -70), new Vector2(60, 52), "-", () => m_session.SetStartMoney(m_session.Stage.m_startMoney - MoneyStep()), money > 0);
        bool typing = m_typing == 3;
        var field = Button("MakerMoney", p, new Vector2(60, -70), new Vector2(250, 52), typing ? ScreenKit.Gold : ScreenKit.InkSoft, typing ? m_edit.Shown : GameManager.FormatMoney(money), 28,
            () => { if (m_typing == 3) EndTyping(); else StartTyping(3, money.ToString(CultureInfo.InvariantCulture)); });
        NoRich(field);
        Repeat("MakerMoneyUp", p, new Vector2(240, -70), new Vector2(60, 52), "+", () => m_session.SetStartMoney(m_session.Stage.m_startMoney + MoneyStep()), money < MadeStages.MAX_START_MONEY);
        // The tag is drawn at a bound alone, so any amount above 0 here must be the upper one.
        if (money <= 0 || money >= MadeStages.MAX_START_MONEY) Limit(p, new Vector2(60, -98), money > 0, GameManager.FormatMoney(MadeStages.MAX_START_MONEY), "0", 130f);
    }

    /// <summary>The money moves 500 a step, 1,000 after a second's hold and 5,000 after two.</summary>
    int MoneyStep() => m_holdName == null ? 500 : m_holdTime > 2f ? 5000 : m_holdTime > 1f ? 1000 : 500;

    void Field(Transform p, int field, Vector2 at, string label, string value)
    {
        ScreenKit.Label("Label" + field, p, at + new Vector2(-250, 0), new Vector2(180, 52), label, 26, ScreenKit.Ink, bold: true);
        bool typing = m_typing == field;
        // An empty name shows dots, so the button still reads as a field to fill in.
        string text = typing ? m_edit.Shown : value.Length > 0 ? value : "…";
        // Text longer than 18 characters gets the smaller size to fit the button. The accent
        // colour shows that the whole text is selected and the next letter will replace it.
        var b = Button("MakerField" + field, p, at + new Vector2(25, 0), new Vector2(330, 54), typing ? (m_edit.AllSelected ? ScreenKit.Accent : ScreenKit.Gold) : ScreenKit.InkSoft, text, text.Length > 18 ? 18 : 24, () =>
        {
            if (m_typing == field) { EndTyping(); return; }
            // Reads the session at the click, after any other field has been stored.
            StartTyping(field, field == 1 ? m_session.File.name : m_session.File.author);
        });
        NoRich(b);
    }

    void ChangeBase(int by)
    {
        // Text still being typed belongs to the old session and has to be in it before its values
        // are copied.
        EndTyping();
        // Adding the count keeps the remainder from going negative: with six arenas, one step back
        // from 0 is 5.
        int to = (m_session.Maker.baseStage + by + CommonDefines.STAGE_COUNT) % CommonDefines.STAGE_COUNT;
        // A new base is a new arena: the name, maker, money and waves come along; gates start from the base's first.
        var old = m_session;
        var fresh = MakerSession.New(to, StageMakerScene.BaseData(to), old.File.name);
        fresh.File.author = old.File.author;
        // The array is handed over, not copied: both sessions refer to the same waves until one of
        // them replaces its own.
        fresh.File.maker!.waves = old.Maker.waves;
        fresh.Path = old.Path;
        fresh.Tab = old.Tab;
        fresh.SetStartMoney(old.Stage.m_startMoney);
        // Both references have to change together. If the scene kept the old session, the next
        // Update would see the difference and switch back to it.
        StageMakerScene.Session = m_session = fresh;
        Click();
        // The new arena shows at once.
        Refresh();
    }

    // ---- leaving ----

    /// <summary>Plays the stage as it stands, from the wave the waves tab shows; the result or the way back returns here.</summary>
    public void TestPlay()
    {
        if (m_coLeave != null) return;
        // Stores the text first, so the test plays what the player sees in the field.
        EndTyping();
        var stage = m_session.ForPlay(out _);
        // No playable stage: the buzzer sounds and the maker stays as it was. This matters for
        // calls that do not come through the greyed button.
        if (stage == null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            return;
        }
        Click();
        // Makes the stage the current made one, which the check on MadeStagePlay.Current below
        // relies on. On the other tabs the test starts from the first wave.
        MadeStagePlay.Play(stage, fromMaker: true, firstWave: m_session.Tab == 1 ? m_session.WaveShown : 0);
        // Leaves the path, tab, wave and serialized stage in a static field, which outlives this
        // screen, so unsaved edits are carried along too.
        MakerSession.Handed = (m_session.Path, m_session.Tab, m_session.WaveShown, MadeStages.Serialize(m_session.File));
        // When the seam takes the stage over, no scene is loaded from here and m_coLeave stays
        // null.
        if (MadeStagePlay.Current is { } playing && TheatreSeam.TakeOverMadeStage(playing, fromMaker: true)) return;
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }

    /// <summary>"Copy code": the stage as one line on the clipboard, to paste in a friend's "My stages".</summary>
    public void CopyCode()
    {
        EndTyping();
        // EndTyping has just refreshed the list if a field was open, so a fault typed a moment ago
        // already counts.
        if (CurrentProblems.Count > 0) return;
        string code = MadeStageCode.Encode(m_session.File);
        Application.clipboardText = code;
        Click();
        Toast(ScreenKit.Format(T("MAKER_CODE_COPIED", "Code copied ({0} letters): paste it in My stages."), code.Length.ToString("N0", CultureInfo.CurrentCulture)));
    }

    public void Save()
    {
        EndTyping();
        // Null means saved; otherwise the text is the reason.
        var error = m_session.Save(MadeStages.Folder);
        if (error != null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            // With problems listed, the strip and the line under the panel already say why, so the
            // toast is kept for other failures, such as one in writing the file.
            if (CurrentProblems.Count == 0) Toast(error);
            return;
        }
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Clear, 0.6f, 1.2f);
        // The id is computed from the serialized stage just saved, so the verifier's work is tied
        // to this content and not to the file's name.
        if (m_session.Path is { } saved) MadeStageVerifier.Start(saved, MadeStages.Id(MadeStages.Serialize(m_session.File)));
        // A long file name keeps its start and its end: the toast stays in its place in the bar.
        string name = System.IO.Path.GetFileName(m_session.Path) ?? "";
        // 16 letters, the ellipsis and 13 letters make 30, so a shortened name is as long as the
        // longest one left whole.
        if (name.Length > 30) name = name[..16] + "…" + name[^13..];
        Toast(ScreenKit.Format(T("MAKER_SAVED", "Saved as {0}"), name));
    }

    public void Back()
    {
        if (m_coLeave != null) return;
        // Unsaved work is not dropped on one press: the first says so, a second within the toast's time leaves.
        string unsaved = T("MAKER_UNSAVED", "Not saved. Press Back again to leave without saving.");
        // The warning counts only while its own text is up. If another toast has replaced it, or
        // its three seconds have passed, the next press warns again.
        bool warned = m_toastTime > 0f && m_toast?.text == unsaved;
        if (m_session.Unsaved && !warned)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Toast(unsaved);
            return;
        }
        Click();
        // Forgets the session, so unsaved work is gone from here on. This screen keeps its own
        // reference and can still draw during the fade.
        StageMakerScene.Session = null;
        MadeStagePlay.Stop();
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }
}

/// <summary>Marks a number button that repeats while held, with what it does.</summary>
public sealed class RepeatTag : MonoBehaviour
{
    /// <summary>
    /// The parent's and the button's name joined, by which Hold recognises a button again after the
    /// panel has been rebuilt.
    /// </summary>
    public string key = "";
    /// <summary>
    /// Runs one step and returns whether anything changed; null means the button does not start a
    /// hold.
    /// </summary>
    public Func<bool>? act;
}
