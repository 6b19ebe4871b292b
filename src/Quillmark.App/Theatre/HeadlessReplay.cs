using System.Diagnostics;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// A recording played in this process with no window, as fast as it goes: what the theatre's jump does in the
/// window, for tests and benches. Each play starts from forgotten statics, as a jump does.
/// </summary>
internal static class HeadlessReplay
{
    public sealed record Result(string StateHash, JsonElement Report, int Frames, double WallSeconds);

    /// <param name="frames">Frames to run; the recording's own length when null.</param>
    public static Result Play(ReplayFile file, string dataDirectory, int? frames = null, int? seed = null, int? stage = null, string? scene = null, Action? atEnd = null)
    {
        GameBoot.ForgetStatics();
        var platform = new HeadlessPlatform { PersistentDataPath = dataDirectory };
        var h = file.Header;
        int total = frames ?? (h is { Deltas.Count: > 0 } ? h.Deltas.Count : new ReplayPlayer(file).EndFrame + 120);
        var focus = new ReplayPlayer(file);
        using var report = new RunReport();
        string json;
        string hash;
        var watch = Stopwatch.StartNew();
        using (var host = new HeadlessHost(1f / 60f, platform))
        {
            var system = host.Runtime.GetSystem<InputSystem>();
            if (system != null) system.Source = new ReplayInput(host.Input, null, new ReplayPlayer(file), null);
            GameBoot.Boot(seed ?? h?.Seed, stage ?? h?.Stage, scene ?? (h is { Scene.Length: > 0 } ? h.Scene : QuillmarkGame.FirstScene), h?.Forgiving);
            var deltas = h?.Deltas;
            for (int i = 0; i < total && !host.QuitRequested; i++)
            {
                host.FixedDelta = deltas != null && i < deltas.Count ? deltas[i] : 1f / 60f;
                host.Runtime.SetFocus(i >= focus.EndFrame || focus.FocusAt(i));
                host.Step();
            }
            watch.Stop();
            hash = RunReport.StateHash();
            atEnd?.Invoke();
            json = report.ToJson(host.Runtime.clock.frameCount, Time.unscaledTime);
        }
        using var doc = JsonDocument.Parse(json);
        return new Result(hash, doc.RootElement.Clone(), total, watch.Elapsed.TotalSeconds);
    }
}
