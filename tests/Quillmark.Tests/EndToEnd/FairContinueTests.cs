/*
 * Plays real runs of the game on each stage and compares a continue with the fair setting on and
 * off. Each stage needs four runs in order: an undefended one gives the frame of the fall, a
 * second presses continue and gives the frame the grace begins, and two more replay the same input
 * with a row drawn in that grace. The later runs reuse frame numbers from the earlier ones, so
 * they count on a replay reaching the same events at the same frames. Stages run in parallel and
 * share only the concurrent row table and failure queue.
 */
using Quillmark.App;
using TarnLib;
using Xunit;
using Xunit.Abstractions;
using static Quillmark.App.ReplayStrokes;
using static Quillmark.Tests.EndToEnd.EndToEndRun;

namespace Quillmark.Tests.EndToEnd;

/// <summary>
/// The continue on every stage, taken with the zombies crowding the king (nobody defended him), and one row of
/// soldiers drawn in the first second of the grace. With "Fair continue" the row is built and the king still
/// stands five seconds after the grace; without it the row is dropped, as the continue always was.
/// </summary>
[Collection(nameof(FairContinueTests))]
public sealed class FairContinueTests(ITestOutputHelper output) : EndToEndTestBase
{
    /// <summary>
    /// Both in frames, at 60 a second: two seconds of grace, then five more in which the king must
    /// stand.
    /// </summary>
    const int GRACE = 120, AFTER = 300;

    [GameFact]
    public void A_fair_continue_lets_a_row_drawn_in_the_grace_hold_the_king_on_every_stage()
    {
        var at = ArenaLayout;
        var rows = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, CommonDefines.STAGE_COUNT, stage =>
        {
            using var run = new EndToEndRun();
            void Fail(string what) => failures.Enqueue($"stage {stage + 1}: {what}");
            // No stroke is drawn, so the zombies reach the king; the limit is 7200 frames, two
            // minutes, if he never falls.
            var idle = run.Play(Arena(Tap(START_TAP)), 60 * 120, stage, $"--stop-at {GameEvents.GAME_OVER}");
            if (!idle.Of(GameEvents.GAME_OVER).Any())
            {
                Fail("the king never fell undefended");
                return;
            }
            int over = idle.Of(GameEvents.GAME_OVER).First().Frame;
            // Sixty frames after the game-over event the window's button is pressed, and the run's
            // end at 90 leaves 30 for the continue to be logged.
            var press = Press(over + 60, "ContinueButton");
            // Where the continue lands: the frame of its event.
            var continued = run.Play(Arena(Tap(START_TAP), press), over + 90, stage);
            if (!continued.Of(GameEvents.CONTINUE).Any())
            {
                Fail("no continue");
                return;
            }
            int grace = continued.Of(GameEvents.CONTINUE).First().Frame;
            // Drawn from the tenth frame of the grace, so the stroke falls well inside its 120. A
            // king near the edge, say at 0.1, has the row centred on 0.3 instead.
            var row = StrokeAt(grace + 10, Shape.Line, Math.Clamp(at.kingX, 0.3, 0.7), at.kingY - 0.1, 0.5, at.aspect, framesPerPoint: 2);
            var replay = Arena(Tap(START_TAP), press, row);
            int end = grace + GRACE + AFTER;

            foreach (bool fair in new[] { true, false })
            {
                WriteSave(run, fair);
                var r = run.Play(replay, end, stage);
                bool built = r.Of(GameEvents.GIMMICK).Any(g => g.Frame > grace && g.Value == nameof(DrawManager.GimmickType.Soldier));
                var dropped = r.Of(GameEvents.DROPPED).Where(d => d.Frame > grace).Select(d => d.Value).ToList();
                // The first fall is in each replay too, so only a fall after the continue counts
                // against the king.
                bool standing = r.KingHp > 0 && !r.Of(GameEvents.KING_DOWN).Any(d => d.Frame > grace);
                // The key restores the order parallel stages lose: stage index 3 writes 6 for on
                // and 7 for off. Falls are counted from the end of the grace, so one 150 frames
                // after the continue shows as 30.
                rows[stage * 2 + (fair ? 0 : 1)] = $"| {stage + 1} | {(fair ? "on" : "off")} | {idle.Enemies} | {(built ? "built" : "dropped: " + string.Join(",", dropped))} | {(standing ? $"stands, {r.KingHp} hp" : "fell again " + string.Join(",", r.Of(GameEvents.KING_DOWN).Where(d => d.Frame > grace).Select(d => d.Frame - grace - GRACE)))} | {string.Join(",", r.Of(GameEvents.GIMMICK).Where(g => g.Frame > grace).Select(g => g.Value).Distinct())} |";
                if (fair)
                {
                    if (!built) Fail($"fair: the row was not built (dropped: {string.Join(",", dropped)})");
                    if (!standing) Fail($"fair: the king fell again (hp {r.KingHp})");
                }
                else
                {
                    if (built) Fail("off: a row drawn in the grace was built");
                    if (!dropped.Contains(GameManager.DRAW_OFF_GRACE)) Fail($"off: the row was not dropped for the grace ({string.Join(",", dropped)})");
                }
                if (r.Exceptions != 0) Fail($"{r.Exceptions} exceptions");
            }
        });
        output.WriteLine("| stage | fair continue | zombies at the fall | the row | 5 s after the grace | built in the grace |");
        output.WriteLine("|---|---|---:|---|---|---|");
        foreach (var (_, line) in rows.OrderBy(kv => kv.Key)) output.WriteLine(line);
        // Asserted only after the table is written, so a failing run still shows each stage's
        // rows.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }

    static void WriteSave(EndToEndRun run, bool fair)
    {
        // The folder is emptied first, or the second setting would start from what the run before
        // it left there.
        if (Directory.Exists(run.DataDir)) Directory.Delete(run.DataDir, true);
        Directory.CreateDirectory(run.DataDir);
        var text = $"{LocalSaveData.DATA_VERSION_KEY}={LocalSaveData.DATA_VERSION_VALUE}\n{GameSettings.SAVE_NAME_FAIR_CONTINUE}={(fair ? 1 : 0)}";
        File.WriteAllBytes(run.DataDir + LocalSaveData.SAVEDATA_FILE_NAME, SaveFileCodec.Encode(text, LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef"));
    }
}
