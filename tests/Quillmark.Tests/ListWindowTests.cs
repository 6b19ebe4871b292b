/*
 * Drives the stage list and the replay list through the headless engine, pressing their buttons
 * and keys and reading the rows back. Each test first writes its files to the test's data
 * directory, then builds the window on that folder and steps frames so that input and background
 * reading take effect. Row objects and buttons carry the entry's index in the whole list in their
 * names, which is how the tests find them. The last test leaves the windows aside and reads replay
 * headers straight from a stream.
 */
using Quillmark.App;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// The title's two list windows on the one paged list: every stage file listed in pages and read only when its
/// page shows; recordings listed at once and filled in from their headers off the main thread, each row showing
/// what the file holds (a copy's name, the theatre's length, a damaged file's whole reason and no outcome).
/// </summary>
public sealed class ListWindowTests : GameTestBase
{
    /// <summary>The executable's theatre, for the list's reading only.</summary>
    sealed class Reader : TheatreSeam.ITheatre
    {
        /// <summary>
        /// Passes Describe and Check on to the real theatre, so rows are filled from real files.
        /// The remaining members do nothing, because the test hands the listing to the window
        /// itself and plays no recording.
        /// </summary>
        public bool CanWatchLastRun => false;
        public void WatchLastRun() { }
        public IReadOnlyList<TheatreSeam.Recording> List() => [];
        public TheatreSeam.Recording Describe(TheatreSeam.Recording listed) => App.Theatre.Describe(listed);
        public TheatreSeam.Recording Check(TheatreSeam.Recording described) => App.Theatre.Check(described);
        public string? Watch(string path) => null;
        public bool OpenFolder() => false;
    }

    /// <summary>
    /// Builds a recording whose length is the sum of its frame times, one delta for each frame: 600
    /// frames of 1/30 second last 20 seconds, not the 10 that counting at 60 a second would give.
    /// </summary>
    static ReplayFile Recording(string outcome, int frames, float delta = 1f / 60f) => new()
    {
        Header = new ReplayHeader { Version = CommonDefines.GAME_VERSION, Seed = 5, Stage = 2, Scene = QuillmarkGame.GAME_SCENE, Outcome = outcome, Deltas = [.. Enumerable.Repeat(delta, frames)] },
        Space = ReplaySpace.Arena,
        Events = [new ReplayEvent { Frame = 150, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }],
    };

    [Fact]
    public void More_stage_files_than_a_page_are_all_listed_and_read_a_page_at_a_time()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MakerSession.New(0, StageMakerScene.BaseData(0), "Good");
        // Save returns null on success and an error text otherwise. Once it has succeeded, Path
        // names the file, which the copies below are made from.
        Assert.Null(s.Save(folder));
        var text = File.ReadAllText(s.Path!);
        for (int i = 0; i < 250; i++) File.WriteAllText(Path.Combine(folder, $"copy-{i:000}.json"), text);
        // The name sorts after the others, so the file lands on the last page. Its key holds half
        // of a surrogate pair, which no valid text contains, so reading it must fail with a reason
        // and not stop the list.
        File.WriteAllText(Path.Combine(folder, "zz-broken.json"), """{"\ud800x":0}""");
        Step();
        var window = MadeStageListWindow.Build(Holds.Current, folder);
        var list = window.List!;
        // One saved stage, 250 copies and the broken file make 252. With five rows a page that is
        // 50 full pages and one of two rows, 51 in all.
        Assert.Equal(252, window.Paths.Count);
        Assert.Equal(51, list.Pages);
        // Paths holds the whole folder, but Entries has grown by the first page alone.
        Assert.Equal(MadeStageListWindow.ROWS_PER_PAGE, window.Entries.Count);
        // A turn far past the end stops at the last page, index 50.
        list.Turn(1000);
        Assert.Equal(50, list.PageIndex);
        var last = window.EntryAt(251);
        Assert.Null(last.Stage);
        Assert.Contains("broken character", last.Problem);
        // The jump read the two files of the last page and none of the pages in between: five
        // entries and two more.
        Assert.Equal(MadeStageListWindow.ROWS_PER_PAGE + 2, window.Entries.Count);
        Assert.NotNull(GameObject.Find("Row251"));
        window.Close();
    }

    [Fact]
    public void A_copy_or_a_delete_lists_the_folder_again_on_the_page_of_the_file()
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MakerSession.New(0, StageMakerScene.BaseData(0), "Alpha");
        Assert.Null(s.Save(folder));
        var text = File.ReadAllText(s.Path!);
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(folder, $"b-{i}.json"), text.Replace("\"Alpha\"", $"\"Beta {i}\"", StringComparison.Ordinal));
        Step();
        var window = MadeStageListWindow.Build(Holds.Current, folder);
        Assert.Equal(8, window.Paths.Count);
        // A copy of the paths before the change, so the new file can be found as the one path that
        // is not in it.
        var before = window.Paths.ToHashSet();
        var last = window.Paths.Count - 1;
        // Brings the last entry's page up first, since the test presses that row's own button.
        window.List!.ShowEntry(last);
        Button Find(string name) => GameObject.Find(name)!.GetComponent<Button>()!;
        Find("Duplicate" + last).onClick.Invoke();
        Assert.Equal(9, window.Paths.Count);
        // The copy sorts after the files it joins: the list turns to its page.
        var copy = window.Paths.Single(p => !before.Contains(p));
        // An entry's page is its index divided by the rows per page, rounded down. With nine files
        // and five rows, a copy at any index from 5 to 8 is on page 1.
        Assert.Equal(window.Paths.ToList().IndexOf(copy) / MadeStageListWindow.ROWS_PER_PAGE, window.List.PageIndex);
        Assert.Equal(1, window.List.PageIndex);
        Assert.Contains("Saved as", window.List.Message.text);
        int at = window.Paths.ToList().IndexOf(copy);
        // Delete asks once more, then moves the file aside.
        Find("Delete" + at).onClick.Invoke();
        Assert.Equal(9, window.Paths.Count);
        Find("Delete" + at).onClick.Invoke();
        Assert.Equal(8, window.Paths.Count);
        // The file keeps its name in the deleted folder, so the stage is still on disk after it
        // has left the list.
        Assert.True(File.Exists(Path.Combine(folder, MadeStages.DELETED_FOLDER, Path.GetFileName(copy))));
        window.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_while_renaming_ends_the_rename_only_and_the_next_Esc_closes_the_list(bool pauseFirst)
    {
        var folder = Path.Combine(DataDir, "stages");
        var s = MakerSession.New(0, StageMakerScene.BaseData(0), "Alpha");
        Assert.Null(s.Save(folder));
        Step();
        // Whichever of the two hears the press first, the rename takes it.
        if (pauseFirst) DesktopPause.Create();
        var window = MadeStageListWindow.Build(Holds.Current, folder);
        if (!pauseFirst) DesktopPause.Create();
        Step();
        GameObject.Find("Rename0")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(window.Renaming);
        Input.Type("Zed");
        Step();
        Input.TapKey(Key.Escape);
        Step(3);
        Assert.Same(window, MadeStageListWindow.Instance);
        Assert.False(window.Renaming);
        // The typed letters are dropped along with the rename, so the stage still has its old
        // name.
        Assert.Equal("Alpha", window.EntryAt(0).Stage!.Name);
        // The list's hold outlasts the first Escape and is released by the second, together with
        // the window.
        Assert.True(Holds.Current.IsHeld(Hold.MyStages));
        Input.TapKey(Key.Escape);
        Step(3);
        Assert.Null(MadeStageListWindow.Instance);
        Assert.False(Holds.Current.IsHeld(Hold.MyStages));
    }

    [Fact]
    public void A_folder_past_the_bound_says_how_many_are_left_out()
    {
        var folder = Path.Combine(DataDir, "stages");
        Directory.CreateDirectory(folder);
        // The numbers are padded to five digits so that sorting by name is sorting by number. The
        // content is no stage, which does not matter for counting the files.
        for (int i = 0; i < MadeStages.MAX_FILES_LISTED + 3; i++) File.WriteAllText(Path.Combine(folder, $"{i:00000}.json"), "{}");
        Assert.Equal(MadeStages.MAX_FILES_LISTED, MadeStages.Paths(folder, out int leftOut).Count);
        Assert.Equal(3, leftOut);
        Step();
        var window = MadeStageListWindow.Build(Holds.Current, folder);
        Assert.StartsWith("3 more files are not listed", window.List!.Note.text);
        // Even with the folder full, building the window reads no more than one page.
        Assert.True(window.Entries.Count <= MadeStageListWindow.ROWS_PER_PAGE);
        window.Close();
    }

    [Fact]
    public void The_replays_list_opens_unread_and_fills_in_what_each_file_holds()
    {
        var dir = Path.Combine(DataDir, "replays");
        Directory.CreateDirectory(dir);
        // Read once, so the files' times differ by exactly the minutes given, and the newest comes
        // first in the list.
        DateTime t = DateTime.Now;
        void Put(string name, string text, int minutesAgo)
        {
            var p = Path.Combine(dir, name + ".json");
            File.WriteAllText(p, text);
            File.SetLastWriteTime(p, t.AddMinutes(-minutesAgo));
        }
        // Slow frames: the length is what the frames took, as the theatre's timeline counts it.
        Put("lost run", Recording("gameOver", 9360, 1f / 60f).ToJson(), 1);
        Put("replay-20270103-191800-000", Recording("result", 600, 1f / 30f).ToJson(), 2);
        // Damaged past its header: the outcome there is no longer true.
        var damaged = Recording("", 600).ToJson();
        // Keeps the text up to the events and adds a press without its button. The header still
        // reads well, so the fault shows only when the events are checked.
        Put("damaged", damaged[..damaged.IndexOf("\"events\"", StringComparison.Ordinal)] + "\"events\": [ { \"frame\": 3, \"action\": \"press\" } ] }", 3);
        Put("old", (Recording("result", 60) with { Header = Recording("result", 60).Header! with { Version = "0.0.1" } }).ToJson(), 4);

        Step();
        var root = ReplayListWindow.Build(Holds.Current, App.Theatre.ListIn(dir), new Reader());
        var window = root.GetComponent<ReplayListWindow>()!;
        Assert.Equal(["lost run", "replay-20270103-191800-000", "damaged", "old"], window.Rows.Select(r => r.Name));
        // Steps alone would race through the frames while the files are read on another thread, so
        // each step is followed by a short real pause. The loop gives up after 600 rounds and the
        // check below then fails.
        for (int i = 0; i < 600 && !window.AllRead; i++)
        {
            Step();
            Thread.Sleep(5);
        }
        Step();
        Assert.True(window.AllRead);
        var rows = window.Rows;
        Assert.All(rows, r => Assert.True(r.Read));

        // A file renamed by hand is titled by its name and shows its stage in the detail line; one
        // with a generated name is titled by its stage. The lengths are 9360 / 60 = 156 seconds,
        // shown as 2:36, and 600 / 30 = 20 seconds, shown as 0:20.
        Assert.Equal("lost run", ReplayListWindow.Title(rows[0]));
        Assert.StartsWith(GameSceneBuilder.StageTitle(2), ReplayListWindow.Detail(rows[0]));
        Assert.EndsWith("2:36", ReplayListWindow.Detail(rows[0]));
        Assert.Equal(GameSceneBuilder.StageTitle(2), ReplayListWindow.Title(rows[1]));
        Assert.EndsWith("0:20", ReplayListWindow.Detail(rows[1]));

        Assert.Equal("", rows[2].Outcome);
        Assert.StartsWith("events[0].button: missing", ReplayListWindow.Detail(rows[2]));
        // An ellipsis would mean that the reason had been shortened.
        Assert.DoesNotContain("…", ReplayListWindow.Detail(rows[2]));
        Assert.Contains("version", rows[3].Problem);
        // Rows that cannot play wear no outcome; the whole reason is on the card.
        var damagedRow = GameObject.Find("Row2")!.transform;
        Assert.Null(damagedRow.Find("Outcome"));
        Assert.Equal(ReplayListWindow.Detail(rows[2]), damagedRow.Find("Detail")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.Find("Row0")!.transform.Find("Outcome"));
        window.Close();
    }

    [Fact]
    public void A_recording_s_head_is_read_without_its_events()
    {
        // The events make up nearly all of the text, so reading on into them would show clearly in
        // the stream's position.
        var file = Recording("result", 3600) with
        {
            Events = [.. Enumerable.Range(0, 40_000).Select(i => new ReplayEvent { Frame = i, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 })],
        };
        var bytes = System.Text.Encoding.UTF8.GetBytes(file.ToJson());
        using var counted = new CountingStream(bytes);
        var head = ReplayHead.Read(counted, out var error);
        Assert.True(head != null, error);
        Assert.Equal((2, "result", 3600), (head.Stage!.Value, head.Outcome, head.Frames));
        Assert.Equal(60.0, head.Seconds, 3);
        // The position is how far the reader has consumed the stream. Staying under a quarter
        // allows for the 3600 deltas and for reading in blocks, but not for reading the events.
        Assert.True(counted.Position < bytes.Length / 4, $"read {counted.Position} of {bytes.Length} bytes");

        // Pairs a faulty text with a fragment of its error. In the second, 0.5 is accepted and 7
        // is not, so the error names index 1; the fifth breaks off in the middle of the header.
        foreach (var (text, fault) in new[]
        {
            ("""{"header": {"\ud800": 1}, "space": "canvas", "events": []}""", "broken character"),
            ("""{"header": {"deltas": [0.5, 7]}}""", "header.deltas[1]"),
            ("""{"header": 3}""", "header: must be an object"),
            ("""{"header": {"stage": 99}}""", "header.stage"),
            ("""{"header": {"version": "x" """, "not valid JSON"),
            ("[]", "a replay is a JSON object"),
        })
        {
            Assert.Null(ReplayHead.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)), out var why));
            Assert.Contains(fault, why);
        }
    }

    sealed class CountingStream(byte[] bytes) : MemoryStream(bytes);
}
