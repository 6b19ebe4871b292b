using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark.Bench;

/// <summary>
/// Several copies of the game at once on one data directory, as a player who starts it twice would: each
/// round starts COPIES headless runs together, each clearing another stage with the balance check's plan,
/// then reads the save. A clear a copy reports (its result) must be in the save; a copy refused by the
/// lock must say so and write nothing. Prints, per round, how many ran and were refused, and what was lost.
/// </summary>
internal static class Copies
{
    public static int Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 20), copies = Arg(args, "--copies", 4);
        string exe = Path.Combine(AppContext.BaseDirectory, "Quillmark.App");
        if (!File.Exists(exe)) { Console.Error.WriteLine($"copies: {exe} missing"); return 2; }
        var dir = Directory.CreateTempSubdirectory("qm-copies").FullName;
        int lost = 0, ran = 0, refused = 0, other = 0;
        for (int round = 0; round < rounds; round++)
        {
            var data = new DataDirectory(Path.Combine(dir, $"round-{round}"));
            var runs = Enumerable.Range(1, copies).Select(stage =>
            {
                var report = Path.Combine(dir, $"report-{round}-{stage}.json");
                var psi = new ProcessStartInfo(exe)
                {
                    ArgumentList = { "--headless", "--fixed-dt", "0.0166666675", "--scene", "Game", "--seed", "5", "--plan", "stage", "--stage", stage.ToString(CultureInfo.InvariantCulture),
                        "--stop-at", "result,gameOver", "--frames", "30000", "--data-dir", data.Root, "--report", report },
                    RedirectStandardError = true, RedirectStandardOutput = true,
                };
                var p = Process.Start(psi)!;
                return (stage, report, p, err: p.StandardError.ReadToEndAsync());
            }).ToList();
            int roundRan = 0, roundRefused = 0, roundLost = 0;
            var cleared = new List<int>();
            foreach (var (stage, report, p, err) in runs)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode == App.Program.ALREADY_RUNNING && err.Result.Contains("already running with this data folder", StringComparison.Ordinal) && !File.Exists(report)) roundRefused++;
                else if (p.ExitCode == 0)
                {
                    roundRan++;
                    using var doc = JsonDocument.Parse(File.ReadAllText(report));
                    if (doc.RootElement.GetProperty("events").EnumerateArray().Any(e => e.GetProperty("type").GetString() == GameEvents.RESULT)) cleared.Add(stage);
                }
                else { other++; Console.WriteLine($"round {round}: copy of stage {stage + 1} exit {p.ExitCode}: {err.Result.Trim()}"); }
                p.Dispose();
            }
            var table = new Dictionary<string, string>();
            var text = File.Exists(data.SavePath) ? SaveFileCodec.Decode(File.ReadAllBytes(data.SavePath), LocalSaveData.EncryptKey, out _) : null;
            if (text != null) LocalSaveData.TryParseTable(text, table, out _);
            foreach (var stage in cleared)
                if (!table.ContainsKey(StageRecords.KEY_PREFIX + StageRecords.CampaignId(stage))) roundLost++;
            ran += roundRan;
            refused += roundRefused;
            lost += roundLost;
            Console.WriteLine($"round {round + 1}: {roundRan} ran ({cleared.Count} cleared), {roundRefused} refused, {roundLost} clears lost");
        }
        Console.WriteLine($"copies: {rounds} rounds of {copies} at once on one data directory: {ran} ran, {refused} refused in one line, {other} other, {lost} clears lost");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return lost == 0 && other == 0 ? 0 : 1;
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
