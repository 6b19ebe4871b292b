/*
 * Checks which paths in a data directory count as the game's own, and that one directory serves
 * one running copy at a time. The ownership tests compare the declared entries with the owner's
 * list, map sample paths to owners, then look at what a real run leaves on disk. The lock tests
 * share StartHolder, which launches a long-lived copy; each test then starts a second copy on the
 * same root and compares the disk before and after. The holder has to be killed and waited for
 * before Dispose deletes the temporary folder.
 */
using System.Diagnostics;
using System.Reflection;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The data directory's owner: it names every file and folder the game keeps, and only those.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-data").FullName;

    public void Dispose()
    {
        // A file still in use leaves the temporary folder behind instead of failing a test that
        // has already passed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_entry_the_owner_declares_is_in_its_list_and_each_name_is_its_own()
    {
        // Reflection finds the static DataEntry fields, so a field declared but left out of
        // Entries makes the two lists differ.
        var declared = typeof(DataDirectory).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(DataEntry)).Select(f => (DataEntry)f.GetValue(null)!).ToList();
        // Without this, two empty lists would compare equal and the test would prove nothing.
        Assert.NotEmpty(declared);
        // Sorting both sides by name leaves declaration order free, while a missing or doubled
        // entry still fails.
        Assert.Equal(declared.OrderBy(e => e.Name, StringComparer.Ordinal), DataDirectory.Entries.OrderBy(e => e.Name, StringComparer.Ordinal));
        var data = new DataDirectory(m_dir);
        // Two entries sharing one path would show here, since OwnerOf could give back only one of
        // them.
        foreach (var e in DataDirectory.Entries) Assert.Same(e, data.OwnerOf(data.PathOf(e)));
    }

    [Fact]
    public void Only_what_the_game_keeps_is_ours()
    {
        // The root sits one level down so that cases can lie beside it: "data-other" begins with
        // the same characters as "data", yet must have no owner.
        var data = new DataDirectory(Path.Combine(m_dir, "data"));
        var root = data.Root;
        (string Path, DataEntry? Owner)[] cases =
        [
            (data.SavePath, DataDirectory.Save),
            (data.SavePath + ".damaged.3", DataDirectory.Save),
            (Path.Combine(root, ".where.bytes.1a2b.tmp"), DataDirectory.Save),
            (data.RecordsPath, DataDirectory.Stages),
            (data.RecordsPath + ".damaged", DataDirectory.Stages),
            (Path.Combine(data.ReplaysFolder, "a", "b.json"), DataDirectory.Replays),
            (Path.Combine(data.TheatreScratchFolder, "where.bytes"), DataDirectory.TheatreScratch),
            (data.LockPath, DataDirectory.Lock),
            (Path.Combine(root, "sub", "..", "events.jsonl"), DataDirectory.Events),
            (Path.Combine(root, "notes.txt"), null),
            (Path.Combine(root, "mine", "where.bytes"), null),
            (root, null),
            (Path.Combine(m_dir, "where.bytes"), null),
            (Path.Combine(m_dir, "data-other", "where.bytes"), null),
        ];
        // A null owner means the path is not the game's. The root itself is such a case, while
        // "sub/../events.jsonl" must be resolved first and then belongs to Events.
        foreach (var (path, owner) in cases) Assert.True(owner == data.OwnerOf(path), $"{path}: {data.OwnerOf(path)?.Name ?? "none"}, not {owner?.Name ?? "none"}");
    }

    [Fact]
    public void Every_file_a_run_leaves_in_its_data_directory_is_named_by_the_owner()
    {
        var dir = Path.Combine(m_dir, "run");
        var r = AppCommandLineTests.RunApp($"--headless --frames 240 --data-dir {dir}");
        Assert.True(r.code == 0, r.stderr);
        var data = new DataDirectory(dir);
        var left = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(left);
        // The listing holds folders as well as files at every depth, so Owns has to accept the
        // folders too.
        foreach (var f in left) Assert.True(data.Owns(f), $"{f} is left by a run but no owner names it");
    }
}

/// <summary>Two copies of the game on one data directory: the second says so in one line and writes nothing.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-lock").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Starts a copy that holds the data directory until it is killed, and waits until it does.</summary>
    internal static async Task<Process> StartHolder(DataDirectory data)
    {
        // The frame count is far too high to run out during a test, so the caller must kill this
        // process.
        var first = Process.Start(AppCommandLineTests.App($"--headless --frames 100000000 --data-dir {data.Root}"))!;
        // Until the first copy holds the lock (the test's own try lets go at once).
        var until = DateTime.UtcNow.AddSeconds(30);
        bool held = false;
        // Both conditions matter: callers read the save file straight after this returns, and the
        // lock alone does not show that it exists yet.
        while (!(held && File.Exists(data.SavePath)) && DateTime.UtcNow < until)
        {
            // The out value turns true when another process has the lock; disposing the result
            // frees it if this try got it.
            using (data.TryLock(out held, out _)) { }
            await Task.Delay(50);
        }
        Assert.True(held, "the first copy never took the lock");
        return first;
    }

    [Fact]
    public async Task A_second_copy_on_one_data_directory_refuses_in_one_line_and_a_killed_copy_lets_go()
    {
        var data = new DataDirectory(Path.Combine(m_dir, "data"));
        using var first = await StartHolder(data);
        try
        {
            // Taken before the second copy starts, so the later byte-for-byte comparison covers
            // its whole run.
            var save = await File.ReadAllBytesAsync(data.SavePath);

            var second = AppCommandLineTests.RunApp($"--headless --frames 5 --data-dir {data.Root}");
            Assert.Equal(App.Program.ALREADY_RUNNING, second.code);
            // Trim drops the closing newline, which would otherwise count as a second, empty line.
            var line = Assert.Single(second.stderr.Trim().Split('\n'));
            Assert.Contains("already running with this data folder", line);
            Assert.Contains(Directory.GetFiles(data.LogsFolder, "*.log"), f => File.ReadAllText(f).Contains("already running with this data folder", StringComparison.Ordinal));
            Assert.Equal(save, await File.ReadAllBytesAsync(data.SavePath));
        }
        finally
        {
            // A kill gives the copy no chance to tidy up, so the start below shows that the lock
            // does not depend on a clean exit.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }
        // Killed, it holds nothing: the next copy starts.
        var next = AppCommandLineTests.RunApp($"--headless --frames 5 --data-dir {data.Root}");
        Assert.True(next.code == 0, next.stderr);
    }
}

/// <summary>A second copy started as a window (from a menu, where nobody reads stderr) says it on screen too.</summary>
public sealed class DataDirectoryLockWindowTests(Testing.TestDisplay display) : IDisposable, IClassFixture<Testing.TestDisplay>
{
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-lockw").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_second_window_copy_shows_why_it_does_not_start_and_writes_nothing()
    {
        var data = new DataDirectory(Path.Combine(m_dir, "data"));
        using var first = await DataDirectoryLockTests.StartHolder(data);
        try
        {
            var save = await File.ReadAllBytesAsync(data.SavePath);
            // Without --headless the copy takes the window route, on the fixture's display.
            var second = AppCommandLineTests.RunApp($"--frames 20 --quality low --data-dir {data.Root}", 60, display);
            Assert.Equal(App.Program.ALREADY_RUNNING, second.code);
            Assert.Contains("already running with this data folder", Assert.Single(second.stderr.Trim().Split('\n')));
            Assert.Equal(save, await File.ReadAllBytesAsync(data.SavePath));
            // Both copies share this directory, so these two checks also rely on the headless
            // holder making neither a placement nor a replay.
            Assert.False(File.Exists(data.WindowPath), "the refused window wrote its placement");
            Assert.False(Directory.Exists(data.ReplaysFolder), "the refused window recorded a run");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }
    }
}
