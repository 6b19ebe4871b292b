namespace Quillmark.Engine.Raylib;

/// <summary>The keyboard as one poll of the window left it.</summary>
public interface IKeySource
{
    /// <summary>
    /// The keys pressed during the last poll, one at a time in order (a key tapped twice comes twice); false once
    /// there are no more. A key the game does not know comes as <see cref="Key.None"/>.
    /// </summary>
    bool TryNextPressed(out Key key);
    bool IsDown(Key key);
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
    bool m_fullscreen;

    /// <summary>Takes what the last poll brought. Call after every poll: the window forgets its presses at the next.</summary>
    public void Observe(IKeySource source)
    {
        bool any = false;
        while (source.TryNextPressed(out var pressed))
            if (pressed != Key.None) { m_pollPresses[(int)pressed]++; any = true; }
        bool alt = source.IsDown(Key.LeftAlt) || source.IsDown(Key.RightAlt);
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            var key = (Key)k;
            bool was = m_level[k], now = source.IsDown(key);
            int presses = m_pollPresses[k];
            if (presses == 0 && was == now) continue;
            // A press the window's queue had no room for still shows in the level.
            if (presses == 0 && now) presses = 1;
            // Replay the poll's changes in their order: each flips the key, from where it was to where it is.
            bool level = was;
            for (int n = 2 * presses + (was ? 1 : 0) - (now ? 1 : 0); n > 0; n--)
            {
                if (level) Release(k); else Press(key, alt);
                level = !level;
            }
            m_level[k] = now;
        }
        if (any) Array.Clear(m_pollPresses);
    }

    void Press(Key key, bool alt)
    {
        if (key == Key.F11 || (key == Key.Enter && alt))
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
    }
}
