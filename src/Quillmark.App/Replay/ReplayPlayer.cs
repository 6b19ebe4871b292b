using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Plays a replay into a <see cref="ScriptedInput"/>: finger 0 is the mouse's left button, as the input
/// service reads it, so replayed input takes the same path as the mouse. Positions are turned into pixels
/// when they are due, since the screen size and the drawing area are known only then.
/// </summary>
public sealed class ReplayPlayer
{
    // Focus and the host's own keys are played by the host before the frame, not through the input.
    enum Op { Down, Move, Up, KeyDown, KeyUp, PressDown, PressUp, Focus, HostKey, Type, Keystroke }

    readonly record struct Step(int Frame, int Order, Op Op, double X, double Y, int Event);

    readonly ReplayFile m_file;
    readonly List<ReplayEvent> m_events;
    readonly List<Step> m_steps = new();
    int m_next;
    Vector2 m_pressAt;
    bool m_pressFound;
    readonly List<(int Frame, bool Focused)> m_focus = new();
    readonly HashSet<int> m_hostKeys = new();
    // A recording writes each press and repeat for text fields; a file written by hand has its key presses stand for them.
    bool m_hasStrokes;

    public ReplayPlayer(ReplayFile file)
    {
        m_file = file;
        m_events = [.. file.Events];
        for (int i = 0; i < m_events.Count; i++) AddEvent(m_events[i], i);
        // Stable: steps of one frame keep the file's order.
        m_steps.Sort(StepOrder);
    }

    static int StepOrder(Step a, Step b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order);

    /// <summary>
    /// Adds an event while the run plays (a plan reacting to the game), after those given so far; its steps
    /// must lie ahead of the frame being played.
    /// </summary>
    public void Append(ReplayEvent e)
    {
        m_events.Add(e);
        AddEvent(e, m_events.Count - 1);
        m_steps.Sort(m_next, m_steps.Count - m_next, Comparer<Step>.Create(StepOrder));
    }

    /// <summary>The replay as played so far: the file's events and those appended, to play again.</summary>
    public ReplayFile Played() => new() { Header = m_file.Header, Space = m_file.Space, Events = [.. m_events] };

    /// <summary>While set, more events may come: the replay keeps the pointer though its steps are played.</summary>
    public bool Open { get; set; }

    void AddEvent(ReplayEvent e, int i)
    {
        switch (e.Action)
        {
            case ReplayAction.Down: Add(e.Frame, Op.Down, e.X, e.Y, i); break;
            case ReplayAction.Move: Add(e.Frame, Op.Move, e.X, e.Y, i); break;
            case ReplayAction.Up: Add(e.Frame, Op.Up, e.X, e.Y, i); break;
            case ReplayAction.Tap:
                Add(e.Frame, Op.Down, e.X, e.Y, i);
                Add(e.Frame + 1, Op.Up, e.X, e.Y, i);
                break;
            case ReplayAction.Stroke:
                {
                    int fpp = e.FramesPerPoint ?? 1;
                    var p = e.Points;
                    Add(e.Frame, Op.Down, p[0].X, p[0].Y, i);
                    for (int k = 1; k < p.Count; k++) Add(e.Frame + k * fpp, Op.Move, p[k].X, p[k].Y, i);
                    Add(e.Frame + p.Count * fpp, Op.Up, p[^1].X, p[^1].Y, i);
                    break;
                }
            case ReplayAction.Press:
                Add(e.Frame, Op.PressDown, 0, 0, i);
                Add(e.Frame + 1, Op.PressUp, 0, 0, i);
                break;
            case ReplayAction.Key:
                if (ReplayFile.ParseKey(e.Key) is { } hostKey && IsHostKey(hostKey))
                {
                    Add(e.Frame, Op.HostKey, 0, 0, i);
                    m_hostKeys.Add(e.Frame);
                    break;
                }
                Add(e.Frame, Op.KeyDown, 0, 0, i);
                Add(e.Frame + (e.Hold ?? 1), Op.KeyUp, 0, 0, i);
                break;
            case ReplayAction.Focus:
                Add(e.Frame, Op.Focus, 0, 0, i);
                m_focus.Add((e.Frame, e.Focused));
                break;
            case ReplayAction.Type: Add(e.Frame, Op.Type, 0, 0, i); break;
            case ReplayAction.Keystroke:
                m_hasStrokes = true;
                Add(e.Frame, Op.Keystroke, 0, 0, i);
                break;
        }
    }

    /// <summary>Keys the window host takes for itself (fullscreen) and the game never sees.</summary>
    public static bool IsHostKey(Key key) => key == Key.F11;

    /// <summary>The focus the replay gives the window at this frame: its last focus event by then, else focused.</summary>
    public bool FocusAt(int frame)
    {
        bool focused = true;
        int best = -1;
        foreach (var (f, on) in m_focus)
            if (f <= frame && f >= best) { best = f; focused = on; }
        return focused;
    }

    /// <summary>The replay's focus while it has steps left, else <paramref name="own"/>.</summary>
    public bool FocusAt(int frame, bool own) => frame < EndFrame ? FocusAt(frame) : own;

    /// <summary>Whether the fullscreen key is pressed just before this frame.</summary>
    public bool HostKeyAt(int frame) => m_hostKeys.Contains(frame);

    void Add(int frame, Op op, double x, double y, int ev) => m_steps.Add(new Step(frame, m_steps.Count, op, x, y, ev));

    /// <summary>The frame after the last scripted change.</summary>
    public int EndFrame => m_steps.Count == 0 ? 0 : m_steps[^1].Frame + 1;

    public bool Finished => !Open && m_next >= m_steps.Count;

    /// <summary>The first step that could not be played (a press of a button that is not there), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Applies every step due by this frame (0 is the run's first frame).</summary>
    public void Apply(int frame, ScriptedInput input)
    {
        m_areaKnown = false;
        while (m_next < m_steps.Count && m_steps[m_next].Frame <= frame)
        {
            var s = m_steps[m_next++];
            switch (s.Op)
            {
                case Op.Down:
                case Op.Move:
                case Op.Up:
                    if (ToScreen(s, out var p)) input.MoveMouse(p);
                    else break;
                    if (s.Op != Op.Move) input.SetMouseButton(0, s.Op == Op.Down);
                    // Several moves in one frame are the way the pointer went between two frames.
                    input.AddTrail(p, s.Op == Op.Up ? 0 : 1);
                    break;
                case Op.KeyDown:
                case Op.KeyUp:
                    if (ReplayFile.ParseKey(m_events[s.Event].Key) is { } key)
                    {
                        input.SetKey(key, s.Op == Op.KeyDown);
                        if (s.Op == Op.KeyDown && !m_hasStrokes) input.Stroke(key);
                    }
                    break;
                case Op.Type:
                    input.Type(m_events[s.Event].Text);
                    break;
                case Op.Keystroke:
                    {
                        var e = m_events[s.Event];
                        if (ReplayFile.ParseKey(e.Key) is { } stroked) input.Stroke(stroked, e.Repeat, e.Modifiers);
                        break;
                    }
                case Op.PressDown:
                    {
                        string name = m_events[s.Event].Button;
                        var centre = GameReadout.ButtonCentre(name);
                        m_pressFound = centre != null;
                        if (centre is { } c)
                        {
                            m_pressAt = c;
                            input.MoveMouse(c);
                            input.SetMouseButton(0, true);
                        }
                        else
                        {
                            // The name comes from the file: quoted and cut, it can neither add log lines nor flood one.
                            string problem = string.Create(CultureInfo.InvariantCulture, $"frame {s.Frame}: events[{s.Event}].button: no active button named {LogText.Quote(name)}");
                            Problem ??= problem;
                            Log.Error("Replay: " + problem);
                        }
                        break;
                    }
                case Op.PressUp:
                    if (m_pressFound)
                    {
                        input.MoveMouse(m_pressAt);
                        input.SetMouseButton(0, false);
                    }
                    break;
            }
        }
    }

    Rect? m_area;
    bool m_areaKnown;

    bool ToScreen(in Step s, out Vector2 pixels)
    {
        if (m_file.Space == ReplaySpace.Canvas)
        {
            pixels = GameReadout.CanvasToScreen(s.X, s.Y);
            return true;
        }
        // A stroke's points of one frame share one look at the scene: nothing moves between them.
        if (!m_areaKnown) (m_area, m_areaKnown) = (GameReadout.DrawArea(), true);
        if (m_area is { } a)
        {
            pixels = GameReadout.CanvasToScreen(a.x + s.X * a.width, a.y + s.Y * a.height);
            return true;
        }
        pixels = default;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Replay: frame {s.Frame}: events[{s.Event}]: no drawing area on the screen for arena coordinates"));
        return false;
    }
}

/// <summary>
/// The input the hosts sample when a replay plays or a run is recorded. While a replay has steps left it owns
/// the pointer; otherwise the live devices (the window) or the script (the headless host) are read as they are.
/// </summary>
public sealed class ReplayInput(ScriptedInput script, IPlatformInput? live, ReplayPlayer? player, InputRecorder? recorder) : IPlatformInput
{
    public ScriptedInput Script { get; } = script;
    bool m_live;

    /// <summary>The first frame the live devices may have: a run replayed to its end keeps them out till then.</summary>
    public int LiveFrom { get; init; }

    public void Sample(InputFrame frame)
    {
        int index = Math.Max(0, Time.frameCount - 1);
        m_live = false;
        if (player != null && (!player.Finished || live == null || index < LiveFrom))
        {
            player.Apply(index, Script);
            Script.Sample(frame);
            return;
        }
        if (live != null) live.Sample(frame);
        else Script.Sample(frame);
        m_live = true;
    }

    // The recorder writes down what the game saw, a quick tap already spread into a press and a release.
    public void Sampled(InputFrame frame)
    {
        if (m_live) recorder?.Observe(Math.Max(0, Time.frameCount - 1), frame);
    }
}
