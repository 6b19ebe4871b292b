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
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_entry_the_owner_declares_is_in_its_list_and_each_name_is_its_own()
    {
        var declared = typeof(DataDirectory).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(DataEntry)).Select(f => (DataEntry)f.GetValue(null)!).ToList();
        Assert.NotEmpty(declared);
        Assert.Equal(declared.OrderBy(e => e.Name, StringComparer.Ordinal), DataDirectory.Entries.OrderBy(e => e.Name, StringComparer.Ordinal));
        var data = new DataDirectory(m_dir);
        foreach (var e in DataDirectory.Entries) Assert.Same(e, data.OwnerOf(data.PathOf(e)));
    }

    [Fact]
    public void Only_what_the_game_keeps_is_ours()
    {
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
        foreach (var f in left) Assert.True(data.Owns(f), $"{f} is left by a run but no owner names it");
    }
}
