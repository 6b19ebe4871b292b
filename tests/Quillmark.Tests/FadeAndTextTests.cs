/*
 * Steps the game frame by frame to check the screen fade and the localized text tables. The fade
 * tests boot the game, start a fade through the shared FadeManager and read the cover image's
 * alpha between steps, so their expected values are frame counts turned into fractions of the
 * fade's length. The text tests either hand lines straight to the table parser, or start the game
 * and read what the manager and the labels then hold. Language settings are written before the
 * start, as the table in use is checked right after it.
 */
using BaseSystem;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class FadeTests : GameTestBase
{
    FadeManager Fade => FadeManager.instance!;
    Image Cover => Fade.fadeImage!;

    void Boot()
    {
        QuillmarkGame.Start();
        Step();
    }

    /// <summary>
    /// A zero length takes effect inside the call: with no step between, the cover is opaque and
    /// IsFading is already false, while IsDisp reports it as showing.
    /// </summary>
    [Fact]
    public void Starts_clear_and_a_fade_out_of_no_length_covers_at_once()
    {
        Boot();
        Assert.False(Cover.enabled);
        Assert.Equal(0f, Fade.fadeColor.a);
        Assert.False(Fade.IsDisp());

        Fade.FadeOut(0f);
        Assert.True(Cover.enabled);
        Assert.Equal(1f, Cover.color.a);
        Assert.False(Fade.IsFading());
        Assert.True(Fade.IsDisp());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_fade_in_reveals_over_its_real_time_even_while_game_time_stands_still(float timeScale)
    {
        Boot();
        Fade.FadeOut(0f);
        Time.timeScale = timeScale;
        Fade.FadeIn(0.5f);
        Assert.Equal(1f, Cover.color.a);
        Assert.True(Fade.IsFading());

        var alphas = new List<float>();
        // The cap of 40 steps makes a fade that never ends fail the assertion below instead of
        // looping for ever.
        for (int i = 0; i < 40 && Fade.IsFading(); i++)
        {
            Step();
            alphas.Add(Cover.color.a);
        }
        Assert.False(Fade.IsFading());
        // Half a second at 60 frames a second is 30 steps, with one either way for rounding; a
        // time scale of 0 must give the same count.
        Assert.InRange(alphas.Count, 29, 31);
        Assert.Equal(0f, alphas[^1]);
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1]);
        Assert.False(Cover.enabled);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Every_fade_restarts_from_its_own_start_alpha()
    {
        Boot();
        Fade.FadeIn(0.5f);
        Assert.Equal(1f, Cover.color.a);
        Step(10);
        Fade.FadeOut(0.5f);
        Assert.Equal(0f, Cover.color.a);
        Step(10);
        float mid = Cover.color.a;
        // Ten of about 30 frames have passed, so alpha is near 10 / 30 = 0.33. The next FadeOut
        // must drop it back to 0, not carry on from there.
        Assert.InRange(mid, 0.2f, 0.5f);
        Fade.FadeOut(0.5f);
        Assert.Equal(0f, Cover.color.a);

        Step(5);
        // Stop freezes the alpha where it is and leaves the cover enabled; only the Reset further
        // down clears the colour and hides it.
        Fade.Stop();
        float stopped = Cover.color.a;
        Step(5);
        Assert.Equal(stopped, Cover.color.a);
        Assert.True(Cover.enabled);

        Fade.Reset();
        Assert.Equal(new Color(0, 0, 0, 0), Cover.color);
        Assert.False(Cover.enabled);
    }

    [Fact]
    public void A_colour_written_during_a_fade_does_not_change_the_running_fade()
    {
        Boot();
        Fade.FadeOut(new Color(1f, 0f, 0f), 0.5f);
        Step(3);
        // The written colour shows at once, but the running fade keeps the red it was started with
        // and paints over the blue on its next step.
        Fade.fadeColor = new Color(0f, 0f, 1f, 0.9f);
        Assert.Equal(0f, Cover.color.r);
        Assert.Equal(1f, Cover.color.b);
        Step();
        Assert.Equal(1f, Cover.color.r);
        Assert.Equal(0f, Cover.color.b);
        Host.StepSeconds(0.6f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Cover.color);
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_fade()
    {
        Boot();
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        var task = waiter.StartTask(Fade.Co_FadeOut(0.25f));
        Assert.True(task.IsRunning);
        Assert.True(Host.StepUntil(() => task.IsDone, 30));
        Assert.Equal(1f, Cover.color.a);
    }

    /// <summary>
    /// Empty on purpose: StartTask is called on a component, so the test needs one to run the
    /// fade's task.
    /// </summary>
    sealed class Waiter : MonoBehaviour { }
}

public class LocalizedTextTests : GameTestBase
{
    /// <summary>
    /// Each row is a line with the key and text it must give; an empty array means the line adds
    /// nothing. Only the first comma splits, so "A,1,2" gives "1,2". Quotes go from the ends only,
    /// however many there are, and a trailing carriage return shields the closing quote from that.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "TITLE,\"Draw<br>to defend\"", ["TITLE", "Draw\nto defend"] },
        { "A,1,2", ["A", "1,2"] },
        { "no comma here", [] },
        { "", [] },
        { "Q,\"\"quoted\"\"", ["Q", "quoted"] },
        { "IN,say \"hi\" now", ["IN", "say \"hi\" now"] },
        { "CR,\"text\"\r", ["CR", "text\"\r"] },
        { ",empty key", ["", "empty key"] },
        { "E,", ["E", ""] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Table_lines_parse_into_keys_and_texts(string line, string[] expected)
    {
        var table = new Dictionary<string, string>();
        // The extra line proves that parsing goes on after a line it rejects; its key is then
        // removed so that Assert.Empty speaks for the tested line alone.
        LocalizeTextManager.Parse(line + "\nNEXT,after", table);
        Assert.Equal("after", table["NEXT"]);
        table.Remove("NEXT");
        if (expected.Length == 0) Assert.Empty(table);
        else Assert.Equal(expected[1], Assert.Contains(expected[0], table));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Tap to start")]
    [InlineData(SystemLanguage.Japanese, "タップしてスタート")]
    [InlineData(SystemLanguage.French, "Tap to start")]
    public void The_system_language_picks_the_table_and_others_get_english(SystemLanguage language, string tapToStart)
    {
        Platform.SystemLanguage = language;
        QuillmarkGame.Start();
        var manager = LocalizeTextManager.Instance!;
        Assert.True(manager.IsReady());
        Assert.Equal(tapToStart, manager.Get("TAP_TO_START"));
        Assert.Null(manager.Get("NO_SUCH_KEY"));
    }

    [Fact]
    public void The_language_override_wins_over_the_system_language()
    {
        LocalizeTextManager.LanguageOverride = SystemLanguage.Japanese;
        // The override is static, so it is cleared even when an assertion fails, or later tests
        // would start in Japanese.
        try
        {
            QuillmarkGame.Start();
            Assert.Equal(SystemLanguage.Japanese, LocalizeTextManager.Instance!.language);
        }
        finally { LocalizeTextManager.LanguageOverride = null; }
    }

    [Fact]
    public void Both_tables_hold_the_same_keys_with_non_empty_texts()
    {
        var en = new Dictionary<string, string>();
        var ja = new Dictionary<string, string>();
        LocalizeTextManager.Parse(Resources.Load<TextAsset>("Text/TextKTW27_English")!.text, en);
        LocalizeTextManager.Parse(Resources.Load<TextAsset>("Text/TextKTW27_Japanese")!.text, ja);
        Assert.Equal(en.Keys.Order(), ja.Keys.Order());
        Assert.All(en.Values.Concat(ja.Values), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        // A carriage return left in a text would mean the table has line ends the parser does not
        // strip, as in the CR row above.
        Assert.All(en.Values.Concat(ja.Values), t => Assert.DoesNotContain('\r', t));
    }

    [Fact]
    public void Labels_get_their_text_once_ready_and_an_error_mark_for_unknown_keys()
    {
        QuillmarkGame.Start();
        var good = Label("TAP_TO_START");
        var bad = Label("NO_SUCH_KEY");
        Step(2);
        Assert.Equal("Tap to start", good.text);
        Assert.Equal(SetLocalize.ERROR_TEXT, bad.text);
    }

    /// <summary>
    /// The key is set only after AddComponent returns, so the lookup has to come later, in the
    /// steps the caller takes. The "authored" text shows whether it was replaced.
    /// </summary>
    static Text Label(string key)
    {
        var rt = RectTransform.Create("Label");
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "authored";
        rt.gameObject.AddComponent<SetLocalize>().m_textId = key;
        return text;
    }
}
