namespace Quillmark.Engine.Raylib;

/// <summary>The keyboard as one poll of the window left it.</summary>
public interface IKeySource
{
    /// <summary>
    /// The keys pressed during the last poll, one at a time in order (a key tapped twice comes twice); false once
    /// there are no more. A key the game does not know comes as <see cref="Key.None"/>; <paramref name="writes"/>:
    /// the key types a character (a letter, a digit, punctuation, space).
    /// </summary>
    bool TryNextPressed(out Key key, out bool writes);
    /// <summary>The characters typed during the last poll, one at a time in order; false once there are no more.</summary>
    bool TryNextChar(out char c)
    {
        c = default;
        return false;
    }
    bool IsDown(Key key);
    /// <summary>Whether the desktop repeated the key (held down) during the last poll.</summary>
    bool IsRepeated(Key key) => false;
}

/// <summary>
/// Counts key presses and releases over the polls between two frames. The window's level alone misses a key
/// pressed and released inside one poll (a quick Esc on a slow frame), but the window queues every press: with
/// the level before and after, the releases follow. F11, and Enter pressed with Alt, are the window's own
/// fullscreen keys: they are counted for the host and never reach the game (Enter stays hidden until let go).
/// </summary>
public sealed class KeyTracker
{
    // The window's level at the last poll, and whether the game sees it.
    readonly bool[] m_level = new bool[InputFrame.KeyCount];
    readonly bool[] m_hidden = new bool[InputFrame.KeyCount];
    readonly int[] m_pollPresses = new int[InputFrame.KeyCount];
    readonly int[] m_presses = new int[InputFrame.KeyCount], m_releases = new int[InputFrame.KeyCount];
    // Presses and repeats in their order, kept until the next frame takes them.
    readonly List<KeyStroke> m_strokes = new();
    readonly List<(Key Key, bool Writes)> m_pollOrder = new();
    readonly List<char> m_typed = new();
    const int MaxStrokes = 256;
    bool m_fullscreen;

    /// <summary>Takes what the last poll brought. Call after every poll: the window forgets its presses at the next.</summary>
    public void Observe(IKeySource source)
    {
        bool any = false;
        m_pollOrder.Clear();
        while (source.TryNextPressed(out var pressed, out bool writes))
        {
            if (pressed != Key.None) { m_pollPresses[(int)pressed]++; any = true; }
            m_pollOrder.Add((pressed, writes));
        }
        bool alt = source.IsDown(Key.LeftAlt) || source.IsDown(Key.RightAlt);
        // A modifier pressed in this poll counts as held for the keys pressed with it (Ctrl+A tapped quickly).
        var mods = KeyModifiers.None;
        if (HeldOrPressed(source, Key.LeftShift) || HeldOrPressed(source, Key.RightShift)) mods |= KeyModifiers.Shift;
        if (HeldOrPressed(source, Key.LeftControl) || HeldOrPressed(source, Key.RightControl)) mods |= KeyModifiers.Control;
        if (alt || m_pollPresses[(int)Key.LeftAlt] + m_pollPresses[(int)Key.RightAlt] > 0) mods |= KeyModifiers.Alt;
        // Each key's character goes right after it (the desktop sends none with Ctrl or Alt held), so "d, Backspace,
        // k" inside one poll stays in that order; characters left over (a held key's repeats) follow.
        foreach (var (key, writes) in m_pollOrder)
        {
            if (key != Key.None && !IsHostKey(key, alt)) Stroke(new KeyStroke(key, false, mods));
            if (writes && (mods & (KeyModifiers.Control | KeyModifiers.Alt)) == 0 && source.TryNextChar(out char c)) Typed(c, mods);
        }
        while (source.TryNextChar(out char rest)) Typed(rest, mods);
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            var key = (Key)k;
            bool was = m_level[k], now = source.IsDown(key);
            int presses = m_pollPresses[k];
            if (presses == 0 && was == now) continue;
            // A press the window's queue had no room for still shows in the level.
            if (presses == 0 && now)
            {
                presses = 1;
                if (!IsHostKey(key, alt)) Stroke(new KeyStroke(key, false, mods));
            }
            // Replay the poll's changes in their order: each flips the key, from where it was to where it is.
            bool level = was;
            for (int n = 2 * presses + (was ? 1 : 0) - (now ? 1 : 0); n > 0; n--)
            {
                if (level) Release(k); else Press(key, alt);
                level = !level;
            }
            m_level[k] = now;
        }
        // The desktop's repeats of a held key, once a poll at most (polls come every few milliseconds).
        for (int k = 1; k < InputFrame.KeyCount; k++)
            if (m_level[k] && !m_hidden[k] && m_pollPresses[k] == 0 && source.IsRepeated((Key)k)) Stroke(new KeyStroke((Key)k, true, mods));
        if (any) Array.Clear(m_pollPresses);
    }

    bool HeldOrPressed(IKeySource source, Key key) => source.IsDown(key) || m_pollPresses[(int)key] > 0;

    static bool IsHostKey(Key key, bool alt) => key == Key.F11 || (key == Key.Enter && alt);

    void Typed(char c, KeyModifiers mods)
    {
        if (m_typed.Count < MaxStrokes) m_typed.Add(c);
        Stroke(new KeyStroke(Key.None, false, mods, c));
    }

    void Stroke(KeyStroke stroke)
    {
        // Nobody taking frames (a long stall): the oldest go, the newest stay.
        if (m_strokes.Count >= MaxStrokes) m_strokes.RemoveAt(0);
        m_strokes.Add(stroke);
    }

    void Press(Key key, bool alt)
    {
        if (IsHostKey(key, alt))
        {
            m_fullscreen = true;
            m_hidden[(int)key] = true;
            return;
        }
        m_presses[(int)key]++;
    }

    void Release(int k)
    {
        if (m_hidden[k]) m_hidden[k] = false;
        else m_releases[k]++;
    }

    /// <summary>Whether a fullscreen key was pressed since the last call.</summary>
    public bool TakeFullscreenKey()
    {
        bool pressed = m_fullscreen;
        m_fullscreen = false;
        return pressed;
    }

    /// <summary>Writes the keys the game sees and their presses and releases since the last call.</summary>
    public void Take(InputFrame frame)
    {
        frame.keys.Clear();
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            if (m_level[k] && !m_hidden[k]) frame.keys.Add((Key)k);
            frame.keyPresses[k] = m_presses[k];
            frame.keyReleases[k] = m_releases[k];
        }
        Array.Clear(m_presses);
        Array.Clear(m_releases);
        frame.keyStrokes.Clear();
        frame.keyStrokes.AddRange(m_strokes);
        m_strokes.Clear();
        frame.typed.Clear();
        frame.typed.AddRange(m_typed);
        m_typed.Clear();
    }
}
