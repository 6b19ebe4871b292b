using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Gathers a run's outcomes (the game's events, the engine's error lines) and writes them with the final
/// state as a JSON report. Nothing in it depends on the wall clock, so a headless run with a seed and a fixed
/// delta gives the same report every time.
/// </summary>
public sealed class RunReport : IDisposable
{
    public readonly record struct Entry(int Frame, string Type, string Value);

    /// <summary>Beyond this the report keeps a count only: a run that logs an error per frame stays readable.</summary>
    public const int MAX_ERRORS = 1000;
    /// <summary>An error line is cut here: a report stays a report whatever a line quoted.</summary>
    public const int MAX_ERROR_CHARS = 500;

    readonly List<Entry> m_events = new();
    readonly List<string> m_errors = new();
    readonly Action<string, string>? m_previousListener;
    readonly TextWriter? m_previousSink;
    int m_errorCount;

    public IReadOnlyList<Entry> Events => m_events;
    public IReadOnlyList<string> Errors => m_errors;
    public int Exceptions { get; private set; }

    public RunReport()
    {
        m_previousListener = GameEvents.Listener;
        GameEvents.Listener = OnEvent;
        m_previousSink = Log.Sink;
        Log.Sink = new Tap(this, m_previousSink);
    }

    static int Frame => Math.Max(0, Time.frameCount - 1);

    /// <summary>While it says so, what happens is not the run's (a recording watched, the run replayed to come back).</summary>
    public Func<bool>? Ignore { get; set; }

    void OnEvent(string type, string value)
    {
        if (Ignore?.Invoke() != true) m_events.Add(new Entry(Frame, type, value));
        m_previousListener?.Invoke(type, value);
    }

    void OnError(string message)
    {
        if (Ignore?.Invoke() == true) return;
        m_errorCount++;
        int nl = message.IndexOf('\n', StringComparison.Ordinal);
        // What a line quotes (a replay's button name) cannot make it count as an exception.
        if (nl >= 0 || LogText.WithoutQuoted(message).Contains("Exception: ", StringComparison.Ordinal)) Exceptions++;
        if (m_errors.Count < MAX_ERRORS)
        {
            string line = nl >= 0 ? message[..nl] : message;
            m_errors.Add(line.Length > MAX_ERROR_CHARS ? line[..MAX_ERROR_CHARS] + "…" : line);
        }
    }

    /// <summary>Passes every line on and keeps the errors.</summary>
    sealed class Tap(RunReport owner, TextWriter? inner) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => inner?.Write(value);
        public override void WriteLine(string? value)
        {
            if (value != null && value.StartsWith("[Error] ", StringComparison.Ordinal)) owner.OnError(value["[Error] ".Length..]);
            inner?.WriteLine(value);
        }
    }

    public void Dispose()
    {
        if (GameEvents.Listener == OnEvent) GameEvents.Listener = m_previousListener;
        if (Log.Sink is Tap) Log.Sink = m_previousSink;
    }

    /// <summary>The report as JSON, read from the running game.</summary>
    public string ToJson(int frames, double seconds)
    {
        var gm = GameManager.Instance;
        var sm = StageManager.Instance;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("seconds", Math.Round(seconds, 4));
            w.WriteString("scene", EngineRuntime.CurrentOrNull != null ? SceneManager.GetActiveScene().name : "");
            if (gm != null) w.WriteNumber("stage", gm.currentStageIndex); else w.WriteNull("stage");
            if (gm != null) w.WriteString("phase", GameManager.SequenceName(gm.m_currentSequence)); else w.WriteNull("phase");
            if (sm != null) w.WriteNumber("wave", sm.m_currentWaveIndex); else w.WriteNull("wave");
            if (gm != null) w.WriteNumber("money", gm.money); else w.WriteNull("money");
            if (sm?.player is { IsDestroyed: false } king) w.WriteNumber("kingHp", king.hp); else w.WriteNull("kingHp");
            if (sm?.EnemyTransform is { IsDestroyed: false } enemies) w.WriteNumber("enemies", enemies.childCount); else w.WriteNull("enemies");
            w.WritePropertyName("drawArea");
            if (GameReadout.DrawArea() is { } a)
            {
                w.WriteStartObject();
                Number(w, "x", a.x); Number(w, "y", a.y);
                Number(w, "w", a.width); Number(w, "h", a.height);
                w.WriteEndObject();
            }
            else w.WriteNullValue();
            w.WritePropertyName("king");
            if (GameReadout.King() is { } k)
            {
                w.WriteStartObject();
                Number(w, "x", k.X); Number(w, "y", k.Y);
                w.WriteEndObject();
            }
            else w.WriteNullValue();
            w.WriteNumber("exceptions", Exceptions);
            w.WriteStartArray("errors");
            foreach (var e in m_errors) w.WriteStringValue(e);
            if (m_errorCount > m_errors.Count) w.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"... and {m_errorCount - m_errors.Count} more"));
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in m_events)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", e.Frame);
                w.WriteString("type", e.Type);
                w.WriteString("value", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("stateHash", StateHash());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    // JSON has no infinity: a position gone out of range is written as null, and the report is still written.
    static void Number(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 2));
        else w.WriteNull(name);
    }

    /// <summary>
    /// A hash of every loaded object's name, activity, layer and position: two runs that end alike give the
    /// same hash, and a run that drifts anywhere gives another.
    /// </summary>
    public static string StateHash()
    {
        if (EngineRuntime.CurrentOrNull == null) return "";
        var bytes = Encoding.UTF8.GetBytes(StateText());
        return Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
    }

    /// <summary>
    /// The text the state hash is taken of: one line per object, in scene and hierarchy order. Exact, it gives
    /// every position and rotation to the last bit, to find where two runs start to drift.
    /// </summary>
    public static string StateText(bool exact = false)
    {
        if (EngineRuntime.CurrentOrNull == null) return "";
        var sb = new StringBuilder();
        var roots = new List<GameObject>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(i).GetRootGameObjects(roots);
            foreach (var r in roots) Hash(r.transform, sb, exact);
        }
        return sb.ToString();
    }

    static void Hash(Transform t, StringBuilder sb, bool exact)
    {
        if (t.gameObject.IsDestroyed) return;
        var p = t.position;
        if (exact)
        {
            var q = t.rotation;
            sb.Append(CultureInfo.InvariantCulture, $"{t.gameObject.name}|{t.gameObject.activeSelf}|{t.gameObject.layer}|{p.X:R},{p.Y:R},{p.Z:R}|{q.X:R},{q.Y:R},{q.Z:R},{q.W:R}\n");
        }
        else sb.Append(CultureInfo.InvariantCulture, $"{t.gameObject.name}|{t.gameObject.activeSelf}|{t.gameObject.layer}|{p.X:F3},{p.Y:F3},{p.Z:F3}\n");
        for (int i = 0; i < t.childCount; i++) Hash(t.GetChild(i), sb, exact);
    }

    /// <summary>
    /// Writes beside the target and moves it into place, so a failed write leaves no half report; the path is
    /// checked as it was before the run. False with one line on failure.
    /// </summary>
    public static bool TryWrite(string path, string json, string dataDirectory, out string? error) =>
        OutputFile.TryWrite(path, Encoding.UTF8.GetBytes(json), dataDirectory, out error);
}
