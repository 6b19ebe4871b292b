using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Racing the best clear of a stage: its strokes come back as faint ghost lines at the frames they were drawn,
/// and each wave's end says how far ahead or behind the best the play is. The ready screen's option turns it on
/// for this session; it only shows things and never changes play. The best clear's recording is kept by the host
/// (<see cref="Keeper"/>); with none (tests, replays, the headless host) there is nothing to race.
/// </summary>
public static class RaceBest
{
    /// <summary>A wave's end in a play: seconds of play so far and the money in hand.</summary>
    public readonly record struct Split(float Seconds, int Money);

    /// <summary>One stroke of the best clear: each point in canvas units, with its frame counted from the start of play.</summary>
    public sealed record GhostStroke(int[] Frames, Vector2[] Points)
    {
        public int First => Frames[0];
        public int Last => Frames[^1];
    }

    public sealed record Ghost(IReadOnlyList<GhostStroke> Strokes, IReadOnlyList<Split> Splits);

    /// <summary>Where the best clears' recordings are kept.</summary>
    public interface IKeeper
    {
        bool Has(string key);
        /// <summary>The kept best of a stage; null and one line when there is none or it cannot be read.</summary>
        Ghost? Load(string key, out string? why);
        /// <summary>
        /// The play just cleared is the new best: keep its recording, from the frame its play began, with the spans
        /// of frames (counted from there, the end excluded) in which game time stood still.
        /// </summary>
        void Keep(string key, int startFrame, IReadOnlyList<Split> splits, IReadOnlyList<(int From, int To)> stopped);
    }

    public static IKeeper? Keeper { get; set; }

    /// <summary>The ready screen's option: off until the player turns it on, for this session only.</summary>
    public static bool Wanted { get; set; }

    /// <summary>The best being raced in the play under way, or null.</summary>
    public static Ghost? Racing { get; private set; }

    public const string SPLIT_EVENT = "raceSplit";

    /// <summary>The key of the stage being played: a campaign stage by index, a made stage by its id; null when it has none.</summary>
    public static string? StageKey(int campaignIndex)
    {
        if (MadeStagePlay.Current is { } made) return made.Id.Length > 0 ? "made-" + made.Id : null;
        return "stage-" + campaignIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether there is a best to race on this stage.</summary>
    public static bool CanRace(int campaignIndex) =>
        !TheatreSeam.IsWatching && Keeper != null && StageKey(campaignIndex) is { } key && Keeper.Has(key);

    static int s_startFrame;
    static bool s_playing;
    static int s_stoppedFrames;
    static readonly List<Split> s_splits = new();
    static readonly List<(int From, int To)> s_stopped = new();

    /// <summary>
    /// The frame of play now, counted as the ghosts' frames are: from the tap that started play, leaving out the
    /// frames in which game time stood still (the manual, the settings, a desktop pause), so a pause in one run and
    /// not the other does not put the ghosts out of step.
    /// </summary>
    public static int PlayFrame { get; private set; }

    /// <summary>Once a frame, before the stage's objects: counts the frame of play, or notes it stood still.</summary>
    public static void Tick(bool timeStopped)
    {
        if (!s_playing) return;
        int raw = Math.Max(0, Time.frameCount - 1) - s_startFrame;
        if (timeStopped)
        {
            if (s_stopped.Count > 0 && s_stopped[^1].To == raw) s_stopped[^1] = (s_stopped[^1].From, raw + 1);
            else s_stopped.Add((raw, raw + 1));
            s_stoppedFrames++;
        }
        PlayFrame = raw - s_stoppedFrames;
    }

    /// <summary>A frame of a recording (counted from the start of play) as a frame of play: the stopped ones before it left out.</summary>
    public static int ToPlayFrame(int raw, IReadOnlyList<(int From, int To)> stopped)
    {
        int play = raw;
        foreach (var (from, to) in stopped)
            if (from < raw) play -= Math.Min(to, raw) - from;
        return Math.Max(0, play);
    }

    /// <summary>Play begins (the ready screen closed): the race starts here, when one is wanted.</summary>
    public static void PlayBegan(int campaignIndex, Transform? canvas)
    {
        s_startFrame = Math.Max(0, Time.frameCount - 1);
        s_playing = true;
        s_stoppedFrames = 0;
        PlayFrame = 0;
        s_splits.Clear();
        s_stopped.Clear();
        Racing = null;
        if (!Wanted || !CanRace(campaignIndex) || StageKey(campaignIndex) is not { } key) return;
        Racing = Keeper!.Load(key, out var why);
        if (Racing == null)
        {
            Log.Warning($"Race: the best clear cannot be raced: {why}");
            return;
        }
        if (canvas != null) RaceView.Create(canvas);
    }

    /// <summary>A wave was cleared: noted for the next best, and while racing compared with the best's.</summary>
    public static void WaveEnded(float seconds, int money)
    {
        var split = new Split(seconds, money);
        s_splits.Add(split);
        if (Racing is not { } ghost || s_splits.Count > ghost.Splits.Count) return;
        var best = ghost.Splits[s_splits.Count - 1];
        float ahead = best.Seconds - split.Seconds;
        int moneyAhead = split.Money - best.Money;
        GameEvents.Raise(SPLIT_EVENT, SplitValue(s_splits.Count, ahead, moneyAhead));
        RaceView.Instance?.ShowSplit(s_splits.Count, ahead, moneyAhead);
    }

    /// <summary>"wave;seconds ahead;money ahead" in invariant digits, negative when behind: "2;-1.25;150".</summary>
    public static string SplitValue(int wave, float secondsAhead, int moneyAhead) =>
        string.Create(CultureInfo.InvariantCulture, $"{wave};{MathF.Round(secondsAhead, 2):0.##};{moneyAhead}");

    /// <summary>The stage was cleared; a new best keeps this play's recording.</summary>
    public static void Cleared(int campaignIndex, bool newBest)
    {
        Racing = null;
        s_playing = false;
        if (!newBest || TheatreSeam.IsWatching || Keeper == null || StageKey(campaignIndex) is not { } key) return;
        Keeper.Keep(key, s_startFrame, s_splits.ToArray(), s_stopped.ToArray());
    }

    /// <summary>The play ended without a clear (or left): nothing more to race.</summary>
    public static void Stop()
    {
        Racing = null;
        s_playing = false;
    }

    public static void ResetForTests()
    {
        Keeper = null;
        Wanted = false;
        Racing = null;
        s_startFrame = 0;
        s_playing = false;
        s_stoppedFrames = 0;
        PlayFrame = 0;
        s_splits.Clear();
        s_stopped.Clear();
        RaceView.LastSplit = "";
    }
}

/// <summary>
/// Draws the raced best's strokes over the arena as they were drawn, faint, each fading once it ends, and the
/// split at each wave's end. Takes no press.
/// </summary>
public sealed class RaceView : MonoBehaviour
{
    public static RaceView? Instance { get; private set; }

    /// <summary>How long a ghost stroke stays after its last point, in frames.</summary>
    public const int FADE_FRAMES = 45;
    public const float GHOST_ALPHA = 0.45f;
    const float SPLIT_SECONDS = 3f;
    const float SPLIT_TOP = 262f;
    const float SPLIT_BACK_ALPHA = 0.9f;
    // Light enough to read on the dark pill.
    static readonly Color AheadColor = new(0.56f, 0.92f, 0.62f), BehindColor = new(1f, 0.58f, 0.52f);

    /// <summary>The last split shown, as the player read it.</summary>
    public static string LastSplit { get; internal set; } = "";

    RectTransform? m_layer;
    readonly Dictionary<int, (RectTransform Node, List<Image> Segments)> m_shown = new();
    Text? m_split;
    Image? m_splitBack;
    float m_splitLeft;

    /// <summary>The ghost strokes being drawn now (their indexes in the best's list), for tests and the census.</summary>
    public IReadOnlyCollection<int> Shown => m_shown.Keys;

    /// <summary>Points of a shown stroke drawn so far.</summary>
    public int SegmentsOf(int stroke) => m_shown.TryGetValue(stroke, out var s) ? s.Segments.Count : 0;

    public static RaceView Create(Transform canvas)
    {
        if (Instance != null && !Instance.IsDestroyed) Destroy(Instance.gameObject);
        var layer = ScreenKit.Stretch("RaceGhosts", canvas);
        // Under the HUD: the money and buttons stay readable over the ghosts.
        layer.SetSiblingIndex(0);
        var view = layer.gameObject.AddComponent<RaceView>();
        view.m_layer = layer;
        Instance = view;
        return view;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        UpdateSplit();
        var ghost = RaceBest.Racing;
        if (ghost == null || m_layer == null)
        {
            // The race is over (cleared, or a new play): the ghosts go at once, the last split once it has been read.
            foreach (var (_, gone) in m_shown) Destroy(gone.Node.gameObject);
            m_shown.Clear();
            if (m_splitLeft <= 0f) Destroy(gameObject);
            return;
        }
        int frame = RaceBest.PlayFrame;
        for (int i = 0; i < ghost.Strokes.Count; i++)
        {
            var s = ghost.Strokes[i];
            bool live = frame >= s.First && frame <= s.Last + FADE_FRAMES;
            if (!live)
            {
                if (m_shown.Remove(i, out var gone)) Destroy(gone.Node.gameObject);
                continue;
            }
            if (!m_shown.TryGetValue(i, out var shown))
            {
                var node = ScreenKit.Stretch("Ghost" + i.ToString(CultureInfo.InvariantCulture), m_layer);
                shown = (node, new List<Image>());
                m_shown[i] = shown;
            }
            // The stroke grows as it was drawn.
            while (shown.Segments.Count + 1 < s.Points.Length && s.Frames[shown.Segments.Count + 1] <= frame)
                shown.Segments.Add(Segment(shown.Node, s.Points[shown.Segments.Count], s.Points[shown.Segments.Count + 1]));
            float alpha = frame <= s.Last ? GHOST_ALPHA : GHOST_ALPHA * (1f - (frame - s.Last) / (float)FADE_FRAMES);
            foreach (var seg in shown.Segments) seg.color = seg.color.WithAlpha(alpha);
        }
    }

    void UpdateSplit()
    {
        if (m_split == null || m_splitLeft <= 0f) return;
        m_splitLeft -= Time.unscaledDeltaTime;
        float a = Math.Clamp(m_splitLeft / 0.5f, 0f, 1f);
        m_split.color = m_split.color.WithAlpha(a);
        if (m_splitBack != null) m_splitBack.color = m_splitBack.color.WithAlpha(SPLIT_BACK_ALPHA * a);
    }

    static Image Segment(Transform parent, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = MathF.Max(d.Length(), 1f);
        var mid = (a + b) / 2f;
        // Canvas units run down from the top-left; the layer's anchors put (0, 0) there.
        var seg = ScreenKit.Box("Segment", parent, new Vector2(mid.X, -mid.Y), new Vector2(length + 0.5f, 10f), ScreenKit.Paper.WithAlpha(RaceView.GHOST_ALPHA), 2f);
        var rt = seg.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan2(d.Y, d.X));
        return seg;
    }

    /// <summary>A small note at the top: "Wave 2 · 1.3 s ahead · +150" in green, behind in red.</summary>
    public void ShowSplit(int wave, float secondsAhead, int moneyAhead)
    {
        LastSplit = SplitText(wave, secondsAhead, moneyAhead);
        if (m_split == null)
        {
            // On a canvas of its own above the result window, so the last wave's split is seen over it.
            var root = ScreenKit.Stretch("RaceSplit", transform);
            ScreenKit.OwnCanvas(root.gameObject, GameSceneBuilder.RESULT_CANVAS_ORDER + 1);
            m_splitBack = ScreenKit.Box("SplitBack", root, new Vector2(0, -SPLIT_TOP), new Vector2(430, 52), ScreenKit.InkDeep.WithAlpha(SPLIT_BACK_ALPHA), 26);
            m_splitBack.rectTransform.anchorMin = m_splitBack.rectTransform.anchorMax = new Vector2(0.5f, 1f);
            m_split = ScreenKit.Label("Split", root, new Vector2(0, -SPLIT_TOP), new Vector2(410, 46), "", 28, ScreenKit.Paper, bold: true);
            m_split.rectTransform.anchorMin = m_split.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        }
        m_split.text = LastSplit;
        m_split.color = secondsAhead >= 0f ? AheadColor : BehindColor;
        if (m_splitBack != null) m_splitBack.color = m_splitBack.color.WithAlpha(SPLIT_BACK_ALPHA);
        m_splitLeft = SPLIT_SECONDS;
    }

    public static string SplitText(int wave, float secondsAhead, int moneyAhead)
    {
        string side = secondsAhead >= 0f ? ScreenKit.T("RACE_AHEAD", "ahead") : ScreenKit.T("RACE_BEHIND", "behind");
        string money = (moneyAhead >= 0 ? "+" : "−") + GameManager.FormatMoney(Math.Abs(moneyAhead));
        string format = ScreenKit.T("RACE_SPLIT", "Wave {0} · {1} s {2} · {3}");
        return string.Format(CultureInfo.CurrentCulture, format, wave, MathF.Abs(secondsAhead).ToString("0.0", CultureInfo.CurrentCulture), side, money);
    }
}

/// <summary>The ready screen's "Race your best" option: on or off, or why there is nothing to race yet.</summary>
public static class RaceToggle
{
    /// <summary>
    /// Built wherever the Replays button is (a window run, and a replay of one), so a press on it is the same press
    /// in the replay; it never starts play.
    /// </summary>
    public static Button? Add(Transform root, Vector2 at, int stage)
    {
        if (TheatreSeam.Theatre == null) return null;
        // A made stage's ready screen has no Replays beside it, and its way back above: the race goes below that.
        if (MadeStagePlay.Current != null) at = new Vector2(0, 80);
        var button = ScreenKit.Button("RaceButton", root, at, new Vector2(240, 76), ScreenKit.InkSoft, "", 22);
        var label = button.GetComponentInChildren<Text>();
        void Show(string? note = null)
        {
            bool can = RaceBest.CanRace(stage);
            if (label == null) return;
            label.text = note ?? (!can ? ScreenKit.T("RACE_NONE", "No best to race yet")
                : RaceBest.Wanted ? ScreenKit.T("RACE_ON", "Race your best: On") : ScreenKit.T("RACE_OFF", "Race your best: Off"));
            label.color = can && RaceBest.Wanted ? ScreenKit.Gold : ScreenKit.Paper;
        }
        button.onClick.AddListener(() =>
        {
            if (!RaceBest.CanRace(stage))
            {
                // Clears from before the option have no recording: the next best clear keeps one.
                Show(ScreenKit.T("RACE_NEED_CLEAR", "Clear it first to race"));
                return;
            }
            RaceBest.Wanted = !RaceBest.Wanted;
            Log.Info($"Race: {(RaceBest.Wanted ? "on" : "off")}.");
            Show();
        });
        Show();
        return button;
    }
}
