using System.Runtime.InteropServices;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run as a quit does: the frame loop stops at the next frame, then the save,
/// the input recording, the report and the log's last line are written. A second signal ends the process at once.
/// A frame that never ends does not keep the game alive: a few seconds after the signal, what can be written is
/// written from the signal's side and the process exits.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long the frame loop has to end after a signal before the run is ended for it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(4);

    static volatile bool s_received;
    static volatile bool s_ended;
    static Action? s_stuck;
    readonly List<PosixSignalRegistration> m_registrations = new();

    public static bool Received => s_received;

    public static QuitSignals Listen()
    {
        s_received = false;
        s_ended = false;
        s_stuck = null;
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q.m_registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return q;
    }

    /// <summary>What the run writes when its loop is stuck after a signal (the save, the recording, the report, the log's end).</summary>
    public static void WhenStuck(Action write) => s_stuck = write;

    /// <summary>The run has left its frame loop: the quit goes the ordinary way.</summary>
    public static void LoopEnded() => s_ended = true;

    static void OnSignal(PosixSignalContext context)
    {
        if (s_received) return; // the default: the process ends now
        context.Cancel = true;
        // Logged before the flag is raised: once the loop sees the flag the run may end at once, and the log's
        // last line must be its end, not this.
        try { Log.Info($"{context.Signal} received: quitting."); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        s_received = true;
        RaylibHost.RequestStop();
        var signal = context.Signal;
        Watch(Grace, () => s_ended, () =>
        {
            Log.Warning($"The game did not end within {Grace.TotalSeconds:0} s of {signal}: the save, the recording and the report are written as they stand.");
            s_stuck?.Invoke();
        }, () => Environment.Exit(0));
    }

    /// <summary>
    /// After <paramref name="grace"/>, unless <paramref name="ended"/>: writes what can be written, then exits.
    /// A failure of one write does not stop the exit.
    /// </summary>
    internal static Thread Watch(TimeSpan grace, Func<bool> ended, Action write, Action exit)
    {
        var t = new Thread(() =>
        {
            var until = DateTime.UtcNow + grace;
            while (DateTime.UtcNow < until)
            {
                if (ended()) return;
                Thread.Sleep(50);
            }
            if (ended()) return;
            try { write(); }
            catch (Exception e) { try { Log.Error($"Writing on the way out failed: {e.GetType().Name}: {e.Message}"); } catch (Exception) { } }
            exit();
        }) { IsBackground = true, Name = "quit watchdog" };
        t.Start();
        return t;
    }

    public void Dispose()
    {
        foreach (var r in m_registrations) r.Dispose();
    }
}
