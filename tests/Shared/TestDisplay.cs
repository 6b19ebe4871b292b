using System.Diagnostics;

namespace Quillmark.Testing;

/// <summary>
/// The X display the windows of one test (or one class of tests, as a fixture) open on. Where Xvfb is installed,
/// a server of its own, started on first use and ended on dispose: a window there has the focus, the keyboard and
/// the pointer to itself, so window tests on their own displays run side by side. Without Xvfb, the display the
/// tests were started under, held through <see cref="DisplayLock"/> so that its windows come one at a time.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    readonly Lock m_gate = new();
    Process? m_server;
    DisplayLock? m_shared;
    string? m_name;
    bool m_disposed;

    /// <summary>What DISPLAY says to the processes a test starts: a private server's name, or the inherited one.</summary>
    public string Name
    {
        get
        {
            lock (m_gate)
            {
                ObjectDisposedException.ThrowIf(m_disposed, this);
                if (m_name == null) Open();
                return m_name!;
            }
        }
    }

    /// <summary>Whether the windows here are alone on their server (false: the shared display, one at a time).</summary>
    public bool IsPrivate
    {
        get
        {
            _ = Name;
            return m_server != null;
        }
    }

    /// <summary>Points a process at this display; X clients (the game's window, xdotool) need nothing more.</summary>
    public ProcessStartInfo Apply(ProcessStartInfo psi)
    {
        if (!IsPrivate) return psi;
        psi.Environment["DISPLAY"] = Name;
        // Our server is X11: a Wayland session's name would lead the window elsewhere.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    void Open()
    {
        string inherited = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // Where no display is named the window tests are skipped: no server for them either.
        bool named = inherited.Length > 0 || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (OperatingSystem.IsLinux() && named && OnPath("Xvfb") && OnPath("sh") && Start() is { } name)
        {
            m_name = name;
            return;
        }
        m_shared = new DisplayLock();
        m_name = inherited;
    }

    /// <summary>Starts a server on the first free display number, or null (and the shared display is used).</summary>
    string? Start()
    {
        // The shell ends the server when its input closes: on dispose, and when the test process dies on its way.
        // The screen is the one the README's test command gives xvfb-run, so window sizes fit as they do there.
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset & x=$!; read _; kill $x; wait $x");
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Stop(p);
            return null;
        }
        m_server = p;
        return ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static void Stop(Process p)
    {
        try
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000)) p.Kill(true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        p.Dispose();
    }

    /// <summary>Whether a program of that name is on the PATH.</summary>
    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed) return;
            m_disposed = true;
            if (m_server != null) Stop(m_server);
            m_shared?.Dispose();
        }
    }
}
