using System.Diagnostics;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// One headless run of a saved stage with one of the balance check's plans, in a process of its own (this very
/// executable), on a scratch data folder of its own, deleted after: the game the player plays is never touched.
/// </summary>
public static class VerifyRun
{
    /// <summary>How long one run may take before it is stopped (a run takes about half a second here).</summary>
    public const int TIMEOUT_MS = 60_000;
    // A run's report is a few kilobytes; the bound only keeps a runaway child from filling memory.
    const long MAX_REPORT_BYTES = 16L * 1024 * 1024;

    public static string? Run(string stageFile, string plan)
    {
        var scratch = Directory.CreateTempSubdirectory("quillmark-verify-").FullName;
        try
        {
            var psi = Self();
            if (psi == null) return null;
            string report = Path.Combine(scratch, "report.json");
            foreach (var a in new[] { "--headless", "--scene", QuillmarkGame.GAME_SCENE, "--stage-file", stageFile, "--plan", plan,
                         "--stop-at", "result,gameOver", "--report", report, "--data-dir", scratch })
                psi.ArgumentList.Add(a);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            if (p == null) return null;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TIMEOUT_MS)) { p.Kill(true); return null; }
            if (SafeFile.TryReadText(report, MAX_REPORT_BYTES, out _) is not { } text) return null;
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
            {
                string type = e.GetProperty("type").GetString() ?? "";
                if (type is "result" or "gameOver") return type;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"Verify: {plan}: {e.Message}");
            return null;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>This game's own executable: the native one, or the managed one through its host.</summary>
    static ProcessStartInfo? Self()
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var psi = new ProcessStartInfo(exe);
        // Under the dotnet host the game is its dll beside this code; a native or single-file build is the executable itself.
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.dll");
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && File.Exists(dll)) psi.ArgumentList.Add(dll);
        return psi;
    }
}
