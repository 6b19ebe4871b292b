/*
 * Checks how ReplayFile reads, writes and refuses replays. Good documents go through Parse, ToJson
 * and Parse again and must come back equal. Bad ones must give null and a short, single-line error
 * that opens with the place of the problem. The last test does the same through real files, where
 * Load puts the path before the message and Save must leave no temporary file behind.
 */
using System.Text;
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests;

public sealed class ReplayFileTests
{
    /// <summary>
    /// These documents reach the edges of what is accepted: an empty event list, numbers with more
    /// digits than a double holds, canvas points below zero, several events on one frame, key names
    /// in either case, and header texts that are empty or hold JSON of their own.
    /// </summary>
    public static TheoryData<string> Files => new()
    {
        """{ "space": "canvas", "events": [] }""",
        """{ "space": "canvas", "events": [ { "frame": 0, "action": "down", "x": 0.1, "y": 1279.9999999999998 }, { "frame": 2, "action": "move", "x": 1e-7, "y": -3 }, { "frame": 3, "action": "up", "x": 720, "y": 640 } ] }""",
        """{ "space": "arena", "events": [ { "frame": 4, "action": "stroke", "points": [[0, 1], [0.333333333333333314829616256247390992939472198486328125, 0.5]] }, { "frame": 9, "action": "stroke", "points": [[1, 1]], "framesPerPoint": 3 }, { "frame": 9, "action": "tap", "x": 0.5, "y": 0.5 } ] }""",
        """{ "header": { "version": "0.1", "contentHash": "abc", "seed": -7, "stage": 5, "deltas": [0.016666668, 0.1, 0, 0.33333334] }, "space": "canvas", "events": [ { "frame": 1, "action": "press", "button": "NextButton" }, { "frame": 2, "action": "key", "key": "escape" } ] }""",
        """{ "header": { "version": "", "contentHash": "" }, "space": "canvas", "events": [ { "frame": 1, "action": "key", "key": "F12" } ] }""",
        // A paused window run: focus lost and back, the key that lifted the veil held a while, fullscreen on and off.
        """{ "space": "canvas", "events": [ { "frame": 30, "action": "focus", "focused": false }, { "frame": 90, "action": "focus", "focused": true }, { "frame": 95, "action": "key", "key": "Escape", "hold": 7 }, { "frame": 120, "action": "key", "key": "F11" }, { "frame": 121, "action": "key", "key": "f11", "hold": 1 } ] }""",
        // A made stage's run from the maker, with the maker's stage, a name typed and edited at speed.
        """{ "header": { "seed": 3, "madeStage": "{\"format\": 1}", "fromMaker": true, "maker": "{}", "makerTab": 1, "makerWave": 2, "theatre": true }, "space": "canvas", "events": [ { "frame": 5, "action": "type", "text": "ab\"c" }, { "frame": 5, "action": "keystroke", "key": "Backspace" }, { "frame": 6, "action": "keystroke", "key": "Backspace", "repeat": true }, { "frame": 7, "action": "keystroke", "key": "A", "mods": 2 } ] }""",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Writing_and_reading_keeps_a_replay_exactly(string json)
    {
        // Parse returns null and sets the error on failure, so both are checked before the result
        // is used.
        var first = ReplayFile.Parse(json, out var error);
        Assert.Null(error);
        Assert.NotNull(first);
        string written = first.ToJson();
        // The second parse reads the program's own output, so whatever ToJson drops or rounds
        // shows up as a difference from the first.
        var second = ReplayFile.Parse(written, out error);
        Assert.Null(error);
        // The two replays come from separate parses, so they are equal only if the comparison goes
        // by content.
        Assert.Equal(first, second);
        // The written text is compared with a second writing, not with the input, whose spacing
        // and number spelling need not survive: 1e-7 may be spelled another way and still be the
        // same number.
        Assert.Equal(written, second!.ToJson());
    }

    /// <summary>
    /// Each case gives the document, the start of the expected error and a phrase from the rest of
    /// it. The place is a path into the document, counted from 0: a bad second entry in the
    /// header's deltas is "header.deltas[1]". Text that is no JSON at all is placed by line
    /// instead, and a wrong top level by "(top)". Ranges depend on the space: 1.01 is refused as an
    /// arena x, which must be a fraction, while a canvas x of 720 passes and 1e300 does not.
    /// </summary>
    [Theory]
    [InlineData("", "line 1", "not valid JSON")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": 1, """, "line 1", "not valid JSON")]
    [InlineData("[]", "(top)", "JSON object")]
    [InlineData("""{ "events": [] }""", "space", "missing")]
    [InlineData("""{ "space": "screen", "events": [] }""", "space", "neither")]
    [InlineData("""{ "space": "canvas" }""", "events", "missing")]
    [InlineData("""{ "space": "canvas", "events": {} }""", "events", "list")]
    [InlineData("""{ "space": "canvas", "events": [], "speed": 2 }""", "speed", "unknown member")]
    [InlineData("""{ "space": "canvas", "space": "arena", "events": [] }""", "space", "given twice")]
    [InlineData("""{ "space": "canvas", "events": [ 3 ] }""", "events[0]", "object")]
    [InlineData("""{ "space": "canvas", "events": [ { "action": "tap", "x": 1, "y": 1 } ] }""", "events[0].frame", "missing")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": -1, "action": "tap", "x": 1, "y": 1 } ] }""", "events[0].frame", "from 0")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1.5, "action": "tap", "x": 1, "y": 1 } ] }""", "events[0].frame", "whole number")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "swipe" } ] }""", "events[0].action", "unknown action")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": 1 } ] }""", "events[0].y", "missing")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": "1", "y": 1 } ] }""", "events[0].x", "number")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": 1e300, "y": 1 } ] }""", "events[0].x", "far outside")]
    [InlineData("""{ "space": "arena", "events": [ { "frame": 1, "action": "down", "x": 1.01, "y": 0 } ] }""", "events[0].x", "fractions")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": 1, "y": 1, "button": "A" } ] }""", "events[0].button", "unknown member")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "stroke", "points": [] } ] }""", "events[0].points", "at least one")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "stroke", "points": [[1, 2, 3]] } ] }""", "events[0].points[0]", "[x, y]")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "stroke", "points": [[1, 2]], "framesPerPoint": 0 } ] }""", "events[0].framesPerPoint", "from 1")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "press", "button": "" } ] }""", "events[0].button", "empty")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "key", "key": "7" } ] }""", "events[0].key", "unknown key")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "key", "key": "Escape", "hold": 0 } ] }""", "events[0].hold", "from 1")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "focus" } ] }""", "events[0].focused", "missing")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "focus", "focused": "no" } ] }""", "events[0].focused", "true or false")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "focus", "focused": true, "x": 3 } ] }""", "events[0].x", "unknown member")]
    [InlineData("""{ "header": { "stage": 6 }, "space": "canvas", "events": [] }""", "header.stage", "from 0 to 5")]
    [InlineData("""{ "header": { "madeStage": 3 }, "space": "canvas", "events": [] }""", "header.madeStage", "text")]
    [InlineData("""{ "header": { "fromMaker": 1 }, "space": "canvas", "events": [] }""", "header.fromMaker", "true or false")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "keystroke", "key": "Home", "mods": 9 } ] }""", "events[0].mods", "from 0 to 7")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "type" } ] }""", "events[0].text", "missing")]
    [InlineData("""{ "header": { "deltas": [0.1, 2] }, "space": "canvas", "events": [] }""", "header.deltas[1]", "0 to 1 second")]
    [InlineData("""{ "space": "canvas", "events": [ { "frame": 1, "action": "swipe\u0007and a very long name that goes on and on and on" } ] }""", "events[0].action", "unknown action")]
    public void A_bad_replay_is_refused_in_one_line_naming_the_place(string json, string place, string problem)
    {
        Assert.Null(ReplayFile.Parse(json, out var error));
        Assert.NotNull(error);
        // The place must open the message, so a phrase that merely mentions the member further on
        // is not enough.
        Assert.StartsWith(place, error);
        Assert.Contains(problem, error);
        Assert.DoesNotContain('\n', error);
        // The raw string literal leaves the escape in the swipe case for the JSON parser, which
        // turns it into a real control character. The message may quote the action name but must
        // not carry that character into a log or terminal.
        Assert.DoesNotContain('\u0007', error);
        // The limit holds for the long action name as well, so text quoted from the document
        // cannot make the message grow without bound.
        Assert.True(error.Length < 200, error);
    }

    [Fact]
    public void Loading_names_the_file_and_refuses_what_is_not_a_replay_file()
    {
        // A new GUID in the name keeps runs that share the temporary folder apart, and lets the
        // finally block delete the whole directory.
        var dir = Path.Combine(Path.GetTempPath(), "quillmark-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{ "space": "canvas", "events": [ { "frame": 1 } ] }""");
            // The byte 0xFF occurs nowhere in valid UTF-8, so this file fails as text before any
            // JSON is looked at.
            File.WriteAllBytes(Path.Combine(dir, "binary.json"), [0xFF, 0xFE, 0x00, 0x01]);
            // Four ways to fail: a file whose content is refused, a path with nothing there, a
            // directory, and bytes that are not text. The first shows how the messages join: the
            // path, a colon, then Parse's own error, as in "<path>: events[0].action: missing".
            foreach (var (path, problem) in new[] { (bad, "events[0].action: missing"), (Path.Combine(dir, "none.json"), "no such file"), (dir, "directory"), (Path.Combine(dir, "binary.json"), "not UTF-8 text") })
            {
                Assert.Null(ReplayFile.Load(path, out var error));
                Assert.StartsWith(path + ": ", error);
                Assert.Contains(problem, error);
            }
            var good = Path.Combine(dir, "good.json");
            // This goes through Parse on UTF-8 bytes, where the other tests pass a string. The
            // error is discarded because a failed parse would give null and stop the test at Save.
            var replay = ReplayFile.Parse(Encoding.UTF8.GetBytes("""{ "space": "arena", "events": [ { "frame": 3, "action": "tap", "x": 0.25, "y": 0.75 } ] }"""), out _)!;
            replay.Save(good);
            Assert.Equal(replay, ReplayFile.Load(good, out _));
            // Had Save left a temporary file beside the replay under this name, it would show
            // here.
            Assert.False(File.Exists(good + ".tmp"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
