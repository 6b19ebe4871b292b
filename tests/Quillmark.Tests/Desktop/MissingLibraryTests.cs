/*
 * Starts the game as a child process with a library or a display taken away, and checks its exit
 * code, its output and what it leaves on disk. RunWithout enters a mount namespace of its own,
 * binds /dev/null over the files LibraryFiles found and then becomes the game, so the rest of the
 * machine keeps its libraries. The fact attribute skips these tests where a trial mount fails. Two
 * theories start no process: they check how locale variables and Windows language ids turn into a
 * language.
 */
using System.Diagnostics;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>
/// A test that runs the game on a machine missing a library: the library is hidden from it alone, by binding
/// /dev/null over its files in a private mount namespace. Skipped, with the reason, where that cannot be made.
/// </summary>
public sealed class HiddenLibraryFactAttribute : FactAttribute
{
    public HiddenLibraryFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "hiding a library needs Linux's mount namespaces";
        else if (!s_canUnshare.Value) Skip = "unshare -m is not available (a private mount namespace needs root or a user namespace)";
    }

    /// <summary>
    /// Tries a real mount, because an installed unshare does not prove that mounting is permitted.
    /// Lazy keeps the answer, so the probe runs once however many tests carry the attribute; a
    /// missing unshare surfaces as Win32Exception and counts as no.
    /// </summary>
    static readonly Lazy<bool> s_canUnshare = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", "-m sh -c \"mount --bind /dev/null /dev/null\"") { RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            // ExitCode may be read only after the process has ended: on a timeout the && gives
            // false before reaching it.
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });
}

[Collection(nameof(AppCommandLineTests))]
public sealed class MissingLibraryTests
{
    /// <summary>The real files of the libraries whose names start with one of these, in the usual folders.</summary>
    static List<string> LibraryFiles(params string[] prefixes)
    {
        string[] dirs = ["/usr/lib/x86_64-linux-gnu", "/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib"];
        // If libX11.so.6 links to libX11.so.6.4.0, the second path is returned, and Distinct folds
        // the names that lead to one path into one entry. ResolveLinkTarget gives null for a plain
        // file, which then stands for itself. Missing folders are dropped first, as enumerating
        // them would throw.
        return dirs.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d).Where(f => prefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.Ordinal) && f.Contains(".so", StringComparison.Ordinal))))
            .Select(f => new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f)
            .Distinct().ToList();
    }

    /// <summary>Runs the game with <paramref name="hidden"/> bound over by /dev/null; the environment as given.</summary>
    static (int code, string stdout, string stderr) RunWithout(IReadOnlyList<string> hidden, string args, IDictionary<string, string?> environment)
    {
        var app = AppCommandLineTests.App(args);
        var psi = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = app.WorkingDirectory,
        };
        // sh -c 'for f in "$@" until --; mount each; exec the rest'
        psi.ArgumentList.Add("-m");
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add("-c");
        // A failed mount exits with 97, which is checked after the run. exec replaces the shell,
        // so the exit code seen is the game's, and the quoted "$@" keeps arguments with spaces
        // whole. The space before the closing quotes is needed: this raw string's text cannot end
        // in a quote.
        psi.ArgumentList.Add("""while [ "$1" != -- ]; do mount --bind /dev/null "$1" || exit 97; shift; done; shift; exec "$@" """);
        // The word after the script becomes $0. Without it the first library would land there and
        // not be hidden.
        psi.ArgumentList.Add("sh");
        foreach (var f in hidden) psi.ArgumentList.Add(f);
        // With nothing to hide this is $1 at once, so the loop body is passed over and the game
        // starts.
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(app.FileName);
        foreach (var a in SplitArgs(app.Arguments)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once: reading one to its end first could block the child on
        // the other.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException($"the app did not stop within 60 s: {args}");
        }
        Assert.True(p.ExitCode != 97, "a library could not be hidden: " + stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Splits the argument string App() builds (paths quoted, no quotes inside).</summary>
    static IEnumerable<string> SplitArgs(string s)
    {
        // Pieces at odd positions were inside quotes. For example, "/a b/game" --seed 3 splits
        // into an empty piece, /a b/game and --seed 3: the middle one stays whole, the last
        // becomes two words.
        var parts = s.Split('"');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1) yield return parts[i];
            else foreach (var w in parts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries)) yield return w;
        }
    }

    static void AssertOneLineExit2((int code, string stdout, string stderr) run, string says)
    {
        // Exit 2, not a signal (a crash in raylib would be 139, or 134 for .NET's own abort).
        Assert.True(run.code == 2, $"exit {run.code}: {run.stderr}");
        // Trim takes off the closing newline, which would count as a second line. Empty stderr
        // still gives one empty line, and fails on the text instead.
        var lines = run.stderr.Trim().Split('\n');
        Assert.True(lines.Length == 1, "more than one line: " + run.stderr);
        Assert.Contains(says, lines[0]);
    }

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. An empty value counts as unset, but "C" is a value:
    /// with LC_ALL=C the Japanese LANG is not reached and the answer is English.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", null, "en_US.UTF-8", Engine.SystemLanguage.Japanese)]
    [InlineData(null, "ja_JP", "en_GB.UTF-8", Engine.SystemLanguage.Japanese)]
    [InlineData(null, null, "ja_JP.eucJP", Engine.SystemLanguage.Japanese)]
    [InlineData("C", null, "ja_JP.UTF-8", Engine.SystemLanguage.English)]
    [InlineData("", "", "de_DE.UTF-8", Engine.SystemLanguage.German)]
    [InlineData(null, null, "C.UTF-8", Engine.SystemLanguage.English)]
    [InlineData(null, null, null, Engine.SystemLanguage.English)]
    public void The_language_is_the_first_locale_variable_set(string? lcAll, string? lcMessages, string? lang, Engine.SystemLanguage want) =>
        Assert.Equal(want, Engine.Application.FromLocale(lcAll, lcMessages, lang));

    [Theory]
    [InlineData(0x0411, Engine.SystemLanguage.Japanese)]
    [InlineData(0x0409, Engine.SystemLanguage.English)]
    [InlineData(0x0809, Engine.SystemLanguage.English)]
    [InlineData(0x0407, Engine.SystemLanguage.German)]
    [InlineData(0x0416, Engine.SystemLanguage.English)]
    public void On_Windows_the_language_is_the_users_UI_language(int langId, Engine.SystemLanguage want) =>
        Assert.Equal(want, Engine.Application.FromWindowsLanguageId(langId));

    [HiddenLibraryFact]
    public void Without_an_X_display_the_window_explains_in_one_line_and_the_log_says_it_too()
    {
        var data = Directory.CreateTempSubdirectory("qm-nox").FullName;
        try
        {
            // A Wayland session without XWayland: raylib here has no Wayland backend.
            var wayland = RunWithout([], $"--data-dir {data} --frames 5", new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" });
            AssertOneLineExit2(wayland, "the game needs X11 or XWayland");
            // Single() holds here because only one run has used this folder so far.
            var log = Directory.GetFiles(Path.Combine(data, "logs"), "*.log").Single();
            Assert.Contains("needs X11 or XWayland", File.ReadAllText(log));

            // An X display named but not there (no server on :1987).
            var gone = RunWithout([], $"--data-dir {data} --frames 5", new Dictionary<string, string?> { ["DISPLAY"] = ":1987", ["WAYLAND_DISPLAY"] = null });
            AssertOneLineExit2(gone, "the display \":1987\" cannot be opened");

            var libs = LibraryFiles("libX11.so");
            if (libs.Count == 0) return; // nothing to hide here: the message is the one below anyway
            var noX11 = RunWithout(libs, $"--data-dir {data} --frames 5", new Dictionary<string, string?> { ["DISPLAY"] = ":0" });
            AssertOneLineExit2(noX11, "libX11.so.6 cannot be loaded (Debian and Ubuntu: install libx11-6)");
        }
        finally { Directory.Delete(data, true); }
    }

    [HiddenLibraryFact]
    public void Without_ICU_the_game_runs_and_reports_what_it_reports_with_it()
    {
        var icu = LibraryFiles("libicuuc.so", "libicui18n.so", "libicudata.so");
        var data = Directory.CreateTempSubdirectory("qm-noicu").FullName;
        try
        {
            // Each run gets its own data folder and report; seed, stage, plan and frame count are
            // equal, which lets the two reports be compared as text.
            string Args(string name) => $"--headless --scene Game --stage 1 --seed 3 --frames 400 --plan lines:2 --data-dir {Path.Combine(data, name)} --report {Path.Combine(data, name + ".json")}";
            // The variables that would win over LANG are removed, so both runs get the same
            // Japanese locale on any machine.
            var env = new Dictionary<string, string?> { ["LANG"] = "ja_JP.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
            var without = RunWithout(icu, Args("without"), env);
            Assert.True(without.code == 0, $"exit {without.code}: {without.stderr}");
            var with = RunWithout([], Args("with"), env);
            Assert.True(with.code == 0, with.stderr);
            Assert.Equal(File.ReadAllText(Path.Combine(data, "with.json")), File.ReadAllText(Path.Combine(data, "without.json")));

            var version = RunWithout(icu, "--version", env);
            Assert.Equal(0, version.code);
            Assert.StartsWith("Quillmark ", version.stdout);
        }
        finally { Directory.Delete(data, true); }
    }
}
