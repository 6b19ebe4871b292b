/*
 * Opens the "My stages" window over a folder of awkward stages and checks that its visible texts
 * fit their boxes. The test first writes stages, records, play counts and verdicts to disk, then
 * goes through the cases of States at each text size, opening a new window for each, acting on it,
 * measuring and closing. Misfits are gathered in one list, so a single run reports them together.
 * MadeStageVerifier.Runner is static: it is swapped for one that blocks, and must be cleared
 * before other tests run.
 */
using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// Every text of "My stages" (long names and makers, every badge, the best clear and plays line, the buttons, the
/// note, a damaged file's reason, a rename and a delete being asked, a code that cannot be used, the empty list)
/// laid out with the bundled fonts against its own box, at every text size in both languages.
/// </summary>
public sealed class MadeStageListTextFitTests : TextFitTestBase
{
    protected override void CleanUp() => MadeStageVerifier.Runner = null;

    /// <summary>
    /// One name is long but can wrap at its spaces; the other is made of full-width letters with no
    /// space to break at.
    /// </summary>
    const string LONG_NAME = "Moonlit Graveyard of the Forty Lanterns", WIDE_NAME = "ＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷ";

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void Every_text_of_my_stages_fits_its_box_at_every_text_size(SystemLanguage language)
    {
        var metrics = StartWithFonts(language);

        // A deep folder, so the note names a long path.
        var folder = Path.Combine(DataDir, "a folder with a long name", "and another one below it", "stages");
        var verdicts = new[] { "wins-idle", "uncleared", "cleared:mixed", "cleared:1", "cleared:4" };
        var records = new List<string>();
        var ids = new List<string>();
        var plays = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            var s = MakerSession.New(i % CommonDefines.STAGE_COUNT, StageMakerScene.BaseData(i % CommonDefines.STAGE_COUNT), i % 2 == 0 ? LONG_NAME : WIDE_NAME);
            s.SetAuthor(i % 2 == 0 ? WIDE_NAME : LONG_NAME);
            // With the wave a new stage starts with this makes ten, the same two-digit number the
            // record below uses.
            for (int w = 0; w < 9; w++) s.AddWave();
            s.CurrentTool = MakerSession.Tool.Gate;
            s.Apply(new System.Numerics.Vector3(0f, 0f, 12f));
            Assert.Null(s.Save(folder));
            // The id comes from the stage's content, so it is read back from the saved file and
            // then used as the key for records, plays and verdicts.
            var id = MadeStages.Read(s.Path!, out _)!.Id;
            ids.Add(id);
            // The time is 3,599,000 ms, which is 59:59, the last second before an hour. Even
            // stages also carry assists and odd ones none.
            var record = new StageRecords.Record(true, 3, 10, 10, 99999, 59 * 60000 + 59000, 0, i % 2 == 0 ? new Assists(true, true, 50) : default);
            records.Add(id + "=" + StageRecords.Format(record));
            plays.Add(id);
        }
        // Thousands of plays, and one played once.
        foreach (var id in plays) for (int n = 0; n < (id == ids[1] ? 1 : 3); n++) MadeStageRecords.CountPlay(id);
        // A count of 3 is rewritten as 12345 in the file, which spares thousands of calls; the
        // stage at index 1 keeps its single play.
        File.WriteAllText(MadeStageRecords.PlaysPath, File.ReadAllText(MadeStageRecords.PlaysPath).Replace("=3\n", "=12345\n", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.GetDirectoryName(MadeStagePlay.RecordsPath)!);
        File.WriteAllText(MadeStagePlay.RecordsPath, string.Join("\n", records) + "\n");
        File.WriteAllText(MadeStageVerifier.VerdictsPath, string.Join("\n", verdicts.Select((v, i) => $"{ids[i]}={CommonDefines.GAME_VERSION};{v}")) + "\n");
        // Damaged files, with the longest reasons a row shows.
        File.WriteAllText(Path.Combine(folder, "zz-broken-file-with-a-very-long-name-that-goes-on.json"), "{ not json");
        File.WriteAllText(Path.Combine(folder, "zz-newer.json"), """{"format":"quillmark-stage","formatVersion":999}""");
        var stacked = MakerSession.New(0, StageMakerScene.BaseData(0), "Stacked");
        stacked.CurrentTool = MakerSession.Tool.Gate;
        stacked.Apply(new System.Numerics.Vector3(0f, 0f, 12f));
        stacked.CurrentTool = MakerSession.Tool.Wall;
        stacked.Apply(new System.Numerics.Vector3(2f, 0f, 6f));
        // The rock goes straight into the array, at the spot of the wall just placed, because the
        // session's own tools refuse an overlap.
        stacked.Stage.props = [.. stacked.Stage.props ?? [], new PropData { kind = PropKind.Rock, position = stacked.Stage.walls![^1].position with { Y = 0f }, solid = true, scale = 1f }];
        File.WriteAllText(Path.Combine(folder, "zz-stacked.json"), MadeStages.Serialize(stacked.File));
        var full = MakerSession.New(0, StageMakerScene.BaseData(0), "Full");
        // The entries share one enemy object, but serializing writes it out 720 times.
        full.File.waves![0]!.m_enemyDatas = [.. Enumerable.Repeat(full.File.waves[0]!.m_enemyDatas!.FirstOrDefault() ?? new EnemyData(), 720)];
        File.WriteAllText(Path.Combine(folder, "zz-full.json"), MadeStages.Serialize(full.File));
        // The last two stages have no verdict: they wait for their turn, "checking by play…".
        using var gate = new ManualResetEventSlim(false);
        // Checks stay unfinished while the windows are measured. The 30 second limit lets their
        // threads end even if the gate is never set.
        MadeStageVerifier.Runner = (_, _) => { gate.Wait(TimeSpan.FromSeconds(30)); return null; };

        var faults = new List<string>();
        try
        {
            foreach (int size in new[] { 100, 125, 150 })
            {
                GameSettings.SetTextSize(size);
                foreach (var (state, setUp) in States(folder))
                {
                    Step();
                    // A new window for each state keeps a rename or a pasted code from showing in
                    // the next one.
                    var window = MadeStageListWindow.Build(Holds.Current, setUp.folder ?? folder);
                    setUp.act(window);
                    Step(2);
                    Measure(window, $"{size}% {state}", metrics!, faults);
                    window.Close();
                    Step();
                }
            }
        }
        finally
        {
            // The gate opens before the wait below, or the running checks would sit out their own
            // limit. Waiting for them also keeps the gate from being disposed while a check still
            // uses it.
            gate.Set();
            MadeStageVerifier.Runner = null;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (ids.Any(MadeStageVerifier.IsRunning) && DateTime.UtcNow < until) Thread.Sleep(20);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// A null folder means the main one. The states are produced lazily, so each act runs only when
    /// its window is open, and the empty folder is made when its turn comes.
    /// </summary>
    static IEnumerable<(string, (string? folder, Action<MadeStageListWindow> act))> States(string folder)
    {
        yield return ("page 1", (null, _ => { }));
        yield return ("page 2: waiting stages and damaged files", (null, w => w.List!.Turn(1)));
        yield return ("page 3", (null, w => w.List!.Turn(2)));
        yield return ("renaming with a long name, a delete asked", (null, w =>
        {
            GameObject.Find("Rename0")!.GetComponent<Button>()!.onClick.Invoke();
            GameObject.Find("Delete1")!.GetComponent<Button>()!.onClick.Invoke();
        }));
        yield return ("a code that cannot be used", (null, w =>
        {
            // The clipboard is filled first because PasteCode takes the code from there.
            Application.clipboardText = "QMS1." + new string('A', 200) + ".0123abcd";
            w.PasteCode();
        }));
        var empty = Path.Combine(Path.GetDirectoryName(folder)!, "empty");
        Directory.CreateDirectory(empty);
        yield return ("no stages", (empty, _ => { }));
    }

    static void Measure(MadeStageListWindow window, string state, IGlyphMetrics metrics, List<string> faults)
    {
        foreach (var text in window.List!.Root.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts draw nothing, so they have no fit to check.
            if (!text.isActiveAndEnabled || text.text.Length == 0) continue;
            // A name being typed may take two lines.
            if (Misfit(text, metrics, "Rename") is { } why) faults.Add($"{state}: {NameOf(text.transform)} {why}");
        }
    }

    /// <summary>
    /// The path from the root tells apart texts that have the same name in different rows.
    /// </summary>
    static string NameOf(Transform t) => t.parent == null ? t.name : NameOf(t.parent) + "/" + t.name;
}
