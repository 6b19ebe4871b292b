/*
 * Runs made-stage files and their records through save, read, check and list, using real files
 * under DataDir. Stage cases mostly begin with the session that Made builds; Edited turns it into
 * JSON, applies one change and returns the text, which is written to disk or handed straight to
 * MadeStages.Parse. Damaged text goes through both MadeStages.Read and App.Program.CheckStageFile,
 * so the two must agree on refusing it. The records cases pass their own path and compare the
 * file, its damaged copy and the error log. The pipe and device cases do their work only on Linux.
 */
using Quillmark.Engine;
using System.Numerics;
using System.Text.Json.Nodes;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The made-stage file: what the maker writes passes the checker; a damaged or hostile file is one line.</summary>
public sealed class MadeStageFileTests : GameTestBase, IDisposable
{
    // The arenas are read through the resource cache: a later test of another folder must not find them there.
    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        // Because the class lists IDisposable again, the runner's call through the interface lands
        // on this hiding method, so the base clean-up must be called from here.
        base.Dispose();
    }

    static MakerSession Made(int baseStage = 0) => MakerSession.New(baseStage, StageMakerScene.BaseData(baseStage), "Test stage");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_new_stage_on_every_arena_saves_and_passes_the_check(int baseStage)
    {
        var s = Made(baseStage);
        s.AddWave();
        // Wave index 1 is the one just added after the single wave a new stage has. Its group of
        // nine must come back as nine entries in m_enemyDatas, so the read below also proves that
        // groups are expanded into the data that is played.
        s.EditGroup(1, 0, g => { g.big = true; g.count = 9; g.spacing = 2f; });
        Assert.Empty(s.Problems());
        // Save answers null when it worked, and otherwise the problem.
        Assert.Null(s.Save(Path.Combine(DataDir, "stages")));
        var check = new StringWriter();
        Assert.Equal(0, App.Program.CheckStageFile(check, s.Path!));
        var read = MadeStages.Read(s.Path!, out var error);
        // The reader's error is the assertion message, so a failing arena says what was wrong with
        // it.
        Assert.True(read != null, error);
        Assert.Equal(2, read.Waves.Length);
        Assert.Equal(9, read.Waves[1].m_enemyDatas.Length);
        Assert.All(read.Waves[1].m_enemyDatas, e => Assert.Equal(TemplateNames.BIG_ZOMBIE, e.m_template));
    }

    static string Edited(Action<JsonObject> edit)
    {
        // The edit works on a parsed tree and not on the typed classes, so a case can put in
        // nulls, wrong types and unknown members that those classes could not hold.
        var s = Made();
        var node = JsonNode.Parse(MadeStages.Serialize(s.File))!.AsObject();
        edit(node);
        return node.ToJsonString();
    }

    static JsonArray Waves(JsonObject o) => o["waves"]!.AsArray();
    static JsonObject Stage(JsonObject o) => o["stage"]!.AsObject();
    static JsonObject Point(float x, float y, float z) => new() { ["X"] = x, ["Y"] = y, ["Z"] = z };
    // A patch of solid ground far off the arena, joined to nothing.
    static void Island(JsonObject o) => Stage(o)["floor"]!.AsArray().Add(new JsonObject { ["position"] = Point(40, 0, 0), ["size"] = Point(6, 0.2f, 6), ["solid"] = true });

    /// <summary>
    /// Each row pairs a file's text with a piece of the error it must give. Where a row multiplies
    /// an element, it parses the text again for each copy, because a JSON node can have only one
    /// parent: one wave and 120 copies give the 121 in the message. In the two rows about floor
    /// that joins nothing, Island runs first, so the point at x = 40 stands on solid ground and
    /// fails for want of a path, not for being off the arena.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "{ \"format\": 1, \"name\": ", "malformed JSON" },
        { "[1, 2]", "is not a made stage" },
        { "{ \"name\": \"x\" }", "format: missing" },
        { "{ \"format\": \"one\" }", "format: expected a whole number" },
        { "{ \"format\": 0 }", "format: 0 is not a made-stage format" },
        { Edited(o => o["name"] = "  "), "name: is empty" },
        { Edited(o => o["author"] = "a\u0007b"), "author: holds a control character" },
        { Edited(o => o["bogus"] = 1), "unknown member 'bogus'" },
        { Edited(o => Stage(o)["veils"]!.AsArray()[0]!["position"] = new JsonObject { ["X"] = 40, ["Y"] = 0, ["Z"] = 18.9 }), "stage.veils[0].position: (40, 0, 18.9) is off the arena" },
        { Edited(o => Waves(o)[0]!["m_enemyDatas"] = new JsonArray()), "waves[0].m_enemyDatas: no zombies" },
        { Edited(o => Stage(o)["m_waveNum"] = 3), "stage.m_waveNum: 3 but the file holds 1 waves" },
        { Edited(o => Stage(o)["king"] = new JsonObject { ["X"] = 0, ["Y"] = 0, ["Z"] = 19.5 }), "stage.king: (0, 0, 19.5) is inside walls[2]" },
        { Edited(o => Stage(o)["veils"] = new JsonArray()), "stage.veils: no gate" },
        { Edited(o => { var w = Waves(o); var one = w[0]!.ToJsonString(); for (int i = 0; i < 120; i++) w.Add(JsonNode.Parse(one)); }), "waves: 121 waves is more than 99" },
        { Edited(o => { var e = Waves(o)[0]!["m_enemyDatas"]!.AsArray(); var one = e[0]!.ToJsonString(); for (int i = 0; i < 1000; i++) e.Add(JsonNode.Parse(one)); }), "zombies is more than a wave may hold" },
        { Edited(o => Stage(o)["m_startMoney"] = 2_000_000_000), "stage.m_startMoney: 2000000000 is outside 0 to 1000000" },
        { Edited(o => o["maker"]!["baseStage"] = 9), "maker.baseStage: 9 is not a stage" },
        { Edited(o => o["maker"]!["waves"]!.AsArray().Insert(0, null)), "maker.waves[0]: is null, not a wave" },
        // Playable only if every gate's zombies can walk to the king, and strokes can be drawn near him.
        { Edited(o => { Island(o); Stage(o)["veils"]![0]!["position"] = Point(40, 0, 0); }), "stage.veils[0].position: (40, 0, 0): no floor joins this gate to the king" },
        { Edited(o => { Island(o); Waves(o)[0]!["m_enemyDatas"]![0]!["m_position"] = Point(40, 0, 0); }), "waves[0].m_enemyDatas[0].m_position: (40, 0, 0): no floor joins this place to the king" },
        { Edited(o => Stage(o)["drawAreas"]![0]!["position"]!["X"] = 300), "stage.drawAreas: none covers the floor within 3 m of the king" },
        { Edited(o => o["maker"]!["waves"]![0]!["groups"]!.AsArray().Add(null)), "maker.waves[0].groups: a group is out of bounds" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_or_hostile_file_gives_one_line_naming_the_fault(string text, string expected)
    {
        var path = Path.Combine(DataDir, "bad.json");
        File.WriteAllText(path, text);
        Assert.Null(MadeStages.Read(path, out var error));
        Assert.NotNull(error);
        // The problem is shown as a single row or line, so a parser message with line breaks in it
        // must be flattened before it gets here.
        Assert.DoesNotContain('\n', error);
        Assert.StartsWith("bad.json: ", error);
        Assert.Contains(expected, error);
        // The command-line check must refuse the same file with exit code 2, where a good file
        // gives 0.
        Assert.Equal(2, App.Program.CheckStageFile(TextWriter.Null, path));
    }

    [Fact]
    public void A_file_too_large_is_refused_unread()
    {
        var path = Path.Combine(DataDir, "huge.json");
        // The name alone takes MAX_FILE_BYTES, so the JSON around it puts the file over the bound.
        // The text is well formed, which leaves size as the reason for refusing it.
        File.WriteAllText(path, "{\"format\": 1, \"name\": \"" + new string('x', (int)MadeStages.MAX_FILE_BYTES) + "\"}");
        Assert.Null(MadeStages.Read(path, out var error));
        Assert.Contains("more than a stage file may hold", error);
    }

    [Fact]
    public void A_newer_file_reads_what_it_knows_and_an_older_game_says_why_it_cannot()
    {
        // Unknown members are added at the top, in the stage and in a wave. In a file of the
        // current format such a member is a fault, as the 'bogus' row of Faults shows; the higher
        // format number is what lets them pass.
        var newer = Edited(o =>
        {
            o["format"] = 7;
            o["gameVersion"] = "9.0";
            o["weather"] = "rain";
            Stage(o)["fog"] = 0.5;
            Waves(o)[0]!["boss"] = true;
        });
        var problems = new List<ContentProblem>();
        Assert.NotNull(MadeStages.Parse("newer.json", newer, problems));
        Assert.Empty(problems);

        // What it cannot do without: a newer file whose stage is gone is refused, saying it is newer.
        var gone = Edited(o => { o["format"] = 7; o["gameVersion"] = "9.0"; o["stage"] = "elsewhere"; });
        // The list is shared with the parse above, which left it empty, so index 0 is this file's
        // first problem.
        Assert.Null(MadeStages.Parse("gone.json", gone, problems));
        Assert.Contains("made with a newer game (Quillmark 9.0, format 7", problems[0].ToString());
    }

    [Fact]
    public void The_list_shows_every_stage_file_and_a_bad_one_with_its_problem()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = Made();
        Assert.Null(s.Save(folder));
        // A friend's file copied in under its own name.
        File.Copy(s.Path!, Path.Combine(folder, "from-a-friend.json"));
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ not json");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a stage");
        var list = MadeStages.List(folder);
        // Four files give three rows: the .txt is passed over, the unreadable .json keeps its
        // place, and the order is by file name. Save made "test-stage.json" out of the name "Test
        // stage".
        Assert.Equal(["broken.json", "from-a-friend.json", "test-stage.json"], list.Select(e => e.FileName));
        Assert.Contains("malformed JSON", list[0].Problem);
        Assert.Null(list[0].Stage);
        Assert.All(list.Skip(1), e => Assert.NotNull(e.Stage));
        // The same content is the same stage for its records, whatever the file is called.
        Assert.Equal(list[1].Stage!.Id, list[2].Stage!.Id);
    }

    [Fact]
    public void A_made_stage_record_is_kept_apart_and_only_a_better_clear_replaces_it()
    {
        var path = Path.Combine(DataDir, "stages", "records", "records.txt");
        var slow = new StageRecords.Record(true, 2, 5, 5, 100, 90_000, 0);
        var fast = slow with { Milliseconds = 60_000 };
        // Submit answers whether the clear was stored. The first has nothing to beat, 60,000 ms
        // beats 90,000, and the slow one sent again is turned down.
        Assert.True(MadeStageRecords.Submit("abc", slow, path));
        Assert.True(MadeStageRecords.Submit("abc", fast, path));
        Assert.False(MadeStageRecords.Submit("abc", slow, path));
        // One line has no key and the other has too few fields; neither may become a record or
        // cost the good one.
        File.AppendAllText(path, "garbage line\nx=1;9;9\n");
        var all = MadeStageRecords.LoadAll(path);
        Assert.Equal(60_000, Assert.Single(all).Value.Milliseconds);
        // Made-stage records have a file of their own, so submitting them must not create the one
        // at SavePath.
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>Records files as damage leaves them, and what the next clear must keep.</summary>
    public static TheoryData<string, Func<string, string>, string> DamagedRecords => new()
    {
        // One changed line: the other stage's best stays, and so does the line, in the file and in the copy.
        { "a changed line", good => $"aaa={good}\nbbb={good[..^3]}x!\n", "1 line this game cannot read" },
        { "a line that is no record", good => $"aaa={good}\nnotes I keep\n", "1 line this game cannot read" },
        // Larger than any records file: kept whole as the copy before a fresh file starts.
        { "a file over the bound", good => $"aaa={good}\n" + new string('#', (int)MadeStages.MAX_FILE_BYTES), "too large" },
    };

    /// <summary>
    /// The first Submit meets the damage: it must log one error, copy the file as it stood and
    /// still store the new clear. The second finds a file already put in order, so it must neither
    /// log nor copy again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void Damaged_records_are_kept_as_a_numbered_copy_with_one_line_and_unread_lines_stay(string what, Func<string, string> make, string logged)
    {
        var path = Path.Combine(DataDir, "stages", "records", "records.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var best = new StageRecords.Record(true, 3, 5, 5, 100, 60_000, 0);
        var text = make(StageRecords.Format(best));
        File.WriteAllText(path, text);
        // The log may already hold errors, so they are counted first and skipped below.
        int errors = Log.Entries.Count(e => e.Level == LogLevel.Error);

        Assert.True(MadeStageRecords.Submit("ccc", best with { Milliseconds = 90_000 }, path), what);
        var line = Assert.Single(Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(errors)).Message;
        Assert.Contains(logged, line);
        Assert.Contains("records.txt.damaged", line);
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        var all = MadeStageRecords.LoadAll(path);
        Assert.Contains("ccc", all.Keys);
        // The file over the bound is not read for records, so nothing is asked about "aaa" there.
        // In the other rows the good line comes first, which makes index 1 of the split the
        // unreadable one.
        if (text.Length < MadeStages.MAX_FILE_BYTES)
        {
            Assert.Equal(60_000, all["aaa"].Milliseconds);
            var unread = text.Split('\n')[1];
            Assert.Contains(MadeStageRecords.UNREAD_MARK + unread, File.ReadAllLines(path));
        }

        // A later clear keeps the marked line and makes no second copy of the same damage.
        Assert.True(MadeStageRecords.Submit("ddd", best, path));
        // The pattern ends in a star so that a further numbered copy would be caught too.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "records.txt.damaged*"));
        Assert.Equal(all.Count + 1, MadeStageRecords.LoadAll(path).Count);
        Assert.Equal(errors + 1, Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Records_that_are_a_pipe_are_left_alone_and_the_clear_is_not_kept()
    {
        // Elsewhere the test passes without checking anything, since mkfifo is needed.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(DataDir, "stages", "records", "records.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
        // Opening a pipe that has no writer blocks, so Submit has to look at the kind of file
        // first and give up.
        Assert.False(MadeStageRecords.Submit("abc", new StageRecords.Record(true, 2, 5, 5, 100, 90_000, 0), path));
        Assert.Empty(MadeStageRecords.LoadAll(path));
        // It must still be a pipe: storing the clear by replacing it with a regular file would
        // fail here.
        Assert.Equal(FileKind.Other, SafeFile.Kind(path, followLinks: false));
    }

    /// <summary>Stage files that are not files: each would hang a reader or fill the memory if it were read.</summary>
    public static TheoryData<string> NotFiles => new() { "fifo", "link to /dev/zero" };

    static void MakeNotAFile(string kind, string path)
    {
        // Any kind other than "fifo" becomes the link, so a new row in NotFiles needs its own
        // case.
        switch (kind)
        {
            case "fifo": using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit(); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task My_stages_and_the_stage_file_option_refuse_devices_and_pipes_in_one_line(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.Combine(DataDir, "stages");
        Assert.Null(Made().Save(folder));
        var bad = Path.Combine(folder, "bad.json");
        MakeNotAFile(kind, bad);
        // Listing runs on another thread so that a blocked read fails the test after 20 seconds
        // and does not stall the whole run.
        var listing = Task.Run(() => MadeStages.List(folder));
        Assert.True(await Task.WhenAny(listing, Task.Delay(TimeSpan.FromSeconds(20))) == listing, $"{kind}: the list hung");
        var list = await listing;
        var row = Assert.Single(list, e => e.FileName == "bad.json");
        Assert.Null(row.Stage);
        Assert.Contains("not a regular file", row.Problem);
        // The good stage saved beside it must still be listed.
        Assert.Contains(list, e => e.Stage != null);

        // The option is tried on both routes, playing and checking, and each must end with exit
        // code 2.
        foreach (var args in new[] { $"--headless --frames 5 --stage-file {bad}", $"--check-content --stage-file {bad}" })
        {
            var r = AppCommandLineTests.RunApp(args, 30);
            Assert.True(r.code == 2, $"{kind}: {args}: exit {r.code}");
            var output = (r.stdout + r.stderr).Trim().Split('\n');
            Assert.Contains(output, l => l.Contains("not a regular file", StringComparison.Ordinal));
            // Both output streams are counted together, so a stack trace on either would break the
            // limit of two lines.
            Assert.True(output.Length <= 2, string.Join('\n', output));
        }
    }
}
