using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

public enum ReplaySpace { Canvas, Arena }

public enum ReplayAction { Down, Move, Up, Stroke, Tap, Press, Key, Focus, Type, Keystroke }

/// <summary>One scripted input. Only the members its action uses are set.</summary>
public sealed record ReplayEvent
{
    public int Frame { get; init; }
    public ReplayAction Action { get; init; }
    public double X { get; init; }
    public double Y { get; init; }
    /// <summary>Stroke points, in the file's space.</summary>
    public IReadOnlyList<(double X, double Y)> Points { get; init; } = [];
    /// <summary>Null when the file leaves it out (1 is used).</summary>
    public int? FramesPerPoint { get; init; }
    public string Button { get; init; } = "";
    public string Key { get; init; } = "";
    /// <summary>Frames a key is held; null when the file leaves it out (1 is used).</summary>
    public int? Hold { get; init; }
    /// <summary>For a focus event: whether the window has the focus from this frame on.</summary>
    public bool Focused { get; init; }
    /// <summary>For a type event: the characters typed.</summary>
    public string Text { get; init; } = "";
    /// <summary>For a keystroke: a repeat of a held key, and the modifiers held.</summary>
    public bool Repeat { get; init; }
    public KeyModifiers Modifiers { get; init; }

    public bool Equals(ReplayEvent? other) =>
        other is not null && Frame == other.Frame && Action == other.Action && X.Equals(other.X) && Y.Equals(other.Y)
        && FramesPerPoint == other.FramesPerPoint && Button == other.Button && Key == other.Key && Hold == other.Hold
        && Focused == other.Focused && Text == other.Text && Repeat == other.Repeat && Modifiers == other.Modifiers
        && Points.SequenceEqual(other.Points);

    public override int GetHashCode() => HashCode.Combine(Frame, Action, X, Y, Points.Count, Button, Key, Focused);
}

/// <summary>What a recording says about the run it came from; a file written by hand has none.</summary>
public sealed record ReplayHeader
{
    public string Version { get; init; } = "";
    public string ContentHash { get; init; } = "";
    public int? Seed { get; init; }
    public int? Stage { get; init; }
    /// <summary>The recorded run's frame deltas, seconds; empty when not recorded.</summary>
    public IReadOnlyList<float> Deltas { get; init; } = [];
    /// <summary>How the recorded run ended ("result", "gameOver", or empty when it was left midway); for lists only.</summary>
    public string Outcome { get; init; } = "";
    /// <summary>The scene the recorded run began in; empty: the game's first scene (the logo).</summary>
    public string Scene { get; init; } = "";
    /// <summary>Whether the "Forgiving shapes" assist was on as the run began (it decides what strokes build).</summary>
    public bool Forgiving { get; init; }
    /// <summary>Whether the "Fair continue" assist was on as the run began.</summary>
    public bool FairContinue { get; init; }
    /// <summary>The "Game speed" assist's pace in per cent as the run began (100, 75 or 50).</summary>
    public int GameSpeed { get; init; } = 100;
    /// <summary>Every assist the run began with.</summary>
    public Assists Assists => new(Forgiving, FairContinue, GameSpeed);

    /// <summary>The made stage the run plays, as its file's text; empty: the campaign.</summary>
    public string MadeStage { get; init; } = "";
    /// <summary>Whether the made stage was test-played from the maker (leaving it goes back there).</summary>
    public bool FromMaker { get; init; }
    /// <summary>The maker's stage as it stood when the run began in it, as a stage file's text; empty: none.</summary>
    public string Maker { get; init; } = "";
    /// <summary>The maker's tab and the wave it showed then: it comes back to them.</summary>
    public int MakerTab { get; init; }
    public int MakerWave { get; init; }
    /// <summary>Whether the run could watch recordings (its windows showed Watch and Replays): a replay shows them too.</summary>
    public bool Theatre { get; init; }

    public bool Equals(ReplayHeader? other) =>
        other is not null && Version == other.Version && ContentHash == other.ContentHash && Seed == other.Seed
        && Stage == other.Stage && Outcome == other.Outcome && Scene == other.Scene && Assists == other.Assists
        && MadeStage == other.MadeStage && FromMaker == other.FromMaker && Maker == other.Maker && MakerTab == other.MakerTab && MakerWave == other.MakerWave && Theatre == other.Theatre && Deltas.SequenceEqual(other.Deltas);

    public override int GetHashCode() => HashCode.Combine(Version, ContentHash, Seed, Stage, Deltas.Count);
}

/// <summary>A replay: scripted input by frame, in canvas or arena space, with an optional header.</summary>
public sealed record ReplayFile
{
    /// <summary>The recorded run's frame time at a frame, or <paramref name="otherwise"/> past it or without a recording.</summary>
    public float DeltaAt(int frame, float otherwise) =>
        Header?.Deltas is { } d && frame >= 0 && frame < d.Count ? d[frame] : otherwise;

    public ReplayHeader? Header { get; init; }
    public ReplaySpace Space { get; init; } = ReplaySpace.Canvas;
    public IReadOnlyList<ReplayEvent> Events { get; init; } = [];

    public bool Equals(ReplayFile? other) =>
        other is not null && Equals(Header, other.Header) && Space == other.Space && Events.SequenceEqual(other.Events);

    public override int GetHashCode() => HashCode.Combine(Header, Space, Events.Count);

    /// <summary>Bigger files are refused before they are read: no run needs them.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxPoints = 100_000;
    public const int MaxFramesPerPoint = 600;
    /// <summary>A key held longer is a recording of one held down for over two hours at 60 fps.</summary>
    public const int MaxHoldFrames = 500_000;
    /// <summary>
    /// The last frame a replay may reach: six hours at 60 frames per second, longer than any recording a player
    /// makes, so a file cannot make a run that never ends.
    /// </summary>
    public const int MaxFrames = 6 * 60 * 60 * 60;
    /// <summary>Canvas coordinates beyond this are surely a fault, not a point off the edge.</summary>
    public const double MaxCanvasCoordinate = 100_000;
    /// <summary>A made stage's file as a recording carries it: as long as a stage file may be.</summary>
    public const int MaxStageChars = 512 * 1024;
    public const int MaxTypedChars = 1000;

    /// <summary>Reads a file; on failure returns null and one line naming the file, the place and the problem.</summary>
    public static ReplayFile? Load(string path, out string? error)
    {
        string name = path;
        // Counted as the bytes arrive, so a device (/dev/zero) cannot exhaust the memory; pipes are refused.
        var bytes = SafeFile.TryRead(path, MaxFileBytes, out var readError);
        if (bytes == null)
        {
            error = $"{name}: {readError}";
            return null;
        }
        var file = Parse(bytes, out var problem);
        error = file == null ? $"{name}: {problem}" : null;
        return file;
    }

    /// <summary>Parses JSON text; on failure returns null and "place: problem".</summary>
    public static ReplayFile? Parse(ReadOnlySpan<byte> json, out string? error)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        if (System.Text.Unicode.Utf8.IsValid(json) is false)
        {
            int at = 0;
            try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(json); }
            catch (DecoderFallbackException e) { at = e.Index; }
            error = $"byte {at + 1}: not UTF-8 text";
            return null;
        }
        // The structure, and every name and text decoded once: bad bytes or a lone surrogate escape would
        // otherwise pass the structure and throw when read.
        using var doc = ContentJson.Open(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }, out var fault);
        if (doc == null)
        {
            error = $"line {fault.Line}, byte {fault.Byte}: not valid JSON ({fault.Reason})";
            return null;
        }
        return Read(doc.RootElement, out error);
    }

    public static ReplayFile? Parse(string json, out string? error) => Parse(Encoding.UTF8.GetBytes(json), out error);

    sealed class Bad(string place, string problem) : Exception(problem)
    {
        public string Place { get; } = place;
    }

    static ReplayFile? Read(JsonElement root, out string? error)
    {
        try
        {
            error = null;
            return ReadRoot(root);
        }
        catch (Bad b)
        {
            error = $"{b.Place}: {b.Message}";
            return null;
        }
    }

    static ReplayFile ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new Bad("(top)", "a replay is a JSON object with \"space\" and \"events\"");
        Known(root, "(top)", "header", "space", "events");
        var header = root.TryGetProperty("header", out var h) ? ReadHeader(h) : null;
        if (!root.TryGetProperty("space", out var s)) throw new Bad("space", "missing; it is \"canvas\" or \"arena\"");
        var space = s.ValueKind == JsonValueKind.String ? s.GetString() switch
        {
            "canvas" => ReplaySpace.Canvas,
            "arena" => ReplaySpace.Arena,
            _ => throw new Bad("space", $"\"{Clip(s.GetString())}\" is neither \"canvas\" nor \"arena\""),
        } : throw new Bad("space", "must be the text \"canvas\" or \"arena\"");
        if (!root.TryGetProperty("events", out var evs)) throw new Bad("events", "missing; it is a list of events");
        if (evs.ValueKind != JsonValueKind.Array) throw new Bad("events", "must be a list of events");
        var list = new List<ReplayEvent>(evs.GetArrayLength());
        int i = 0;
        foreach (var e in evs.EnumerateArray())
        {
            list.Add(ReadEvent(e, $"events[{i}]", space));
            i++;
        }
        return new ReplayFile { Header = header, Space = space, Events = list };
    }

    static ReplayHeader ReadHeader(JsonElement h)
    {
        const string at = "header";
        if (h.ValueKind != JsonValueKind.Object) throw new Bad(at, "must be an object");
        Known(h, at, "version", "contentHash", "seed", "stage", "deltas", "outcome", "scene", "forgiving", "fairContinue", "gameSpeed", "madeStage", "fromMaker", "maker", "makerTab", "makerWave", "theatre");
        string version = h.TryGetProperty("version", out var v) ? Text(v, at + ".version") : "";
        string hash = h.TryGetProperty("contentHash", out var c) ? Text(c, at + ".contentHash") : "";
        int? seed = h.TryGetProperty("seed", out var sd) ? Int(sd, at + ".seed", int.MinValue, int.MaxValue) : null;
        int? stage = h.TryGetProperty("stage", out var st) ? Int(st, at + ".stage", 0, CommonDefines.STAGE_COUNT - 1) : null;
        var deltas = new List<float>();
        if (h.TryGetProperty("deltas", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array) throw new Bad(at + ".deltas", "must be a list of seconds");
            if (d.GetArrayLength() > MaxFrames) throw new Bad(at + ".deltas", $"more than {MaxFrames} frames (six hours), the longest a replay runs");
            int i = 0;
            foreach (var x in d.EnumerateArray())
            {
                string place = $"{at}.deltas[{i++}]";
                _ = Number(x, place);
                // Parsed as a float from its own text so that a written delta reads back to the same bits.
                if (!float.TryParse(x.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float sec) || !(sec >= 0f && sec <= 1f))
                    throw new Bad(place, "a frame delta is from 0 to 1 second");
                deltas.Add(sec);
            }
        }
        string outcome = h.TryGetProperty("outcome", out var o) ? Text(o, at + ".outcome") : "";
        string scene = h.TryGetProperty("scene", out var sc) ? Text(sc, at + ".scene") : "";
        bool forgiving = Bool(h, at, "forgiving");
        int speed = h.TryGetProperty("gameSpeed", out var gs) ? Int(gs, at + ".gameSpeed", 50, 100) : 100;
        if (Assists.SpeedOrNormal(speed) != speed) throw new Bad(at + ".gameSpeed", "must be 100, 75 or 50");
        string made = h.TryGetProperty("madeStage", out var ms) ? StageText(ms, at + ".madeStage") : "";
        string maker = h.TryGetProperty("maker", out var mk) ? StageText(mk, at + ".maker") : "";
        return new ReplayHeader
        {
            Version = version, ContentHash = hash, Seed = seed, Stage = stage, Deltas = deltas, Outcome = outcome, Scene = scene,
            Forgiving = forgiving, FairContinue = Bool(h, at, "fairContinue"), GameSpeed = speed, MadeStage = made, FromMaker = Bool(h, at, "fromMaker"), Maker = maker, Theatre = Bool(h, at, "theatre"),
            MakerTab = h.TryGetProperty("makerTab", out var mt) ? Int(mt, at + ".makerTab", 0, 16) : 0,
            MakerWave = h.TryGetProperty("makerWave", out var mw) ? Int(mw, at + ".makerWave", 0, 1000) : 0,
        };
    }

    static bool Bool(JsonElement obj, string at, string member) =>
        obj.TryGetProperty(member, out var b) && (b.ValueKind is JsonValueKind.True or JsonValueKind.False ? b.GetBoolean() : throw new Bad($"{at}.{member}", "must be true or false"));

    /// <summary>A stage file carried inside the recording: a text no longer than a stage file may be.</summary>
    static string StageText(JsonElement v, string place)
    {
        string text = Text(v, place);
        if (text.Length > MaxStageChars) throw new Bad(place, $"longer than a stage file may be ({MaxStageChars} characters)");
        return text;
    }

    static ReplayEvent ReadEvent(JsonElement e, string at, ReplaySpace space)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new Bad(at, "an event is an object with \"frame\" and \"action\"");
        if (!e.TryGetProperty("frame", out var f)) throw new Bad(at + ".frame", "missing");
        int frame = Int(f, at + ".frame", 0, MaxFrames);
        if (!e.TryGetProperty("action", out var a)) throw new Bad(at + ".action", "missing");
        if (a.ValueKind != JsonValueKind.String) throw new Bad(at + ".action", "must be a text");
        switch (a.GetString())
        {
            case "down":
            case "move":
            case "up":
            case "tap":
                {
                    Known(e, at, "frame", "action", "x", "y");
                    var action = a.GetString() switch { "down" => ReplayAction.Down, "move" => ReplayAction.Move, "up" => ReplayAction.Up, _ => ReplayAction.Tap };
                    var (x, y) = (Coord(e, at, "x", space), Coord(e, at, "y", space));
                    return new ReplayEvent { Frame = frame, Action = action, X = x, Y = y };
                }
            case "stroke":
                {
                    Known(e, at, "frame", "action", "points", "framesPerPoint");
                    if (!e.TryGetProperty("points", out var p)) throw new Bad(at + ".points", "missing; it is a list of [x, y]");
                    if (p.ValueKind != JsonValueKind.Array) throw new Bad(at + ".points", "must be a list of [x, y]");
                    int n = p.GetArrayLength();
                    if (n == 0) throw new Bad(at + ".points", "needs at least one point");
                    if (n > MaxPoints) throw new Bad(at + ".points", $"more than {MaxPoints} points");
                    var points = new List<(double, double)>(n);
                    int i = 0;
                    foreach (var pt in p.EnumerateArray())
                    {
                        string place = $"{at}.points[{i++}]";
                        if (pt.ValueKind != JsonValueKind.Array || pt.GetArrayLength() != 2) throw new Bad(place, "a point is [x, y]");
                        points.Add((CoordValue(pt[0], place + "[0]", space), CoordValue(pt[1], place + "[1]", space)));
                    }
                    int? fpp = e.TryGetProperty("framesPerPoint", out var fp) ? Int(fp, at + ".framesPerPoint", 1, MaxFramesPerPoint) : null;
                    if ((long)frame + (long)n * (fpp ?? 1) > MaxFrames) throw new Bad(at, $"the stroke ends after frame {MaxFrames} (six hours), the longest a replay runs");
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Stroke, Points = points, FramesPerPoint = fpp };
                }
            case "press":
                {
                    Known(e, at, "frame", "action", "button");
                    if (!e.TryGetProperty("button", out var b)) throw new Bad(at + ".button", "missing; it names a button object");
                    string button = Text(b, at + ".button");
                    if (button.Length == 0) throw new Bad(at + ".button", "is empty");
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Press, Button = button };
                }
            case "key":
                {
                    Known(e, at, "frame", "action", "key", "hold");
                    if (!e.TryGetProperty("key", out var k)) throw new Bad(at + ".key", "missing; it names a key");
                    string key = Text(k, at + ".key");
                    if (ParseKey(key) == null) throw new Bad(at + ".key", $"unknown key \"{Clip(key)}\"");
                    int? hold = e.TryGetProperty("hold", out var hd) ? Int(hd, at + ".hold", 1, MaxHoldFrames) : null;
                    if ((long)frame + (hold ?? 1) > MaxFrames) throw new Bad(at + ".hold", $"the key is held past frame {MaxFrames} (six hours), the longest a replay runs");
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Key, Key = key, Hold = hold };
                }
            case "focus":
                {
                    Known(e, at, "frame", "action", "focused");
                    if (!e.TryGetProperty("focused", out var fo)) throw new Bad(at + ".focused", "missing; it is true or false");
                    if (fo.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new Bad(at + ".focused", "must be true or false");
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Focus, Focused = fo.GetBoolean() };
                }
            case "type":
                {
                    Known(e, at, "frame", "action", "text");
                    if (!e.TryGetProperty("text", out var t)) throw new Bad(at + ".text", "missing; it is the characters typed");
                    string text = Text(t, at + ".text");
                    if (text.Length > MaxTypedChars) throw new Bad(at + ".text", $"more than {MaxTypedChars} characters in one frame");
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Type, Text = text };
                }
            case "keystroke":
                {
                    Known(e, at, "frame", "action", "key", "repeat", "mods");
                    if (!e.TryGetProperty("key", out var k)) throw new Bad(at + ".key", "missing; it names a key");
                    string key = Text(k, at + ".key");
                    if (ParseKey(key) == null) throw new Bad(at + ".key", $"unknown key \"{Clip(key)}\"");
                    int mods = e.TryGetProperty("mods", out var md) ? Int(md, at + ".mods", 0, 7) : 0;
                    return new ReplayEvent { Frame = frame, Action = ReplayAction.Keystroke, Key = key, Repeat = Bool(e, at, "repeat"), Modifiers = (KeyModifiers)mods };
                }
            default:
                throw new Bad(at + ".action", $"unknown action \"{Clip(a.GetString())}\" (down, move, up, stroke, tap, press, key, focus, type or keystroke)");
        }
    }

    /// <summary>A key by its name (Space, Escape, A, F1...); numbers are not names.</summary>
    public static Engine.Key? ParseKey(string name)
    {
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return null;
        foreach (var k in Enum.GetValues<Engine.Key>())
            if (k != Engine.Key.None && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    static void Known(JsonElement obj, string at, params string[] names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            string place = at == "(top)" ? p.Name : $"{at}.{p.Name}";
            if (Array.IndexOf(names, p.Name) < 0) throw new Bad(Clip(place), "unknown member");
            if (!seen.Add(p.Name)) throw new Bad(Clip(place), "given twice");
        }
    }

    static double Coord(JsonElement e, string at, string member, ReplaySpace space)
    {
        if (!e.TryGetProperty(member, out var v)) throw new Bad($"{at}.{member}", "missing");
        return CoordValue(v, $"{at}.{member}", space);
    }

    static double CoordValue(JsonElement v, string place, ReplaySpace space)
    {
        double d = Number(v, place);
        if (space == ReplaySpace.Arena && !(d >= 0 && d <= 1)) throw new Bad(place, "arena coordinates are fractions from 0 to 1");
        if (space == ReplaySpace.Canvas && !(Math.Abs(d) <= MaxCanvasCoordinate)) throw new Bad(place, "far outside the 720 x 1280 canvas");
        return d;
    }

    static double Number(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new Bad(place, "must be a number");
        return d;
    }

    static int Int(JsonElement v, string place, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new Bad(place, "must be a whole number");
        if (n < min || n > max) throw new Bad(place, $"must be from {min} to {max}");
        return (int)n;
    }

    static string Text(JsonElement v, string place) =>
        v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : throw new Bad(place, "must be a text");

    /// <summary>Keeps a message one short line whatever the file holds.</summary>
    static string Clip(string? s)
    {
        s ??= "";
        var sb = new StringBuilder(Math.Min(s.Length, 40));
        foreach (char c in s)
        {
            if (sb.Length >= 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    // Writing: the reader's own members in a fixed order, numbers in their shortest exact form, so that
    // reading a written file gives the same replay and writing it again the same bytes.

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (Header is { } h)
            {
                w.WriteStartObject("header");
                w.WriteString("version", h.Version);
                w.WriteString("contentHash", h.ContentHash);
                if (h.Seed is int seed) w.WriteNumber("seed", seed);
                if (h.Stage is int stage) w.WriteNumber("stage", stage);
                if (h.Outcome.Length > 0) w.WriteString("outcome", h.Outcome);
                if (h.Scene.Length > 0) w.WriteString("scene", h.Scene);
                if (h.Forgiving) w.WriteBoolean("forgiving", true);
                if (h.FairContinue) w.WriteBoolean("fairContinue", true);
                if (h.GameSpeed != 100) w.WriteNumber("gameSpeed", h.GameSpeed);
                if (h.MadeStage.Length > 0) w.WriteString("madeStage", h.MadeStage);
                if (h.FromMaker) w.WriteBoolean("fromMaker", true);
                if (h.Maker.Length > 0) w.WriteString("maker", h.Maker);
                if (h.MakerTab != 0) w.WriteNumber("makerTab", h.MakerTab);
                if (h.MakerWave != 0) w.WriteNumber("makerWave", h.MakerWave);
                if (h.Theatre) w.WriteBoolean("theatre", true);
                if (h.Deltas.Count > 0)
                {
                    w.WriteStartArray("deltas");
                    foreach (var d in h.Deltas) w.WriteRawValue(FloatText(d));
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteString("space", Space == ReplaySpace.Arena ? "arena" : "canvas");
            w.WriteStartArray("events");
            foreach (var e in Events) WriteEvent(w, e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static void WriteEvent(Utf8JsonWriter w, ReplayEvent e)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", e.Frame);
        w.WriteString("action", e.Action.ToString().ToLowerInvariant());
        switch (e.Action)
        {
            case ReplayAction.Stroke:
                w.WriteStartArray("points");
                foreach (var (x, y) in e.Points)
                {
                    w.WriteStartArray();
                    w.WriteRawValue(DoubleText(x));
                    w.WriteRawValue(DoubleText(y));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                if (e.FramesPerPoint is int fpp) w.WriteNumber("framesPerPoint", fpp);
                break;
            case ReplayAction.Press: w.WriteString("button", e.Button); break;
            case ReplayAction.Key:
                w.WriteString("key", e.Key);
                if (e.Hold is int hold) w.WriteNumber("hold", hold);
                break;
            case ReplayAction.Focus: w.WriteBoolean("focused", e.Focused); break;
            case ReplayAction.Type: w.WriteString("text", e.Text); break;
            case ReplayAction.Keystroke:
                w.WriteString("key", e.Key);
                if (e.Repeat) w.WriteBoolean("repeat", true);
                if (e.Modifiers != KeyModifiers.None) w.WriteNumber("mods", (int)e.Modifiers);
                break;
            default:
                w.WritePropertyName("x");
                w.WriteRawValue(DoubleText(e.X));
                w.WritePropertyName("y");
                w.WriteRawValue(DoubleText(e.Y));
                break;
        }
        w.WriteEndObject();
    }

    static string DoubleText(double d) => d.ToString("R", CultureInfo.InvariantCulture);
    static string FloatText(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Writes the file all or nothing (a fresh temporary file beside it, renamed over it).</summary>
    public void Save(string path)
    {
        if (!SafeFile.TryWrite(path, Encoding.UTF8.GetBytes(ToJson()), out var error)) throw new IOException($"{path}: {error}");
    }
}
