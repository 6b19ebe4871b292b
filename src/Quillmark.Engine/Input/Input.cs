using System.Numerics;

namespace Quillmark.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    // Added later: recordings name keys, so the values above never move.
    Home, End, Delete, KeypadEnter,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One press of a key, or one repeat of it while held (as the desktop repeats it), or one character typed
/// (<see cref="Char"/> set, <see cref="Key"/> None), in the order they came, with the modifiers held at the time:
/// what a text field acts on, one edit each.
/// </summary>
public readonly record struct KeyStroke(Key Key, bool Repeat, KeyModifiers Modifiers, char Char = '\0')
{
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    /// <summary>A character typed, not a key: insert <see cref="Char"/>.</summary>
    public bool IsText => Char != '\0';
}

/// <summary>One place the pointer passed through between two frames, with the buttons held there.</summary>
public struct PointerSample
{
    /// <summary>Pixels, origin bottom-left, y up, as <see cref="InputFrame.mousePosition"/>.</summary>
    public Vector2 position;
    /// <summary>One bit per button held: left 1, right 2, middle 4.</summary>
    public int buttons;

    public PointerSample(Vector2 position, int buttons)
    {
        this.position = position;
        this.buttons = buttons;
    }

    public readonly bool IsHeld(int button) => (buttons & (1 << button)) != 0;
}

/// <summary>What the platform reports for one frame. Hosts fill it; <see cref="Input"/> reads it.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 mousePosition;
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouseButtons = new bool[3];
    /// <summary>
    /// Presses and releases the platform reported since the last sample, when it reports events as well as levels
    /// (a press and a release between two samples leave the level unchanged). Zero from level-only sources.
    /// </summary>
    public readonly int[] mouseButtonPresses = new int[3], mouseButtonReleases = new int[3];
    /// <summary>
    /// Every place the pointer was seen since the last sample, oldest first, each once, when the platform sees
    /// motion between frames (a fast stroke on a slow frame then keeps its shape). Empty from sources that know
    /// only where the pointer is now.
    /// </summary>
    public readonly List<PointerSample> pointerTrail = new();
    public Vector2 mouseScrollDelta;
    public Vector3 acceleration;
    public DeviceOrientation deviceOrientation = DeviceOrientation.Portrait;
    public readonly HashSet<Key> keys = new();
    /// <summary>One slot per <see cref="Key"/>, indexed by its value.</summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    /// <summary>
    /// Key presses and releases since the last sample, beside the levels in <see cref="keys"/>, as for the mouse
    /// buttons: a key tapped between two samples is in neither level but is counted here.
    /// </summary>
    public readonly int[] keyPresses = new int[KeyCount], keyReleases = new int[KeyCount];
    public bool mousePresent = true;
    public bool touchSupported;
    /// <summary>Typed characters this frame (text entry), in order, the desktop's repeats included.</summary>
    public readonly List<char> typed = new();
    /// <summary>Every key press and repeat, and every character typed, since the last sample, in order (never spread over frames).</summary>
    public readonly List<KeyStroke> keyStrokes = new();

    /// <summary>Forgets what happened since the last sample (presses, releases, the trail, typing, scroll); the levels stay.</summary>
    public void ClearEvents()
    {
        mouseScrollDelta = Vector2.Zero;
        typed.Clear();
        keyStrokes.Clear();
        pointerTrail.Clear();
        Array.Clear(mouseButtonPresses);
        Array.Clear(mouseButtonReleases);
        Array.Clear(keyPresses);
        Array.Clear(keyReleases);
    }

    public void CopyTo(InputFrame other)
    {
        other.touches.Clear();
        other.touches.AddRange(touches);
        other.mousePosition = mousePosition;
        other.pointerTrail.Clear();
        other.pointerTrail.AddRange(pointerTrail);
        Array.Copy(mouseButtons, other.mouseButtons, mouseButtons.Length);
        Array.Copy(mouseButtonPresses, other.mouseButtonPresses, 3);
        Array.Copy(mouseButtonReleases, other.mouseButtonReleases, 3);
        other.mouseScrollDelta = mouseScrollDelta;
        other.acceleration = acceleration;
        other.deviceOrientation = deviceOrientation;
        other.keys.Clear();
        other.keys.UnionWith(keys);
        Array.Copy(keyPresses, other.keyPresses, KeyCount);
        Array.Copy(keyReleases, other.keyReleases, KeyCount);
        other.mousePresent = mousePresent;
        other.touchSupported = touchSupported;
        other.typed.Clear();
        other.typed.AddRange(typed);
        other.keyStrokes.Clear();
        other.keyStrokes.AddRange(keyStrokes);
    }
}

/// <summary>A source of input: the window's devices, or a script for tests and replays.</summary>
public interface IPlatformInput
{
    /// <summary>Writes this frame's state into <paramref name="frame"/> (which holds last frame's state).</summary>
    void Sample(InputFrame frame);

    /// <summary>Told what the game sees this frame, once the press and release events are spread over frames.</summary>
    void Sampled(InputFrame frame) { }
}

/// <summary>
/// Samples the platform once per frame (step 3) and keeps last frame's state for Down/Up queries. A press and a
/// release that fall between two samples are spread over two frames (down in the first, up in the next), so a
/// quick click or key tap is never lost and what waits for the release sees it.
/// </summary>
/// <param name="everyClick">Two clicks inside one frame stay two (a bar's toggle needs both), not one as for strokes.</param>
public sealed class InputSystem(IPlatformInput source, bool everyClick = false) : IEngineSystem
{
    internal readonly InputFrame current = new();
    internal readonly InputFrame previous = new();
    // Two clicks inside one frame fold into one (a stroke has no use for the second); two key taps stay two.
    readonly LevelSpread[] m_buttons = everyClick
        ? [new(LevelSpread.Capacity), new(LevelSpread.Capacity), new(LevelSpread.Capacity)]
        : [new(3), new(3), new(3)];
    readonly LevelSpread[] m_keys = MakeKeySpreads();

    public IPlatformInput Source { get; set; } = source;
    public int Order => -1000;

    static LevelSpread[] MakeKeySpreads()
    {
        var spreads = new LevelSpread[InputFrame.KeyCount];
        for (int k = 0; k < spreads.Length; k++) spreads[k] = new LevelSpread(LevelSpread.Capacity);
        return spreads;
    }

    public void OnInput()
    {
        current.CopyTo(previous);
        current.ClearEvents();
        var source = Source;
        source.Sample(current);
        for (int b = 0; b < 3; b++)
            current.mouseButtons[b] = m_buttons[b].Next(current.mouseButtons[b], current.mouseButtonPresses[b] + current.mouseButtonReleases[b], previous.mouseButtons[b]);
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            var key = (Key)k;
            bool raw = current.keys.Contains(key);
            bool shown = m_keys[k].Next(raw, current.keyPresses[k] + current.keyReleases[k], previous.keys.Contains(key));
            if (shown != raw)
            {
                if (shown) current.keys.Add(key); else current.keys.Remove(key);
            }
        }
        source.Sampled(current);
    }

    // The frame as the game sees it, for a reader outside the running engine (the theatre's bar samples the
    // window through an InputSystem of its own); Input reads the same for the running engine.
    public Vector2 MousePosition => current.mousePosition;
    public IReadOnlyList<char> Typed => current.typed;
    public IReadOnlyList<KeyStroke> KeyStrokes => current.keyStrokes;
    public bool GetMouseButton(int button) => (uint)button < 3 && current.mouseButtons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && current.mouseButtons[button] && !previous.mouseButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !current.mouseButtons[button] && previous.mouseButtons[button];
    public bool GetKey(Key key) => current.keys.Contains(key);
    public bool GetKeyDown(Key key) => current.keys.Contains(key) && !previous.keys.Contains(key);
    public bool GetKeyUp(Key key) => !current.keys.Contains(key) && previous.keys.Contains(key);

    /// <summary>Presses and repeats of a key this frame: a text field deletes once for each.</summary>
    public int GetKeyStrokes(Key key)
    {
        int n = 0;
        foreach (var s in current.keyStrokes)
            if (s.Key == key) n++;
        return n;
    }

    /// <summary>One button's or key's levels still to be shown, one per frame (a small ring).</summary>
    sealed class LevelSpread(int maxEvents)
    {
        public const int Capacity = 4;
        readonly bool[] m_ring = new bool[Capacity];
        int m_start, m_count;
        bool m_lastRaw;

        /// <param name="raw">The platform's level now.</param>
        /// <param name="events">Presses and releases since the last sample.</param>
        /// <param name="shown">The level shown last frame.</param>
        public bool Next(bool raw, int events, bool shown)
        {
            bool start = m_lastRaw;
            if (events > 0)
            {
                // Each event flips the level; keep the sequence short but ending where the platform ends.
                int n = Math.Min(events, maxEvents);
                if (((n & 1) == 1) != (start != raw)) n = Math.Max(0, n - 1);
                if (n == 0 && start != raw) n = 1;
                bool level = start;
                for (int i = 0; i < n; i++) { level = !level; Push(level); }
            }
            else if (raw != start) Push(raw);
            m_lastRaw = raw;
            if (m_count == 0) return shown;
            bool next = m_ring[m_start];
            m_start = (m_start + 1) % Capacity;
            m_count--;
            return next;
        }

        void Push(bool level)
        {
            // Full: the newest level replaces the last, so the sequence still ends where the platform is.
            if (m_count == Capacity)
            {
                m_ring[(m_start + m_count - 1) % Capacity] = level;
                return;
            }
            m_ring[(m_start + m_count) % Capacity] = level;
            m_count++;
        }
    }
}

/// <summary>The game's view of input. Read through <c>InputManager</c> in game code.</summary>
public static class Input
{
    static readonly InputFrame s_empty = new();

    static InputSystem? Sys => EngineRuntime.CurrentOrNull?.GetSystem<InputSystem>();
    static InputFrame Cur => Sys?.current ?? s_empty;
    static InputFrame Prev => Sys?.previous ?? s_empty;

    public static int touchCount => Cur.touches.Count;
    public static Touch GetTouch(int index) => Cur.touches[index];
    public static bool touchSupported => Cur.touchSupported;
    public static bool mousePresent => Cur.mousePresent;
    public static Vector2 mousePosition => Cur.mousePosition;
    public static Vector2 mouseScrollDelta => Cur.mouseScrollDelta;
    /// <summary>Where the pointer went since the last frame, oldest first; empty when the platform cannot tell.</summary>
    public static IReadOnlyList<PointerSample> pointerTrail => Cur.pointerTrail;
    public static Vector3 acceleration => Cur.acceleration;
    public static DeviceOrientation deviceOrientation => Cur.deviceOrientation;
    public static IReadOnlyList<char> typed => Cur.typed;
    /// <summary>Every key press and repeat this frame, in order, with its modifiers: for text fields.</summary>
    public static IReadOnlyList<KeyStroke> keyStrokes => Cur.keyStrokes;
    /// <summary>Presses and repeats of a key this frame (0, 1, or more at typing speed on a slow frame).</summary>
    public static int GetKeyStrokes(Key key) => Sys?.GetKeyStrokes(key) ?? 0;

    public static bool GetMouseButton(int button) => (uint)button < 3 && Cur.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Cur.mouseButtons[button] && !Prev.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !Cur.mouseButtons[button] && Prev.mouseButtons[button];

    public static bool GetKey(Key key) => Cur.keys.Contains(key);
    public static bool GetKeyDown(Key key) => Cur.keys.Contains(key) && !Prev.keys.Contains(key);
    public static bool GetKeyUp(Key key) => !Cur.keys.Contains(key) && Prev.keys.Contains(key);
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in Cur.keys)
                if (!Prev.keys.Contains(k)) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
        }
    }
}
