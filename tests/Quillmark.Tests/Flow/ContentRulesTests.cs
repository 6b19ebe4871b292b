/*
 * Feeds hand-written wave files with bad or too many enemies to a running stage, and checks both
 * how many enemies are created and what the log says. Each test builds its entries with Zombie,
 * and LoadWave writes them as the second wave, runs its creation and returns the count.
 */
using System.Globalization;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The game loads waves by the content check's own rules: what the check names never reaches play.</summary>
public sealed class ContentRulesTests : FlowTestBase
{
    /// <summary>
    /// Numbers come in as text so that a test can write JSON no float could hold: 1e39 is beyond
    /// the float range of about 3.4e38.
    /// </summary>
    static string Zombie(string x, string scale = "1") =>
        $$"""{"m_template":"Zombie","m_position":{"X":{{x}},"Y":0,"Z":10},"m_scale":{"X":{{scale}},"Y":1,"Z":1},"m_rotationY":180,"m_guid":""}""";

    int LoadWave(string enemies)
    {
        Boot();
        RegisterStage(0, 2);
        WriteWaveText(0, 1, "{\"m_eventData\":{\"eventType\":\"EVENT_TYPE_NONE\"},\"m_enemyDatas\":[" + enemies + "]}");
        SceneManager.LoadScene("Stage_000", LoadSceneMode.Additive);
        var stage = StageManager.Instance!;
        Step();
        // Clears what booting and loading logged, so that the errors counted later come from
        // creating wave 1 alone.
        Log.Clear();
        stage.m_currentWaveIndex = 1;
        var task = stage.StartTask(stage.CoCreateEnemy());
        Assert.True(Host.StepUntil(() => task.IsDone, 10));
        return stage.EnemyTransform!.childCount;
    }

    [Fact]
    public void Null_far_off_and_misscaled_enemies_are_named_and_left_out_and_the_rest_play()
    {
        // A null entry threw here and cleared the wave; x = 1e39 made a physics fault every step.
        int created = LoadWave(string.Join(",", Zombie("0"), "null", Zombie("1e39"), Zombie("1", scale: "0"), Zombie("2")));
        Assert.Equal(2, created);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // One error for each bad entry. The indexes are places in the file's array, so the null at
        // [1] does not shift the entry at [2].
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Wave content: Wave/Wave0-1.json: m_enemyDatas[", e));
        Assert.Contains(errors, e => e.Contains("[1]: is null", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("[2].m_position: is not a finite vector", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("[3].m_scale", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wave_of_thousands_is_cut_to_what_the_game_can_play()
    {
        // x runs from -4 to 4 and round again (i = 0 gives -4, i = 8 gives 4), so each entry is
        // valid by itself and only their number breaks a rule.
        var many = string.Join(",", Enumerable.Range(0, 3000).Select(i => Zombie(((i % 9) - 4).ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(ContentCheck.MAX_ENEMIES_PER_WAVE, LoadWave(many));
        Assert.Contains(Log.Entries, e => e.Message.Contains($"3000 entries is more than {ContentCheck.MAX_ENEMIES_PER_WAVE}", StringComparison.Ordinal));
    }
}
