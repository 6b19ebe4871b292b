/*
 * Tests what happens to a made stage once it is a file: turning it into a code and back, copying,
 * renaming and deleting it, counting its plays, and judging it by trial runs. Typical builds the
 * stage that the tests in both classes start from. The file operations return null on success and
 * a message otherwise, which the tests check before they read the result back from disk. The
 * verifier tests swap in their own static Runner in place of real play, poll until the background
 * work is done, and set it back to null so that no later test inherits it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>Stage codes: one line that carries a stage through a chat, checked as a copied file is when pasted.</summary>
public sealed class MadeStageCodeTests : GameTestBase, IDisposable
{
    /// <summary>
    /// The base method is not virtual, so this one hides it. Naming IDisposable again on the class
    /// makes a call through the interface, as xUnit's is, land here. Assets are unloaded while the
    /// engine still exists, and the base then ends it.
    /// </summary>
    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        base.Dispose();
    }

    /// <summary>A typical stage: three waves of two or three groups, a painted row of walls, a second gate, props.</summary>
    internal static MakerSession Typical()
    {
        // Each step selects a tool and then applies it at a position, so the order matters: the
        // tool in force decides what is placed.
        var s = MakerSession.New(2, StageMakerScene.BaseData(2), "Quarry Rush");
        s.CurrentTool = MakerSession.Tool.Gate;
        s.Apply(new Vector3(8.6f, 0f, 12f));
        s.CurrentTool = MakerSession.Tool.Wall;
        // Places five walls, at x = -4, -2, 0, 2 and 4.
        for (float x = -4f; x <= 4f; x += 2f) s.Apply(new Vector3(x, 0f, 6f));
        s.CurrentTool = MakerSession.Tool.Prop;
        s.Apply(new Vector3(-3f, 0f, 2f));
        s.Apply(new Vector3(3f, 0f, 2f));
        s.AddGroup(0);
        // Waves, groups and gates count from zero, so this sends the first wave's second group,
        // just added, through the second gate. That gate had to be placed first.
        s.EditGroup(0, 1, g => { g.gate = 1; g.count = 8; });
        s.AddWave();
        s.AddGroup(1);
        // Group 2 is the third of its wave and relies on the AddGroup before it.
        s.EditGroup(1, 2, g => { g.big = true; g.count = 3; });
        s.AddWave();
        s.EditGroup(2, 0, g => g.count = 20);
        return s;
    }

    [Fact]
    public void A_typical_three_wave_stage_goes_through_a_code_whole_and_fits_a_chat_message()
    {
        var s = Typical();
        // The stage must be free of problems first, because pasting a code checks the stage inside
        // it and would refuse one with faults.
        Assert.Empty(s.Problems());
        string code = MadeStageCode.Encode(s.File);
        Assert.StartsWith(MadeStageCode.PREFIX, code);
        Assert.DoesNotContain(code, c => char.IsWhiteSpace(c));
        // A chat message holds a few thousand characters.
        Assert.InRange(code.Length, 100, 4000);

        // A folder that does not exist yet, as for a friend who has made no stage; saving has to
        // create it.
        var folder = Path.Combine(DataDir, "friend", "stages");
        // Blanks and a line break around the code, as come with copying from a chat, must not
        // matter.
        Assert.Null(MadeStageCode.Save("  " + code + "\n", folder, out var path));
        var read = MadeStages.Read(path!, out var error);
        Assert.True(read != null, error);
        // Both sides are compared as serialized text, so a difference in any saved value shows.
        Assert.Equal(MadeStages.Serialize(s.File), MadeStages.Serialize(read.File));
        // A second paste of the same code keeps the first file.
        Assert.Null(MadeStageCode.Save(code, folder, out var second));
        Assert.NotEqual(path, second);
    }

    /// <summary>
    /// Builds a code by hand so that its content can be wrong while its form is right: the prefix,
    /// the deflated JSON in base64 with - and _ and no padding, a dot, and the first four bytes of
    /// the JSON's SHA-256 as eight small hex digits. With rightCheck false the digits are zeros.
    /// </summary>
    static string Forge(byte[] json, bool rightCheck = true)
    {
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block, so the inner block has to end before the
        // bytes are taken.
        using (var d = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) d.Write(json);
        string check = rightCheck ? Convert.ToHexString(SHA256.HashData(json), 0, 4).ToLowerInvariant() : "00000000";
        return MadeStageCode.PREFIX + Convert.ToBase64String(packed.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + check;
    }

    [Fact]
    public void A_code_that_cannot_be_read_says_why_in_one_line_and_saves_nothing()
    {
        string good = MadeStageCode.Encode(Typical().File);
        // Swaps one letter for another that is also allowed, and picks B if the letter is already
        // A so that the code really changes. The alphabet check passes, and the damage has to be
        // found later.
        string flipped = good[..20] + (good[20] == 'A' ? 'B' : 'A') + good[21..];
        var s = Typical();
        // The stage has two gates. Erasing the first moves the second to index 0, so the same line
        // twice removes both. Its code is well formed, and the refusal must come from the stage's
        // own rules.
        s.Erase(s.Stage.veils![0].position);
        s.Erase(s.Stage.veils![0].position);
        (string code, string why)[] cases =
        [
            ("", "not a stage code"),
            ("hello there", "not a stage code"),
            ("QMS9.abc.12345678", "another version"),
            (good[..(good.Length / 2)], "cut short"),
            (good.Replace(good[10..14], "!!!!"), "letters no stage code has"),
            (flipped, "damaged"),
            (good[..^8] + "00000000", "checksum"),
            // Inflates far past a stage file's bound from a few hundred bytes.
            (Forge(new byte[MadeStages.MAX_FILE_BYTES * 8]), "more than a stage file"),
            (Forge("{\"format\":1,\"name\":\"x\"}"u8.ToArray(), rightCheck: false), "checksum"),
            (Forge(Encoding.UTF8.GetBytes("not json")), "damaged"),
            (MadeStageCode.Encode(s.File), "no gate"),
            (new string('A', MadeStageCode.MAX_CODE_LENGTH + 1), "too long"),
        ];
        var folder = Path.Combine(DataDir, "stages");
        // Each case must fail for its own reason, which shows how far the checks got: form and
        // version first, then letters, length, checksum and content. A failed paste gives no path
        // and a message without a line break.
        foreach (var (code, why) in cases)
        {
            var error = MadeStageCode.Save(code, folder, out var path);
            Assert.True(error != null && error.Contains(why, StringComparison.Ordinal), $"{code[..Math.Min(30, code.Length)]}: {error}");
            Assert.DoesNotContain('\n', error);
            Assert.Null(path);
        }
        // The folder may be missing or empty; either way nothing was saved.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
    }
}

/// <summary>"My stages" row actions on the files: a delete keeps the file aside, a duplicate is a stage of its own, plays are counted.</summary>
public sealed class MadeStageFileActionTests : GameTestBase, IDisposable
{
    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        base.Dispose();
    }

    [Fact]
    public void A_deleted_stage_goes_to_the_deleted_folder_a_duplicate_reads_and_plays_are_counted_apart_from_records()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MadeStageCodeTests.Typical();
        Assert.Null(s.Save(folder));
        // Reads the stage back from disk, because the row actions work on a listed entry with its
        // Id and Path, not on the editing session.
        var stage = MadeStages.Read(s.Path!, out var error)!;
        Assert.True(stage != null, error);

        Assert.Null(MadeStages.Duplicate(stage, folder, out var twin));
        var copy = MadeStages.Read(twin!, out error);
        Assert.True(copy != null, error);
        Assert.Equal("Quarry Rush (copy)", copy.Name);

        var records = Path.Combine(folder, "records", "records.txt");
        var plays = Path.Combine(folder, "records", "plays.txt");
        // Records and plays go to separate files in the same folder, so that counting a play
        // cannot disturb a record.
        Assert.True(MadeStageRecords.Submit(stage.Id, StageRecords.Scored(3, 100, 60f), records));
        MadeStageRecords.CountPlay(stage.Id, plays);
        MadeStageRecords.CountPlay(stage.Id, plays);
        Assert.Equal(2, MadeStageRecords.Plays(stage.Id, plays));
        // The added letter makes an id that was never played, and a missing count reads as zero.
        Assert.Equal(0, MadeStageRecords.Plays(copy.Id + "x", plays));
        // The records file holds records alone.
        Assert.Single(MadeStageRecords.LoadAll(records));
        Assert.DoesNotContain("# unread", File.ReadAllText(records));

        Assert.Null(MadeStages.MoveToDeleted(stage.Path));
        Assert.False(File.Exists(stage.Path));
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(folder, MadeStages.DELETED_FOLDER)));
        // The duplicate was read above, so its file is not empty and the left side is true. The
        // deleted file must therefore still read as a stage.
        Assert.Equal(File.ReadAllText(twin!).Length > 0, MadeStages.Read(kept, out _) != null);
        // The list shows what is left; the deleted folder is not listed.
        Assert.Equal([twin], MadeStages.List(folder).Select(e => e.Path));
        // A link is never followed: it is left where it is.
        var link = Path.Combine(folder, "link.json");
        File.CreateSymbolicLink(link, twin!);
        // A message instead of null means the move was refused. The stage the link points at must
        // still be there.
        Assert.NotNull(MadeStages.MoveToDeleted(link));
        Assert.True(File.Exists(twin));
    }

    [Fact]
    public void A_renamed_stage_keeps_its_file_its_best_clear_and_its_plays()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MadeStageCodeTests.Typical();
        Assert.Null(s.Save(folder));
        var stage = MadeStages.Read(s.Path!, out _)!;
        // Without a path, these calls use their default files, the ones a rename has to update.
        Assert.True(MadeStageRecords.Submit(stage.Id, StageRecords.Scored(3, 100, 60f)));
        MadeStageRecords.CountPlay(stage.Id);
        Assert.Null(MadeStages.Rename(stage, "Quarry Dash"));
        var renamed = MadeStages.Read(s.Path!, out var error);
        Assert.True(renamed != null, error);
        Assert.Equal("Quarry Dash", renamed.Name);
        // The id changes with the name although the file does not. Records and plays are kept by
        // id, so the rename has to carry them over to the new one, as the next checks show.
        Assert.NotEqual(stage.Id, renamed.Id);
        Assert.True(MadeStageRecords.LoadAll().ContainsKey(renamed.Id));
        Assert.Equal(1, MadeStageRecords.Plays(renamed.Id));
        // A name the rules refuse is said in plain words, and the file stays.
        Assert.Equal("The name is longer than 40 letters.", MadeStages.Rename(renamed, new string('x', 41)));
        Assert.Equal("Quarry Dash", MadeStages.Read(s.Path!, out _)!.Name);
    }

    // what each plan did (r: result, g: game over, -: neither), idle first then 1 to 4 rows and the mixed plan
    [Theory]
    [InlineData("r-----", "wins-idle", false)]
    [InlineData("gggrgg", "cleared:3", true)]
    [InlineData("grrrrr", "cleared:1", true)]
    [InlineData("gggggg", "uncleared", false)]
    [InlineData("gggggr", "cleared:mixed", true)]
    [InlineData("------", "uncleared", false)]
    public void The_verdict_names_the_fewest_rows_that_clear_and_a_stage_that_wins_itself(string runs, string verdict, bool good)
    {
        // The letter at position i is the outcome of plan i, so the strings depend on the order of
        // PLANS. In "gggrgg" the idle run and those with one and two rows are lost and three rows
        // win, giving "cleared:3"; in "grrrrr" one row is already enough. A win by the idle plan
        // overrides the rest, since such a stage needs no play.
        var outcomes = MadeStageVerifier.PLANS.Select((plan, i) => (plan, runs[i] switch { 'r' => "result", 'g' => "gameOver", _ => (string?)null }))
            .ToDictionary(x => x.plan, x => x.Item2);
        Assert.Equal(verdict, MadeStageVerifier.Verdict(outcomes));
        Assert.Equal(good, MadeStageVerifier.Describe(verdict).good);
    }

    [Fact]
    public void A_saved_stage_is_verified_beside_the_game_and_its_verdict_kept_with_the_version()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MadeStageCodeTests.Typical();
        Assert.Null(s.Save(folder));
        var stage = MadeStages.Read(s.Path!, out _)!;
        var seen = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Plans of two rows, three rows and the mixed one win, so the fewest is two. Runs come in
        // on background threads, hence the concurrent bag for the plans seen.
        MadeStageVerifier.Runner = (file, plan) => { seen.Add(plan); Assert.Equal(s.Path, file); return plan is "lines:2" or "lines:3" or "stage" ? "result" : "gameOver"; };
        try
        {
            // Returns before the runs are done, so the test polls until the stage is no longer
            // running, for 20 seconds at most.
            MadeStageVerifier.Start(stage.Path, stage.Id);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (MadeStageVerifier.IsRunning(stage.Id) && DateTime.UtcNow < until) Thread.Sleep(20);
            // Comparing sorted lists shows that each plan ran exactly once; a plan left out or run
            // twice would differ.
            Assert.Equal(MadeStageVerifier.PLANS.Order(), seen.Order());
            Assert.Equal((CommonDefines.GAME_VERSION, "cleared:2"), MadeStageVerifier.Of(stage.Id));
            Assert.Equal("lost when idle; cleared with 2 rows of soldiers a wave", MadeStageVerifier.Describe("cleared:2").text);
        }
        finally { MadeStageVerifier.Runner = null; }
    }
    [Fact]
    public void Files_copied_in_by_hand_are_verified_when_listed_a_few_at_a_time_without_holding_the_list()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MadeStageCodeTests.Typical();
        Assert.Null(s.Save(folder));
        var text = File.ReadAllText(s.Path!);
        // The saved stage served only as a source of text. It is removed so that the list holds
        // the five copies alone.
        File.Delete(s.Path!);
        // Five copied files (five stages), one found by an older game, one already verified by this one.
        for (int i = 0; i < 5; i++) File.WriteAllText(Path.Combine(folder, $"copied-{i}.json"), text.Replace("\"Quarry Rush\"", $"\"Copied {i}\"", StringComparison.Ordinal));
        // An id comes from reading the file, so the verdicts below can be written for the very
        // stages that the list will find.
        string Id(int i) => MadeStages.Read(Path.Combine(folder, $"copied-{i}.json"), out _)!.Id;
        Directory.CreateDirectory(Path.GetDirectoryName(MadeStageVerifier.VerdictsPath)!);
        // Each line is an id, the game version and the verdict. Stage 3's comes from another
        // version and must be worked out again; stage 4's matches this version and must be used as
        // it is.
        File.WriteAllText(MadeStageVerifier.VerdictsPath, $"{Id(3)}=0.0.1;uncleared\n{Id(4)}={CommonDefines.GAME_VERSION};cleared:1\n");

        using var gate = new ManualResetEventSlim(false);
        var files = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        int playing = 0, most = 0;
        var sync = new object();
        MadeStageVerifier.Runner = (file, plan) =>
        {
            // The dictionary counts the runs under way for each file. The step from 0 to 1 marks a
            // stage as playing, so several plans of one stage count once, and most keeps the
            // highest number of stages seen together.
            lock (sync) { if (files.AddOrUpdate(file, 1, (_, n) => n + 1) == 1) most = Math.Max(most, ++playing); }
            // Waits outside the lock, or the first run would keep the others from being counted.
            // The time limit stops a failed test from holding its threads for ever.
            gate.Wait(TimeSpan.FromSeconds(20));
            // When a file's last run ends its count falls to 0 but its key stays, so the number of
            // keys at the end is the number of stages ever played.
            lock (sync) if (files.AddOrUpdate(file, 0, (_, n) => n - 1) == 0) playing--;
            return plan == "lines:2" ? "result" : "gameOver";
        };
        // From here on a failed check still reaches the finally block, which opens the gate as
        // well, so that waiting runs can end.
        try
        {
            Step();
            var window = MadeStageListWindow.Build(Holds.Current, folder);
            // The list is up while every run waits: each unverified row says so.
            Step(40);
            // A row, badge or text that is missing reads as an empty string, so the comparison
            // fails with a clear list instead of a null error.
            string[] Badges() => [.. Enumerable.Range(0, 5).Select(i => GameObject.Find("Row" + i)?.transform.Find("Verdict")?.GetComponent<Text>()?.text ?? "")];
            Assert.Equal(["checking by play…", "checking by play…", "checking by play…", "checking by play…", "lost when idle; cleared with one row of soldiers a wave"], Badges());
            // With the gate shut no run can finish, so the files seen up to now are those started
            // together.
            Assert.True(files.Keys.Count <= MadeStageVerifier.FOUND_AT_ONCE, string.Join(", ", files.Keys));
            gate.Set();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Enumerable.Range(0, 4).Any(i => MadeStageVerifier.IsRunning(Id(i))) && DateTime.UtcNow < until) Thread.Sleep(20);
            // The verdicts arrive on other threads; the window needs further frames to show them
            // in its rows.
            Step(40);
            Assert.All(Badges(), b => Assert.StartsWith("lost when idle; cleared with", b));
            // Four of the five were played: stage 4's stored verdict was enough.
            Assert.Equal(4, files.Count);
            Assert.True(most <= MadeStageVerifier.FOUND_AT_ONCE, $"{most} stages played at once");
            // The old entry has been replaced: this version's number, and two rows because
            // "lines:2" is the one plan that wins here.
            Assert.Equal((CommonDefines.GAME_VERSION, "cleared:2"), MadeStageVerifier.Of(Id(3)));
            window.Close();
        }
        finally { MadeStageVerifier.Runner = null; gate.Set(); }
    }
}
