/*
 * Feeds hostile text to the places where the program takes in outside files and arguments. The
 * first class sends undecodable JSON straight to each parser, then through the command line, then
 * into folders that also hold a good file. The second runs the program with control characters in
 * a replay's version, a file's name and a scene name, and inspects what it prints. Both write
 * their files under DataDir and expect exit code 2 from a refused run.
 */
using System.Text;
using Quillmark.App;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// JSON whose structure passes but whose texts cannot be decoded (a lone surrogate escape, in a member name or a
/// value): every reader of outside JSON refuses it in one line, and a list holding such a file still shows the rest.
/// </summary>
public sealed class BrokenJsonTests : GameTestBase
{
    public static TheoryData<string> Broken => new()
    {
        """{"\ud800x":0}""",
        """{"format": 1, "\udc00": 2}""",
        """{"format": 1, "name": "a\ud800"}""",
        """{"space": "canvas", "events": [], "header": {"\ud83d": 1}}""",
    };

    /// <summary>
    /// Wraps each reader in one shape: folder and JSON in, problem text out, null when the JSON was
    /// accepted. Only the window reader needs the folder, as it loads from a path.
    /// </summary>
    static readonly Dictionary<string, Func<string, string, string?>> Readers = new()
    {
        ["made"] = (dir, json) => One(p => MadeStages.Parse("x.json", json, p)),
        ["stage"] = (dir, json) => One(p => ContentCheck.ReadStage("Stage/Stage_000.json", json, p)),
        ["wave"] = (dir, json) => One(p => ContentCheck.ReadWave("Wave/Wave0-0.json", json, null, p)),
        ["replay"] = (dir, json) => ReplayFile.Parse(Encoding.UTF8.GetBytes(json), out var e) == null ? e : null,
        ["window"] = (dir, json) =>
        {
            var path = Path.Combine(dir, "window.json");
            File.WriteAllText(path, json);
            return Engine.Raylib.WindowPlacement.Load(path, out var problem) == null ? problem : null;
        },
    };

    /// <summary>
    /// Turns a problem list into its first entry, or null when the list stayed empty, which the
    /// theory then reports as accepted.
    /// </summary>
    static string? One(Action<List<ContentProblem>> read)
    {
        var problems = new List<ContentProblem>();
        read(problems);
        return problems.Count == 0 ? null : problems[0].ToString();
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Every_reader_refuses_a_lone_surrogate_in_one_line(string json)
    {
        foreach (var (name, read) in Readers)
        {
            string? problem = read(DataDir, json);
            Assert.False(string.IsNullOrWhiteSpace(problem), $"{name}: accepted {json}");
            Assert.DoesNotContain('\n', problem);
        }
    }

    [Fact]
    public void The_command_line_readers_refuse_it_with_exit_2_and_one_line()
    {
        var file = Path.Combine(DataDir, "sur.json");
        File.WriteAllText(file, """{"\ud800x":0}""");
        foreach (var args in new[] { $"--check-content --stage-file {file}", $"--headless --frames 3 --stage-file {file}", $"--headless --frames 3 --replay {file}" })
        {
            var r = AppCommandLineTests.RunApp($"{args} --data-dir {Path.Combine(DataDir, "data")}");
            Assert.True(r.code == 2, $"{args}: exit {r.code}: {r.stderr}");
            Assert.DoesNotContain("Unhandled", r.stderr);
            Assert.Contains("broken character", r.stdout + r.stderr);
            // The limit covers both output streams together, so a stack trace on either one fails
            // it.
            Assert.True((r.stdout + r.stderr).Trim().Split('\n').Length <= 2, r.stdout + r.stderr);
        }
    }

    [Fact]
    public void One_broken_file_in_a_list_leaves_the_others_listed()
    {
        var stages = Path.Combine(DataDir, "stages");
        // Save returns null when it succeeds. It has to come first, because the next line writes
        // into the same folder without creating it.
        Assert.Null(MakerSession.New(0, StageMakerScene.BaseData(0), "Good").Save(stages));
        File.WriteAllText(Path.Combine(stages, "bad.json"), """{"\ud800x":0}""");
        var made = MadeStages.List(stages);
        Assert.Equal(2, made.Count);
        Assert.Contains(made, e => e.Stage != null);
        Assert.Contains("broken character", made.Single(e => e.FileName == "bad.json").Problem);

        var replays = Path.Combine(DataDir, "replays");
        Directory.CreateDirectory(replays);
        File.WriteAllText(Path.Combine(replays, "bad.json"), """{"\ud800x":0}""");
        File.WriteAllText(Path.Combine(replays, "good.json"), """{ "space": "canvas", "events": [] }""");
        var list = App.Theatre.ReadAll(replays);
        Assert.Equal(2, list.Count);
        Assert.Contains(list, r => r.Problem == null);
    }
}

/// <summary>Text from outside on its way to the terminal: an escape sequence or a forged line stays inside one line.</summary>
public sealed class TerminalTextTests : GameTestBase
{
    /// <summary>
    /// Holds a clear-screen sequence, a window-title sequence and a line break followed by a fake
    /// error, so each way of leaving the line is tried at once.
    /// </summary>
    const string FORGED = "\u001b[2J\u001b]0;owned\u0007\r\n[Error] Unhandled NullReferenceException: forged";

    [Fact]
    public void A_replay_s_version_and_a_file_s_name_reach_the_terminal_escaped()
    {
        // Serializing turns the control characters into JSON escapes, so the replay file stays
        // valid and they come back only when the program decodes the version.
        string version = System.Text.Json.JsonSerializer.Serialize(FORGED);
        var replay = Path.Combine(DataDir, "forged.json");
        File.WriteAllText(replay, $$"""{ "header": { "version": {{version}} }, "space": "canvas", "events": [] }""");
        var stage = Path.Combine(DataDir, "a\u001b[31mred\u001b[0m.json");
        File.WriteAllText(stage, "{}");
        var dataDir = Path.Combine(DataDir, "data");
        foreach (var args in new[] { $"--headless --frames 3 --data-dir {dataDir} --replay {replay}", $"--check-content --data-dir {dataDir} --stage-file {stage}", $"--headless --frames 3 --data-dir {dataDir} --scene {System.Text.Json.JsonSerializer.Serialize(FORGED)[1..^1]}" })
        {
            var r = AppCommandLineTests.RunApp(args);
            Assert.True(r.code == 2, $"{args}: exit {r.code}");
            string all = r.stdout + r.stderr;
            Assert.DoesNotContain('\u001b', all);
            Assert.DoesNotContain('\r', all);
            // The forged text has its [Error] right after a line break, so a line starting with it
            // means that the break got through.
            Assert.DoesNotContain(all.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
        }
    }
}
