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
}

/// <summary>What the platform reports for one frame. Hosts fill it; <see cref="Input"/> reads it.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 mousePosition;
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 mouseScrollDelta;
    public Vector3 acceleration;
    public DeviceOrientation deviceOrientation = DeviceOrientation.Portrait;
    public readonly HashSet<Key> keys = new();
    public bool mousePresent = true;
    public bool touchSupported;
    /// <summary>Typed characters this frame (text entry), in order.</summary>
    public readonly List<char> typed = new();

    public void CopyTo(InputFrame other)
    {
        other.touches.Clear();
        other.touches.AddRange(touches);
        other.mousePosition = mousePosition;
        Array.Copy(mouseButtons, other.mouseButtons, mouseButtons.Length);
        other.mouseScrollDelta = mouseScrollDelta;
        other.acceleration = acceleration;
        other.deviceOrientation = deviceOrientation;
        other.keys.Clear();
        other.keys.UnionWith(keys);
        other.mousePresent = mousePresent;
        other.touchSupported = touchSupported;
        other.typed.Clear();
        other.typed.AddRange(typed);
    }
}

/// <summary>A source of input: the window's devices, or a script for tests and replays.</summary>
public interface IPlatformInput
{
    /// <summary>Writes this frame's state into <paramref name="frame"/> (which holds last frame's state).</summary>
    void Sample(InputFrame frame);
}

/// <summary>Samples the platform once per frame (step 3) and keeps last frame's state for Down/Up queries.</summary>
public sealed class InputSystem(IPlatformInput source) : IEngineSystem
{
    internal readonly InputFrame current = new();
    internal readonly InputFrame previous = new();

    public IPlatformInput Source { get; set; } = source;
    public int Order => -1000;

    public void OnInput()
    {
        current.CopyTo(previous);
        current.mouseScrollDelta = Vector2.Zero;
        current.typed.Clear();
        Source.Sample(current);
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
    public static Vector3 acceleration => Cur.acceleration;
    public static DeviceOrientation deviceOrientation => Cur.deviceOrientation;
    public static IReadOnlyList<char> typed => Cur.typed;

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
