using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>The desktop window as the engine's platform.</summary>
public sealed class RaylibPlatform(string dataDirectory, SystemLanguage language) : IPlatform
{
    /// <summary>Where saves go; the window points a watched recording's engine at a scratch folder.</summary>
    public string PersistentDataPath { get; set; } = dataDirectory;
    public RuntimePlatform Platform { get; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public SystemLanguage SystemLanguage { get; } = language;
    // The letterboxed view is the game's screen.
    public int ScreenWidth => WindowView.Width;
    public int ScreenHeight => WindowView.Height;
    // raylib's desktop backend has no rumble (SetGamepadVibration does nothing there), so a connected gamepad
    // cannot be pulsed either: say so rather than pretend.
    public bool SupportsVibration => false;
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = 60;

    public void Vibrate()
    {
        // Where a later raylib backend rumbles, a connected pad gets a short pulse.
        if (RL.IsGamepadAvailable(0)) RL.SetGamepadVibration(0, 1f, 1f, 0.2f);
    }
    public void RequestQuit() => QuitRequested = true;
    public string ClipboardText
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value);
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
}

/// <summary>
/// Mouse and keys from the window. Positions are turned to the engine's bottom-left origin. raylib keeps only the
/// latest button and key levels per poll, and forgets its queued key presses at the next poll, so the host calls
/// <see cref="Observe"/> after every poll (and polls a few times while it waits out a frame): presses and releases
/// between two frames are counted, not just the level at the end.
/// </summary>
public sealed class RaylibInput : IPlatformInput, IDisposable
{
    static readonly KeyboardKey[] s_toRaylib = new KeyboardKey[InputFrame.KeyCount];
    static readonly Dictionary<int, Key> s_fromRaylib = new();
    readonly KeyTracker m_keys = new();
    readonly WindowKeys m_windowKeys = new();
    static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    readonly bool[] m_level = new bool[3];
    readonly int[] m_presses = new int[3], m_releases = new int[3];
    readonly bool[] m_inBar = new bool[3];
    float m_wheel;

    X11Pointer? m_pointer;
    readonly List<X11Pointer.Reading> m_readings = new();
    readonly List<PointerSample> m_trail = new();
    const int MaxTrail = 2048;
    // The newest position read, in the view: the frame's position too, so that it never lags its own trail.
    System.Numerics.Vector2 m_pointerAt;
    bool m_hasPointer;

    /// <summary>
    /// Reads the pointer between frames where the window system allows it (every motion and button change, in
    /// order); elsewhere the window's once-a-poll levels serve. Call once the window is open.
    /// </summary>
    public void StartPointer() => m_pointer ??= X11Pointer.TryStart(RL.GetScreenWidth(), RL.GetScreenHeight());

    public void Dispose()
    {
        m_pointer?.Dispose();
        m_pointer = null;
    }

    /// <summary>Takes what the last poll brought: button and key changes, the wheel, typed characters.</summary>
    public void Observe()
    {
        if (m_pointer != null) ObservePointer();
        else ObserveButtons();
        m_keys.Observe(m_windowKeys);
        m_wheel += RL.GetMouseWheelMove();
    }

    void ObserveButtons()
    {
        bool overView = WindowView.Current.Contains(WindowView.ToFramebuffer(RL.GetMousePosition()));
        for (int b = 0; b < 3; b++)
        {
            bool down = RL.IsMouseButtonDown(s_buttons[b]);
            Change(b, down, overView);
        }
    }

    // One button's level as seen now; counts the press or release the game will hear.
    void Change(int b, bool down, bool overView)
    {
        // A press that starts in a bar (or on another window) belongs to the window, not the game, until it is let go.
        if (m_inBar[b])
        {
            if (!down) m_inBar[b] = false;
            return;
        }
        if (down == m_level[b]) return;
        if (down && !overView)
        {
            m_inBar[b] = true;
            return;
        }
        if (down) m_presses[b]++; else m_releases[b]++;
        m_level[b] = down;
    }

    void ObservePointer()
    {
        m_readings.Clear();
        m_pointer!.Drain(m_readings);
        foreach (var r in m_readings)
        {
            var fb = WindowView.ToFramebuffer(r.Window);
            if (r.IsButton) Change(r.Button, r.Down, r.OverWindow && WindowView.Current.Contains(fb));
            if (m_trail.Count >= MaxTrail) m_trail.RemoveAt(0);
            int held = (m_level[0] ? 1 : 0) | (m_level[1] ? 2 : 0) | (m_level[2] ? 4 : 0);
            m_pointerAt = Letterbox.ToViewClamped(WindowView.Current, fb);
            m_hasPointer = true;
            m_trail.Add(new PointerSample(m_pointerAt, held));
        }
    }

    public void Sample(InputFrame frame)
    {
        Observe();
        // Held to the view's edge: a stroke dragged into a bar stays on the border.
        frame.mousePosition = m_hasPointer ? m_pointerAt : Letterbox.ToViewClamped(WindowView.Current, WindowView.ToFramebuffer(RL.GetMousePosition()));
        for (int b = 0; b < 3; b++)
        {
            frame.mouseButtons[b] = m_level[b];
            frame.mouseButtonPresses[b] = m_presses[b];
            frame.mouseButtonReleases[b] = m_releases[b];
            m_presses[b] = m_releases[b] = 0;
        }
        frame.pointerTrail.Clear();
        frame.pointerTrail.AddRange(m_trail);
        m_trail.Clear();
        frame.mouseScrollDelta = new System.Numerics.Vector2(0, m_wheel);
        m_wheel = 0f;
        frame.mousePresent = true;
        frame.touchSupported = false;
        frame.touches.Clear();
        frame.acceleration = default;
        frame.deviceOrientation = DeviceOrientation.Portrait;
        m_keys.Take(frame);
    }

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call; the game never sees those keys.</summary>
    public bool TakeFullscreenKey() => m_keys.TakeFullscreenKey();

    sealed class WindowKeys : IKeySource
    {
        public bool TryNextPressed(out Key key, out bool writes)
        {
            int code = RL.GetKeyPressed();
            key = s_fromRaylib.GetValueOrDefault(code);
            // The printable keys (space to grave accent) and the keypad's digits and signs type a character.
            writes = code is >= 32 and <= 96 or >= 320 and <= 334 or 336;
            return code != 0;
        }

        public bool TryNextChar(out char c)
        {
            // Outside the basic plane (an emoji) a character is dropped: the game's fonts have none of them.
            for (int code = RL.GetCharPressed(); code != 0; code = RL.GetCharPressed())
                if (code < 0x10000)
                {
                    c = (char)code;
                    return true;
                }
            c = default;
            return false;
        }

        public bool IsDown(Key key) => s_toRaylib[(int)key] != KeyboardKey.Null && RL.IsKeyDown(s_toRaylib[(int)key]);

        public bool IsRepeated(Key key) => s_toRaylib[(int)key] != KeyboardKey.Null && RL.IsKeyPressedRepeat(s_toRaylib[(int)key]);
    }

    static RaylibInput()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Delete, KeyboardKey.Delete),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        foreach (var (key, rl) in list)
        {
            s_toRaylib[(int)key] = rl;
            s_fromRaylib[(int)rl] = key;
        }
    }
}
