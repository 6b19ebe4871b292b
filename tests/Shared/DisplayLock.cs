namespace Quillmark.Testing;

/// <summary>
/// One holder at a time opens windows on a shared display (the engine's window tests, and the game's where no
/// private server can be started): both test projects run at once under one <c>xvfb-run</c>, and a window that
/// opens takes the focus and the pointer from the one a test is driving. Held through a lock file named after the
/// display, so that it holds across processes and between holders in one process, and runs on other displays
/// never wait.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    readonly FileStream? m_file;

    public DisplayLock()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
        if (display.Length == 0) return;
        string name = string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        string path = Path.Combine(Path.GetTempPath(), $"quillmark-display-{name}.lock");
        // Long enough for the other project's window tests on the slowest machine; then go on regardless.
        var until = DateTime.UtcNow.AddMinutes(10);
        while (m_file == null)
        {
            try { m_file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
            catch (IOException) { return; }
        }
    }

    public void Dispose() => m_file?.Dispose();
}
