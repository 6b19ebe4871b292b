namespace Quillmark.App;

/// <summary>
/// QUILLMARK_STATE_DUMP=FILE[:EVERY] writes the text the report's state hash is taken of, every EVERY frames
/// (default 60), to FILE: two runs that should match can be diffed to the first frame and object they part at.
/// </summary>
public sealed class StateDump : IDisposable
{
    public const string VARIABLE = "QUILLMARK_STATE_DUMP";

    readonly StreamWriter m_out;
    readonly int m_every;

    StateDump(string path, int every)
    {
        m_out = new StreamWriter(path);
        m_every = every;
    }

    public static StateDump? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(v)) return null;
        int every = 60;
        int colon = v.LastIndexOf(':');
        if (colon > 0 && int.TryParse(v[(colon + 1)..], out var n) && n > 0) { every = n; v = v[..colon]; }
        try { return new StateDump(v, every); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Terminal.Error($"Quillmark: {v}: cannot be written: {e.Message}");
            return null;
        }
    }

    /// <summary>Called before frame <paramref name="frame"/> runs: the state the frames before it left.</summary>
    public void BeforeFrame(int frame)
    {
        if (frame % m_every != 0) return;
        m_out.WriteLine($"== frame {frame}");
        m_out.Write(RunReport.StateText(exact: true));
    }

    public void Dispose()
    {
        m_out.WriteLine("== end");
        m_out.Write(RunReport.StateText(exact: true));
        m_out.Dispose();
    }
}
