using System.Runtime.InteropServices;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run as a quit does: the frame loop stops at the next frame, then the save,
/// the input recording, the report and the log's last line are written. A second signal ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    static volatile bool s_received;
    readonly List<PosixSignalRegistration> m_registrations = new();

    public static bool Received => s_received;

    public static QuitSignals Listen()
    {
        s_received = false;
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q.m_registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return q;
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (s_received) return; // the default: the process ends now
        context.Cancel = true;
        s_received = true;
        RaylibHost.RequestStop();
        Log.Info($"{context.Signal} received: quitting.");
    }

    public void Dispose()
    {
        foreach (var r in m_registrations) r.Dispose();
    }
}
