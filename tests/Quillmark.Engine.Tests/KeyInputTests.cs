using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>Key taps shorter than a poll or a frame, from the window's queue of presses to GetKeyDown/GetKeyUp.</summary>
public sealed class KeyInputTests : EngineTestBase
{
    /// <summary>A keyboard that one poll left: the presses it queued and the keys down at its end.</summary>
    sealed class FakeKeys : IKeySource
    {
        public readonly Queue<Key> pressed = new();
        public readonly HashSet<Key> down = new();

        public readonly HashSet<Key> repeated = new();

        public readonly Queue<char> chars = new();

        public bool TryNextPressed(out Key key, out bool writes)
        {
            bool any = pressed.TryDequeue(out key);
            writes = key is >= Key.A and <= Key.Alpha9 or Key.Space;
            return any;
        }

        public bool TryNextChar(out char c) => chars.TryDequeue(out c);
        public bool IsDown(Key key) => down.Contains(key);
        public bool IsRepeated(Key key) => repeated.Contains(key);
    }

    /// <summary>The window's input as the engine samples it: the polls go through the tracker before each frame.</summary>
    sealed class PolledInput(KeyTracker tracker) : IPlatformInput
    {
        public void Sample(InputFrame frame) => tracker.Take(frame);
    }

    readonly FakeKeys m_keys = new();
    readonly KeyTracker m_tracker = new();

    /// <summary>
    /// One poll: a '+' for each queued press of Esc, then '^' when Esc is down at the end of the poll or '.' when
    /// it is up.
    /// </summary>
    void Poll(string poll)
    {
        foreach (char c in poll)
            if (c == '+') m_keys.pressed.Enqueue(Key.Escape);
        if (poll.EndsWith('^')) m_keys.down.Add(Key.Escape); else m_keys.down.Remove(Key.Escape);
        m_tracker.Observe(m_keys);
    }

    static string Seen() =>
        (Input.GetKeyDown(Key.Escape) ? "D" : "") + (Input.GetKey(Key.Escape) ? "h" : "-") + (Input.GetKeyUp(Key.Escape) ? "U" : "");

    [Theory]
    // A tap inside one poll, and one spread over two polls of a frame: down one frame, up the next.
    [InlineData("+. . .", "Dh -U -")]
    [InlineData("+^,. . .", "Dh -U -")]
    // Held over frames: down once, held, up once.
    [InlineData("+^ ^ ^ . .", "Dh h h -U -")]
    // The queue was full: the level still tells the press.
    [InlineData("^ ^ .", "Dh h -U")]
    // Let go and pressed again inside one poll while held: up one frame, down again the next.
    [InlineData("+^ +^ ^ .", "Dh -U Dh -U")]
    // Two taps before one frame, in one poll or in two: both are seen, one after the other.
    [InlineData("++. . . . .", "Dh -U Dh -U -")]
    [InlineData("+.,+. . . . .", "Dh -U Dh -U -")]
    // A tap after a tap still waiting to be shown queues behind it.
    [InlineData("+. +. . . .", "Dh -U Dh -U -")]
    // More than two taps inside one frame: two are shown; the key ends up, as on the keyboard.
    [InlineData("+++. . . . . .", "Dh -U Dh -U - -")]
    public void Presses_and_releases_between_frames_reach_the_game_one_frame_each(string polls, string expected)
    {
        Host.Runtime.GetSystem<InputSystem>()!.Source = new PolledInput(m_tracker);
        var seen = new List<string>();
        foreach (var frame in polls.Split(' '))
        {
            foreach (var poll in frame.Split(',')) Poll(poll);
            Step();
            seen.Add(Seen());
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Scripted_taps_are_spread_like_the_windows()
    {
        var input = Host.Input;
        var seen = new List<string>();
        void Frame() { Step(); seen.Add(Seen()); }
        input.TapKey(Key.Escape);
        Frame(); Frame(); Frame();
        // A key held by the script is not tapped again.
        input.SetKey(Key.Escape, true);
        Frame();
        input.TapKey(Key.Escape);
        Frame();
        input.SetKey(Key.Escape, false);
        Frame();
        Assert.Equal("Dh -U - Dh h -U", string.Join(' ', seen));
    }

    [Fact]
    public void The_fullscreen_keys_go_to_the_host_and_never_to_the_game()
    {
        var frame = new InputFrame();
        void Poll(Key[] pressed, params Key[] down)
        {
            foreach (var k in pressed) m_keys.pressed.Enqueue(k);
            m_keys.down.Clear();
            m_keys.down.UnionWith(down);
            m_tracker.Observe(m_keys);
        }
        (bool fullscreen, bool enterDown, int enterPresses, int enterReleases) Take()
        {
            m_tracker.Take(frame);
            return (m_tracker.TakeFullscreenKey(), frame.keys.Contains(Key.Enter), frame.keyPresses[(int)Key.Enter], frame.keyReleases[(int)Key.Enter]);
        }

        // F11 tapped inside one poll, between two frames: one switch, no F11 for the game.
        Poll([Key.F11]);
        Assert.True(Take().fullscreen);
        Assert.DoesNotContain(Key.F11, frame.keys);
        Assert.Equal((0, 0), (frame.keyPresses[(int)Key.F11], frame.keyReleases[(int)Key.F11]));
        Assert.False(Take().fullscreen);

        // F11 held: one switch only.
        Poll([Key.F11], Key.F11);
        Poll([], Key.F11);
        Assert.True(Take().fullscreen);
        Poll([], Key.F11);
        Assert.False(Take().fullscreen);
        Assert.DoesNotContain(Key.F11, frame.keys);
        Poll([]);

        // Alt+Enter switches; the Enter stays away from the game while held, even once Alt is let go.
        Poll([Key.LeftAlt], Key.LeftAlt);
        Poll([Key.Enter], Key.LeftAlt, Key.Enter);
        Assert.Equal((true, false, 0, 0), Take());
        Poll([], Key.Enter);
        Assert.Equal((false, false, 0, 0), Take());
        Poll([]);
        Assert.Equal((false, false, 0, 0), Take());

        // Alt+Enter tapped inside one poll: a switch and nothing else.
        Poll([Key.RightAlt, Key.Enter], Key.RightAlt);
        Assert.Equal((true, false, 0, 0), Take());
        Poll([]);

        // Enter alone is the game's, tapped or held.
        Poll([Key.Enter]);
        Assert.Equal((false, false, 1, 1), Take());
        Poll([Key.Enter], Key.Enter);
        Assert.Equal((false, true, 1, 0), Take());
        // Alt pressed while Enter is held: Enter is still the game's, until it is let go and pressed with Alt.
        Poll([Key.LeftAlt], Key.LeftAlt, Key.Enter);
        Assert.Equal((false, true, 0, 0), Take());
        Poll([Key.Enter], Key.LeftAlt, Key.Enter);
        Assert.Equal((true, false, 0, 1), Take());
    }

    [Fact]
    public void Every_press_and_repeat_reaches_a_text_field_in_order_with_its_modifiers()
    {
        Host.Runtime.GetSystem<InputSystem>()!.Source = new PolledInput(m_tracker);
        void Poll(Key[] pressed, Key[] down, params Key[] repeated)
        {
            foreach (var k in pressed) m_keys.pressed.Enqueue(k);
            m_keys.down.Clear();
            m_keys.down.UnionWith(down);
            m_keys.repeated.Clear();
            m_keys.repeated.UnionWith(repeated);
            m_tracker.Observe(m_keys);
        }
        string Frame()
        {
            Step();
            return string.Join(",", Input.keyStrokes.Select(s => s.IsText ? $"'{s.Char}'" : (s.Control ? "^" : "") + (s.Shift ? "+" : "") + s.Key + (s.Repeat ? "*" : "")));
        }

        // Backspace held through three polls of a slow frame, repeating in two: one press and two repeats.
        Poll([Key.Backspace], [Key.Backspace]);
        Poll([], [Key.Backspace], Key.Backspace);
        Poll([], [Key.Backspace], Key.Backspace);
        Assert.Equal("Backspace,Backspace*,Backspace*", Frame());
        Assert.Equal(3, Input.GetKeyStrokes(Key.Backspace));
        // Let go: nothing more; the release is no stroke.
        Poll([], []);
        Assert.Equal("", Frame());
        // Three quick taps inside one poll at typing speed, then Ctrl+A tapped together inside one poll.
        Poll([Key.Delete, Key.Delete, Key.Delete], []);
        Poll([Key.LeftControl, Key.A], []);
        Assert.Equal("Delete,Delete,Delete,^LeftControl,^A", Frame());
        // Shift held: a Home with it; F11 is the window's and never a stroke; a repeat of a key let go is none.
        Poll([Key.LeftShift], [Key.LeftShift]);
        Poll([Key.Home, Key.F11], [Key.LeftShift], Key.End);
        Assert.Equal("+LeftShift,+Home", Frame());
        Assert.Equal("", Frame());

        // Typing faster than a poll: each character right after its key, Backspaces between them where they came;
        // with Ctrl held no character (the desktop sends none), and a held key's repeated characters at the end.
        foreach (char c in "dkx") m_keys.chars.Enqueue(c);
        Poll([Key.D, Key.Backspace, Key.K], [], Key.X);
        Assert.Equal("D,'d',Backspace,K,'k','x'", Frame());
        Assert.Equal("dkx", string.Concat(Input.typed));
        Poll([Key.LeftControl, Key.C], [Key.LeftControl]);
        Assert.Equal("^LeftControl,^C", Frame());
    }

    [Theory]
    // Two clicks before one frame: one for the game's strokes, both for a reader that keeps every click (a bar).
    [InlineData(false, "DU----")]
    [InlineData(true, "DUDU--")]
    public void Two_clicks_inside_one_frame_fold_for_strokes_and_stay_two_for_a_bar(bool everyClick, string expected)
    {
        var script = new ScriptedInput();
        var reader = new InputSystem(script, everyClick);
        script.AddButtonEvents(0, 2, 2);
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < 6; i++)
        {
            reader.OnInput();
            seen.Append(reader.GetMouseButtonDown(0) ? 'D' : reader.GetMouseButtonUp(0) ? 'U' : '-');
        }
        Assert.Equal(expected, seen.ToString());
    }
}
