using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The controls drawn over a recording while it plays: play and pause, the speeds, a timeline to jump on,
/// saving a named copy, the folder, and the way out. It reads the real mouse and keys itself, on the game's own
/// road (every press and release between two presents, a tap shown as one frame down): the game under it sees
/// only the recording's input. Laid out in the game's canvas units (720 wide), in its ink and gold.
/// </summary>
public sealed class PlaybackBar
{
    public enum ActionKind { None, TogglePause, Speed, Seek, Leave, Save, OpenFolder }

    /// <summary>
    /// Value is the multiplier for Speed and an absolute frame number, not an offset, for Seek.
    /// Text is used by Save only and is empty if Enter was pressed on an empty name.
    /// </summary>
    public readonly record struct Action(ActionKind Kind, int Value = 0, string Text = "");

    /// <param name="Curtain">Nothing of the recording to show yet (the run before its stage began plays silently): a plain screen.</param>
    /// <param name="WindowOpen">A window with its own buttons is open in the game (how to play, the settings): the bar
    /// stands aside for it and comes back while the pointer is over the bar's place.</param>
    public readonly record struct State(int Frame, int First, int Total, bool Paused, int Speed, bool Jumping,
        IReadOnlyList<float>? Deltas, string Title, string Message, bool Curtain = false, bool WindowOpen = false);

    /// <param name="SaveAs">"Saved as {0}": the name a copy will have, once cleaned.</param>
    public readonly record struct Texts(string Leave, string Save, string OpenFolder, string SavePrompt, string Jumping, string End, string SaveAs = "{0}");

    /// <summary>The longest name a copy may have.</summary>
    public const int MaxName = 40;

    /// <summary>How a typed name becomes a file's (shown as it is typed); the name as typed when not set.</summary>
    public Func<string, string>? CleanName { get; set; }

    /// <summary>While a recording plays and the pointer rests this long, the bar steps aside so the game shows whole.</summary>
    const float HideAfterSeconds = 2.5f;
    float m_idle;
    Vector2 m_lastMouse = new(float.NaN);
    /// <summary>Canvas units at the foot that call the bar back over a game window: below every window's buttons.</summary>
    const float FootCall = 40f;
    bool m_called;

    static readonly RColor Ink = new(28, 41, 82, 235), InkDeep = new(18, 26, 56, 245), Gold = new(245, 194, 66, 255),
        Paper = new(247, 242, 230, 255), Accent = new(227, 77, 61, 255), Slate = new(107, 117, 143, 255), Track = new(255, 255, 255, 60);

    /// <summary>
    /// Set by a press on the timeline and held until the button is up, even if the mouse leaves the
    /// strip; meanwhile no button reacts.
    /// </summary>
    bool m_dragging;
    float m_dragFraction;
    bool m_naming;
    string m_name = "";
    /// <summary>
    /// Seconds summed from frame times, used only to blink the dot and the caret, so Reset leaves
    /// it running.
    /// </summary>
    float m_clock;

    // The window's input, sampled once a present; made afresh for each recording so nothing carries over.
    InputSystem? m_input;
    readonly IPlatformInput? m_source;

    /// <summary>The bar reads <paramref name="source"/>, or the open window's input when null.</summary>
    public PlaybackBar(IPlatformInput? source = null) => m_source = source;

    public void Reset()
    {
        m_dragging = false;
        m_naming = false;
        m_name = "";
        m_input = null;
        m_idle = 0f;
        m_called = false;
    }

    /// <summary>
    /// Framebuffer pixels per canvas unit. It is 0 until the first ReadPointer, which DrawBusy
    /// relies on.
    /// </summary>
    float m_scale;
    Vector2 m_mouse;
    bool m_pressed, m_down, m_released;

    /// <summary>
    /// Canvas units to pixels: in a view 1080 wide the scale is 1.5, so x = 40 becomes 60. The
    /// view's offset is not added; ReadPointer takes it off the mouse instead, so both share one
    /// origin.
    /// </summary>
    Rectangle R(float x, float y, float w, float h) => new(x * m_scale, y * m_scale, w * m_scale, h * m_scale);

    /// <summary>
    /// The right and bottom edges are outside, so two touching rectangles cannot both be hit.
    /// </summary>
    bool Hover(Rectangle r) => m_mouse.X >= r.X && m_mouse.Y >= r.Y && m_mouse.X < r.X + r.Width && m_mouse.Y < r.Y + r.Height;

    void ReadPointer()
    {
        var view = WindowView.Current;
        m_scale = view.Width / 720f;
        m_clock += RL.GetFrameTime();
        var source = m_source ?? RaylibHost.WindowInput;
        if (source == null) return;
        if (m_input == null || m_input.Source != source) m_input = new InputSystem(source, everyClick: true);
        m_input.OnInput();
        var p = m_input.MousePosition;
        m_mouse = new Vector2(p.X, view.Height - p.Y);
        m_pressed = m_input.GetMouseButtonDown(0);
        m_down = m_input.GetMouseButton(0);
        m_released = m_input.GetMouseButtonUp(0);
    }

    bool KeyDown(Key key) => m_input?.GetKeyDown(key) ?? false;

    /// <summary>Draws the bar and returns what the player asked for this frame.</summary>
    public Action Draw(FontService fonts, in State s, in Texts t)
    {
        ReadPointer();
        var act = new Action(ActionKind.None);
        float viewH = WindowView.Height / m_scale;
        if (s.Curtain) RL.DrawRectangleRec(R(0, 0, 720, viewH), InkDeep);

        // Any movement, press or key brings the bar back; it stays while nothing plays.
        bool active = m_mouse != m_lastMouse || m_down || m_released || (m_input != null && (m_input.KeyStrokes.Count > 0 || m_input.Typed.Count > 0));
        m_lastMouse = m_mouse;
        // A slow present (a jump, the first frames) counts as a short one: the bar is seen before it steps aside.
        m_idle = active ? 0f : m_idle + Math.Min(RL.GetFrameTime(), 0.1f);
        bool still = s.Paused || s.Frame >= s.Total || s.Jumping || m_naming || m_dragging || s.Message.Length > 0;
        // Over a game window the bar waits out of the way: the window's own buttons (How to play's Close) reach
        // down into the band, so only the top strip or the foot's progress line call it back; it then stays while
        // the pointer is anywhere over its place.
        bool overBar = m_mouse.Y < 80 * m_scale || m_mouse.Y >= (viewH - 210) * m_scale;
        bool atEdge = m_mouse.Y < 80 * m_scale || m_mouse.Y >= (viewH - FootCall) * m_scale;
        m_called = s.WindowOpen && (atEdge || (m_called && overBar));
        bool besideWindow = s.WindowOpen && !m_called && !m_naming && !m_dragging && !s.Jumping && s.Frame < s.Total;
        if (besideWindow || (m_idle >= HideAfterSeconds && !still))
        {
            // Stepped aside: a thin line of how far it has played, at the foot.
            int spanHidden = Math.Max(1, s.Total - s.First);
            RL.DrawRectangleRec(R(0, viewH - 6, 720, 6), Track);
            RL.DrawRectangleRec(R(0, viewH - 6, 720 * Math.Clamp((s.Frame - s.First) / (float)spanHidden, 0f, 1f), 6), Gold);
            return Keys(s, act);
        }

        // The top strip: what plays, and the way out.
        RL.DrawRectangleRec(R(0, 0, 720, 76), InkDeep);
        RL.DrawRectangleRec(R(0, 76, 720, 4), Gold);
        float blink = 0.6f + 0.4f * MathF.Cos(m_clock * 4f);
        RL.DrawCircleV(new Vector2(36 * m_scale, 38 * m_scale), 10 * m_scale, Fade(Accent, s.Paused ? 0.5f : blink));
        Text(fonts.Bold, s.Title, 58, 20, 32, Paper);
        var leave = R(560, 12, 146, 54);
        if (Button(fonts, leave, t.Leave, Accent, 28)) act = new Action(ActionKind.Leave);

        // The bottom band: timeline, then the buttons.
        float top = viewH - 210;
        RL.DrawRectangleRec(R(0, top, 720, 210), InkDeep);
        RL.DrawRectangleRec(R(0, top, 720, 4), Gold);
        int span = Math.Max(1, s.Total - s.First);
        float fraction = Math.Clamp((s.Frame - s.First) / (float)span, 0f, 1f);
        var track = R(40, top + 34, 640, 14);
        var grab = new Rectangle(track.X, track.Y - 18 * m_scale, track.Width, track.Height + 36 * m_scale);
        if (m_pressed && Hover(grab) && !m_naming) m_dragging = true;
        if (m_dragging)
        {
            m_dragFraction = Math.Clamp((m_mouse.X - track.X) / track.Width, 0f, 1f);
            if (m_released || !m_down)
            {
                m_dragging = false;
                act = new Action(ActionKind.Seek, s.First + (int)MathF.Round(m_dragFraction * span));
            }
        }
        float shown = m_dragging ? m_dragFraction : fraction;
        RL.DrawRectangleRounded(track, 1f, 8, Track);
        RL.DrawRectangleRounded(new Rectangle(track.X, track.Y, Math.Max(track.Height, track.Width * shown), track.Height), 1f, 8, Gold);
        RL.DrawCircleV(new Vector2(track.X + track.Width * shown, track.Y + track.Height / 2), (m_dragging ? 20 : 16) * m_scale, Paper);
        RL.DrawCircleV(new Vector2(track.X + track.Width * shown, track.Y + track.Height / 2), (m_dragging ? 12 : 9) * m_scale, Gold);
        int shownFrame = s.First + (int)MathF.Round(shown * span);
        Text(fonts.Regular, ClockText(s.Deltas, s.First, shownFrame, s.Total), 40, top + 60, 26, Paper);
        if (s.Frame >= s.Total && !s.Jumping) TextRight(fonts.Regular, t.End, 680, top + 60, 26, Gold);

        float row = top + 112;
        var play = R(40, row, 84, 74);
        if (Button(fonts, play, "", Gold, 30)) act = new Action(ActionKind.TogglePause);
        PlayGlyph(play, s.Paused || s.Frame >= s.Total);
        for (int i = 0; i < 3; i++)
        {
            int speed = i == 0 ? 1 : i == 1 ? 2 : 4;
            var r = R(144 + i * 84, row, 74, 74);
            bool on = s.Speed == speed;
            if (Button(fonts, r, speed.ToString(CultureInfo.InvariantCulture) + "×", on ? Paper : Ink, 30, on ? InkDeep : Paper)) act = new Action(ActionKind.Speed, speed);
        }
        bool startNaming = Button(fonts, R(408, row, 150, 74), t.Save, Ink, 24);
        if (Button(fonts, R(570, row, 110, 74), t.OpenFolder, Ink, 22)) act = new Action(ActionKind.OpenFolder);

        if (s.Message.Length > 0) Centered(fonts.Regular, s.Message, top - 40, 26, Paper, InkDeep);

        if (!m_naming)
        {
            act = Keys(s, act);
            // What was typed before the box opened is not the name.
            if (startNaming)
            {
                m_naming = true;
                m_name = "";
                Log.Info("Theatre: naming a copy.");
            }
        }
        else act = NameBox(fonts, t, act);

        if (s.Jumping) DrawBusy(fonts, t.Jumping, -1f);
        return act;
    }

    // Keys: space plays and pauses, the arrows jump five seconds, 1, 2 and 4 set the speed, Esc leaves.
    Action Keys(in State s, Action act)
    {
        if (m_naming) return act;
        if (KeyDown(Key.Space)) act = new Action(ActionKind.TogglePause);
        if (KeyDown(Key.Escape)) act = new Action(ActionKind.Leave);
        if (KeyDown(Key.Right)) act = new Action(ActionKind.Seek, Math.Min(s.Total, s.Frame + 300));
        if (KeyDown(Key.Left)) act = new Action(ActionKind.Seek, Math.Max(s.First, s.Frame - 300));
        if (KeyDown(Key.Alpha1)) act = new Action(ActionKind.Speed, 1);
        if (KeyDown(Key.Alpha2)) act = new Action(ActionKind.Speed, 2);
        if (KeyDown(Key.Alpha4)) act = new Action(ActionKind.Speed, 4);
        return act;
    }

    Action NameBox(FontService fonts, in Texts t, Action act)
    {
        // Characters and Backspaces in the order they came.
        if (m_input != null)
            foreach (var k in m_input.KeyStrokes)
            {
                if (k.IsText && !k.Control && m_name.Length < MaxName && !char.IsControl(k.Char)) m_name += k.Char;
                else if (k.Key == Key.Backspace && m_name.Length > 0) m_name = m_name[..^1];
            }
        float y = WindowView.Height / m_scale / 2 - 110;
        RL.DrawRectangleRounded(R(60, y, 600, 225), 0.2f, 8, InkDeep);
        RL.DrawRectangleRoundedLinesEx(R(60, y, 600, 225), 0.2f, 8, 3 * m_scale, Gold);
        Text(fonts.Bold, t.SavePrompt, 90, y + 28, 28, Paper);
        RL.DrawRectangleRounded(R(90, y + 84, 540, 76), 0.3f, 8, Paper);
        string caret = (m_clock % 1f) < 0.5f ? "|" : "";
        // A long name shows its end, where the caret is: the text never runs out of the field.
        string shownName = m_name;
        while (shownName.Length > 0 && RL.MeasureTextEx(fonts.Regular, "…" + shownName + "|", 36 * m_scale, 0).X > 500 * m_scale) shownName = shownName[1..];
        if (shownName.Length < m_name.Length) shownName = "…" + shownName;
        Text(fonts.Regular, shownName + caret, 110, y + 100, 36, new RColor(28, 41, 82, 255));
        // How many of the letters a name may have are used, and the name the copy will have once cleaned.
        string count = m_name.Length.ToString(CultureInfo.InvariantCulture) + " / " + MaxName.ToString(CultureInfo.InvariantCulture);
        TextRight(fonts.Regular, count, 630, y + 172, 24, m_name.Length >= MaxName ? Accent : Slate);
        string clean = CleanName?.Invoke(m_name) ?? m_name;
        if (clean != m_name.Trim())
            Text(fonts.Regular, string.Format(CultureInfo.InvariantCulture, t.SaveAs, clean.Length > 0 ? clean : "—"), 90, y + 172, 24, Gold);
        if (KeyDown(Key.Enter) || KeyDown(Key.KeypadEnter))
        {
            m_naming = false;
            return new Action(ActionKind.Save, 0, m_name);
        }
        if (KeyDown(Key.Escape))
        {
            m_naming = false;
            Log.Info("Theatre: naming given up.");
        }
        return act;
    }

    /// <summary>A pill in the middle of the view with a message and, when known, how far it has gone.</summary>
    public void DrawBusy(FontService fonts, string text, float fraction)
    {
        // Drawn alone (the way back to the game), it reads no input: the game's own does.
        m_scale = WindowView.Current.Width / 720f;
        float y = WindowView.Height / m_scale / 2 - 50;
        RL.DrawRectangleRounded(R(160, y, 400, 100), 0.5f, 12, InkDeep);
        RL.DrawRectangleRoundedLinesEx(R(160, y, 400, 100), 0.5f, 12, 3 * m_scale, Gold);
        var size = RL.MeasureTextEx(fonts.Bold, text, 34 * m_scale, 0);
        RL.DrawTextEx(fonts.Bold, text, new Vector2(360 * m_scale - size.X / 2, (y + 22) * m_scale), 34 * m_scale, 0, Paper);
        if (fraction >= 0f)
        {
            RL.DrawRectangleRec(R(200, y + 72, 320, 8), Track);
            RL.DrawRectangleRec(R(200, y + 72, 320 * Math.Clamp(fraction, 0f, 1f), 8), Gold);
        }
    }

    /// <summary>
    /// Draws and tests in one step, firing on the press rather than the release. The rectangle is
    /// already in pixels, while size is in canvas units. An open name box blocks the click but not
    /// the highlight.
    /// </summary>
    bool Button(FontService fonts, Rectangle r, string label, RColor fill, float size, RColor? ink = null)
    {
        bool hover = Hover(r) && !m_dragging;
        var f = hover ? Lighten(fill) : fill;
        RL.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * m_scale, r.Width, r.Height), 0.35f, 10, new RColor(0, 0, 0, 90));
        RL.DrawRectangleRounded(r, 0.35f, 10, f);
        if (label.Length > 0)
        {
            float px = size * m_scale;
            // A 150-unit button leaves 138 for its label: one measuring 184 is scaled by 0.75,
            // then measured again so that it is centred at its new size.
            var m = RL.MeasureTextEx(fonts.Bold, label, px, 0);
            // A long label in a narrow button shrinks to fit.
            if (m.X > r.Width - 12 * m_scale) { px *= (r.Width - 12 * m_scale) / m.X; m = RL.MeasureTextEx(fonts.Bold, label, px, 0); }
            RL.DrawTextEx(fonts.Bold, label, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), px, 0, ink ?? Paper);
        }
        return hover && m_pressed && !m_naming;
    }

    void PlayGlyph(Rectangle r, bool showPlay)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float k = m_scale;
        var ink = new RColor(18, 26, 56, 255);
        // raylib wants the corners counter-clockwise; in the other order the triangle is culled
        // and nothing shows.
        if (showPlay) RL.DrawTriangle(c + new Vector2(-10, -16) * k, c + new Vector2(-10, 16) * k, c + new Vector2(16, 0) * k, ink);
        else
        {
            RL.DrawRectangleRec(new Rectangle(c.X - 13 * k, c.Y - 16 * k, 9 * k, 32 * k), ink);
            RL.DrawRectangleRec(new Rectangle(c.X + 4 * k, c.Y - 16 * k, 9 * k, 32 * k), ink);
        }
    }

    void Text(Font font, string text, float x, float y, float size, RColor color) =>
        RL.DrawTextEx(font, text, new Vector2(x * m_scale, y * m_scale), size * m_scale, 0, color);

    void TextRight(Font font, string text, float right, float y, float size, RColor color)
    {
        var m = RL.MeasureTextEx(font, text, size * m_scale, 0);
        RL.DrawTextEx(font, text, new Vector2(right * m_scale - m.X, y * m_scale), size * m_scale, 0, color);
    }

    /// <summary>
    /// The measured size is already in pixels, so only the padding (16 at each side, 6 above and
    /// below) is scaled.
    /// </summary>
    void Centered(Font font, string text, float y, float size, RColor color, RColor back)
    {
        var m = RL.MeasureTextEx(font, text, size * m_scale, 0);
        var r = new Rectangle(360 * m_scale - m.X / 2 - 16 * m_scale, y * m_scale - 6 * m_scale, m.X + 32 * m_scale, m.Y + 12 * m_scale);
        RL.DrawRectangleRounded(r, 0.5f, 8, back);
        RL.DrawTextEx(font, text, new Vector2(360 * m_scale - m.X / 2, y * m_scale), size * m_scale, 0, color);
    }

    static RColor Fade(RColor c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * a, 0, 255));
    /// <summary>
    /// Capped before the cast, which would wrap: 245 + 22 is 267 and would come out as 11.
    /// </summary>
    static RColor Lighten(RColor c) => new((byte)Math.Min(255, c.R + 22), (byte)Math.Min(255, c.G + 22), (byte)Math.Min(255, c.B + 22), c.A);

    // The recording's time at each frame, summed once per recording; the clock's text, made again only when a second turns.
    IReadOnlyList<float>? m_timesOf;
    /// <summary>
    /// One more than the frame total. Starting at -1 forces the first build even when the deltas
    /// are null and so match m_timesOf.
    /// </summary>
    int m_timesLength = -1;
    /// <summary>
    /// Entry f is the time after f frames, starting from 0: two frames of 0.5 s give 0, 0.5, 1.
    /// </summary>
    float[] m_times = [];
    (int Shown, int Total) m_clockSeconds = (-1, -1);
    string m_clockText = "";

    /// <summary>
    /// Rebuilds the table only for another list object or another total; values changed inside the
    /// same list go unnoticed.
    /// </summary>
    string ClockText(IReadOnlyList<float>? deltas, int first, int frame, int total)
    {
        if (!ReferenceEquals(deltas, m_timesOf) || total + 1 != m_timesLength)
        {
            m_timesOf = deltas;
            m_timesLength = total + 1;
            m_times = new float[m_timesLength];
            // Summed in double so that rounding errors do not build up over a long recording.
            double sum = 0;
            for (int i = 0; i < total; i++)
            {
                sum += deltas != null && i < deltas.Count ? deltas[i] : 1f / 60f;
                m_times[i + 1] = (float)sum;
            }
        }
        float At(int f) => m_times[Math.Clamp(f, 0, total)];
        // Both times count from First and drop the fraction: 75.9 s at the frame less 10 s at
        // First shows as 1:05.
        var seconds = ((int)(At(frame) - At(first)), (int)(At(total) - At(first)));
        if (seconds != m_clockSeconds)
        {
            m_clockSeconds = seconds;
            m_clockText = Clock(seconds.Item1) + " / " + Clock(seconds.Item2);
        }
        return m_clockText;
    }

    /// <summary>
    /// Negative times show as 0:00, and minutes do not roll over into hours: 3725 seconds give
    /// 62:05.
    /// </summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Floor(Math.Max(0f, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
