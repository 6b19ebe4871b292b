using System.Globalization;
using System.Security.Cryptography;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Writes down the window's input as replay events in canvas space (the left button as finger 0, keys with
/// how long they were held, the window's focus and the fullscreen key), with the frame deltas, so that a run
/// can be played again exactly, pauses included.
/// </summary>
public sealed class InputRecorder
{
    /// <summary>Recordings kept in the data directory; older ones go.</summary>
    public const int KEEP = 20;
    public static readonly string FOLDER = DataDirectory.Replays.Name;

    readonly List<ReplayEvent> m_events = new();
    readonly List<float> m_deltas = new();
    readonly HashSet<Key> m_keys = new();
    // One builder for every frame's typing: a frame with none allocates nothing.
    readonly System.Text.StringBuilder m_text = new();
    // Keys down now: the index of their event, and the frame they went down.
    readonly Dictionary<Key, (int Event, int Frame)> m_held = new();
    bool m_down;
    bool m_focused = true;
    System.Numerics.Vector2 m_last;

    public int? Seed { get; set; }
    public int? Stage { get; set; }
    /// <summary>The scene the run began in, when not the game's first.</summary>
    public string Scene { get; set; } = "";
    /// <summary>The made stage the run plays (its file's text), whether from the maker, and the maker's stage then.</summary>
    public string MadeStage { get; set; } = "";
    public bool FromMaker { get; set; }
    public string Maker { get; set; } = "";
    public int MakerTab { get; set; }
    public int MakerWave { get; set; }

    bool m_settingsNoted;
    Assists m_assists = Assists.None;

    public void Observe(int frame, InputFrame input)
    {
        // The settings are read from the save before the first frame: what the run began with.
        if (!m_settingsNoted)
        {
            m_settingsNoted = true;
            m_assists = GameSettings.assists;
        }
        // A replay holds six hours; a longer run keeps its first six, which still play.
        if (m_deltas.Count >= ReplayFile.MaxFrames || frame >= ReplayFile.MaxFrames) return;
        m_deltas.Add(Time.unscaledDeltaTime);
        bool down = input.mouseButtons[0];
        var c = GameReadout.ScreenToCanvas(input.mousePosition);
        // The places a held button passed between frames are written as moves, so a replay gives a stroke the
        // samples it had: after a press from where the button went down, before a release up to where it let go.
        var trail = input.pointerTrail;
        if (down && !m_down)
        {
            int first = 0;
            while (first < trail.Count && !trail[first].IsHeld(0)) first++;
            var at = first < trail.Count ? GameReadout.ScreenToCanvas(trail[first].position) : c;
            m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Down, X = at.X, Y = at.Y });
            m_down = true;
            m_last = at;
            HeldMoves(frame, trail, first + 1);
            Move(frame, c);
        }
        else if (!down && m_down)
        {
            HeldMoves(frame, trail, 0);
            m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Up, X = c.X, Y = c.Y });
            m_down = false;
            m_last = c;
        }
        else if (down)
        {
            HeldMoves(frame, trail, 0);
            Move(frame, c);
        }
        foreach (var k in input.keys)
            if (!m_keys.Contains(k))
            {
                m_held[k] = (m_events.Count, frame);
                m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Key, Key = k.ToString() });
            }
        foreach (var k in m_keys)
            if (!input.keys.Contains(k)) Release(k, frame);
        m_keys.Clear();
        m_keys.UnionWith(input.keys);
        // What a text field reads: each press and repeat, and the characters between them, as they came.
        var text = m_text;
        foreach (var s in input.keyStrokes)
        {
            if (s.IsText)
            {
                if (text.Length < ReplayFile.MaxTypedChars) text.Append(s.Char);
                continue;
            }
            FlushTyped(frame, text);
            m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Keystroke, Key = s.Key.ToString(), Repeat = s.Repeat, Modifiers = s.Modifiers });
        }
        FlushTyped(frame, text);
        if (Stage == null && GameManager.Instance is { } gm && gm.m_currentSequence != GameManager.Sequence.Start && gm.currentStageIndex >= 0)
            Stage = gm.currentStageIndex;
    }

    void FlushTyped(int frame, System.Text.StringBuilder text)
    {
        if (text.Length == 0) return;
        m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Type, Text = text.ToString() });
        text.Clear();
    }

    void HeldMoves(int frame, IReadOnlyList<PointerSample> trail, int from)
    {
        for (int i = from; i < trail.Count && trail[i].IsHeld(0); i++) Move(frame, GameReadout.ScreenToCanvas(trail[i].position));
    }

    void Move(int frame, System.Numerics.Vector2 at)
    {
        if (at == m_last) return;
        m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Move, X = at.X, Y = at.Y });
        m_last = at;
    }

    void Release(Key k, int frame)
    {
        if (!m_held.Remove(k, out var h)) return;
        int hold = Math.Max(1, frame - h.Frame);
        if (hold > 1) m_events[h.Event] = m_events[h.Event] with { Hold = Math.Min(hold, ReplayFile.MaxHoldFrames) };
    }

    /// <summary>What the window host handled itself before this frame: its focus and the fullscreen key.</summary>
    public void BeforeFrame(int frame, bool focused, bool fullscreenKey)
    {
        if (frame >= ReplayFile.MaxFrames) return;
        if (focused != m_focused)
        {
            m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Focus, Focused = focused });
            m_focused = focused;
        }
        if (fullscreenKey) m_events.Add(new ReplayEvent { Frame = frame, Action = ReplayAction.Key, Key = nameof(Key.F11) });
    }

    public ReplayFile ToReplay()
    {
        // Keys still down at the end were held to the last frame.
        foreach (var k in m_held.Keys.ToList()) Release(k, m_deltas.Count);
        return Build();
    }

    ReplayFile Build() => new()
    {
        Header = new ReplayHeader
        {
            Version = CommonDefines.GAME_VERSION,
            ContentHash = ContentHash.Current,
            Seed = Seed,
            Stage = Stage,
            Deltas = m_deltas.ToArray(),
            Outcome = TheatreSeam.Outcome,
            Scene = Scene,
            Forgiving = m_assists.Forgiving,
            FairContinue = m_assists.FairContinue,
            GameSpeed = m_assists.GameSpeed,
            MadeStage = MadeStage,
            FromMaker = FromMaker,
            Maker = Maker,
            MakerTab = MakerTab,
            MakerWave = MakerWave,
            Theatre = TheatreSeam.Theatre != null,
        },
        Space = ReplaySpace.Canvas,
        Events = m_events.ToArray(),
    };

    /// <summary>Saves into the data directory's replay folder and keeps the newest <see cref="KEEP"/>; never throws.</summary>
    public string? Save(string dataDirectory, DateTime now)
    {
        try
        {
            var dir = new DataDirectory(dataDirectory).ReplaysFolder;
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "replay-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
            ToReplay().Save(path);
            Prune(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run's input could not be recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>The names carry the time, so the order of names is the order of runs.</summary>
    public static void Prune(string dir)
    {
        var files = Directory.GetFiles(dir, "replay-*.json");
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - KEEP; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"An old recording could not be removed: {e.Message}"); }
        }
    }
}

/// <summary>A short hash of the shipped content files: a recording made with other content is refused.</summary>
public static class ContentHash
{
    static string? s_current;

    public static string Current => s_current ??= Compute(Path.Combine(AppContext.BaseDirectory, "content", "Resources"));

    /// <summary>Far above any shipped file (the fonts are a few megabytes).</summary>
    const long MAX_CONTENT_FILE_BYTES = 256L * 1024 * 1024;

    public static string Compute(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            var names = files.Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToArray();
            Array.Sort(names, files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(names[i] + "\n"));
                // Read as every file is: a pipe or a device put among the content hashes as unreadable.
                sha.AppendData(SafeFile.TryRead(files[i], MAX_CONTENT_FILE_BYTES, out _) ?? [0]);
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
