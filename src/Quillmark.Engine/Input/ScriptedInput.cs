using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// Input from a script: tests and replays set the state, and it holds until changed. Touches given for the
/// next frame are delivered once; the mouse and keys are levels. Positions are pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedInput : IPlatformInput
{
    readonly InputFrame m_state = new() { mousePresent = true };
    readonly Queue<Action<ScriptedInput>> m_perFrame = new();
    readonly List<Touch> m_nextTouches = new();

    public Vector2 mousePosition { get => m_state.mousePosition; set => m_state.mousePosition = value; }
    public Vector3 acceleration { get => m_state.acceleration; set => m_state.acceleration = value; }
    public DeviceOrientation deviceOrientation { get => m_state.deviceOrientation; set => m_state.deviceOrientation = value; }
    public bool touchSupported { get => m_state.touchSupported; set => m_state.touchSupported = value; }
    public bool mousePresent { get => m_state.mousePresent; set => m_state.mousePresent = value; }

    public void SetMouseButton(int button, bool down) => m_state.mouseButtons[button] = down;

    /// <summary>A press and a release both before the next sample, as a quick click between two frames.</summary>
    public void Click(int button = 0)
    {
        if (!m_state.mouseButtons[button]) AddButtonEvents(button, 1, 1);
    }

    /// <summary>Press and release events before the next sample, beside the level (which the caller keeps consistent).</summary>
    public void AddButtonEvents(int button, int presses, int releases)
    {
        m_state.mouseButtonPresses[button] += presses;
        m_state.mouseButtonReleases[button] += releases;
    }
    public void MoveMouse(Vector2 position) => m_state.mousePosition = position;

    /// <summary>
    /// A place the pointer passes through before the next sample, with the buttons held there (left 1, right 2,
    /// middle 4), as a window that sees motion between frames reports it. The mouse position is left as set.
    /// </summary>
    public void AddTrail(Vector2 position, int buttons) => m_state.pointerTrail.Add(new PointerSample(position, buttons));
    public void Scroll(Vector2 delta) => m_state.mouseScrollDelta += delta;
    public void SetKey(Key key, bool down)
    {
        if (down) m_state.keys.Add(key); else m_state.keys.Remove(key);
    }
    /// <summary>A press and a release of a key both before the next sample, as a quick tap between two frames.</summary>
    public void TapKey(Key key)
    {
        if (!m_state.keys.Contains(key)) AddKeyEvents(key, 1, 1);
    }

    /// <summary>Key press and release events before the next sample, beside the level (which the caller keeps consistent).</summary>
    public void AddKeyEvents(Key key, int presses, int releases)
    {
        m_state.keyPresses[(int)key] += presses;
        m_state.keyReleases[(int)key] += releases;
    }
    public void Type(string text)
    {
        m_state.typed.AddRange(text);
        foreach (char c in text) m_state.keyStrokes.Add(new KeyStroke(Key.None, false, KeyModifiers.None, c));
    }
    /// <summary>A press or a repeat of a key for a text field, before the next sample (the level is the caller's).</summary>
    public void Stroke(Key key, bool repeat = false, KeyModifiers modifiers = KeyModifiers.None) =>
        m_state.keyStrokes.Add(new KeyStroke(key, repeat, modifiers));

    /// <summary>A touch delivered in the next sampled frame only.</summary>
    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        m_nextTouches.Add(new Touch { fingerId = fingerId, phase = phase, position = position, deltaPosition = delta, tapCount = 1 });

    /// <summary>Queues a change applied just before one later frame is sampled (one per frame, in order).</summary>
    public void Enqueue(Action<ScriptedInput> change) => m_perFrame.Enqueue(change);
    public int Pending => m_perFrame.Count;

    public void Sample(InputFrame frame)
    {
        if (m_perFrame.Count > 0) m_perFrame.Dequeue()(this);
        var scroll = m_state.mouseScrollDelta;
        m_state.touches.Clear();
        m_state.touches.AddRange(m_nextTouches);
        m_nextTouches.Clear();
        m_state.CopyTo(frame);
        frame.mouseScrollDelta = scroll;
        m_state.ClearEvents();
    }
}
