using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// Every text of the maker, on every tab and tool, with problems listed, numbers at their limits and a field
/// being typed, laid out with the bundled fonts against its own box: it must fit at every text size in both
/// languages, in the desktop's words and the touch screen's.
/// </summary>
public sealed class MakerTextFitTests : TextFitTestBase
{
    [Theory]
    [InlineData(SystemLanguage.English, true)]
    [InlineData(SystemLanguage.Japanese, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Japanese, false)]
    public void Every_maker_text_fits_its_box_at_every_text_size(SystemLanguage language, bool desktop)
    {
        var metrics = StartWithFonts(language, desktop);
        var faults = new List<string>();
        foreach (int size in new[] { 100, 125, 150 })
        {
            GameSettings.SetTextSize(size);
            foreach (var (state, setUp) in States())
            {
                StageMakerScene.Session = MakerSession.New(0, StageMakerScene.BaseData(0), ScreenKit.T("MAKER_NEW_NAME", "My stage"));
                SceneManager.LoadScene(StageMakerScene.SCENE);
                Step(2);
                var maker = StageMaker.Instance ?? throw new Xunit.Sdk.XunitException("the maker did not open");
                setUp(maker);
                maker.Refresh();
                Step(1);
                foreach (var text in GameObject.Find("MakerCanvas")!.GetComponentsInChildren<Text>())
                {
                    if (!text.isActiveAndEnabled || text.text.Length == 0) continue;
                    // A text field may take two lines for a long name.
                    if (Misfit(text, metrics, "MakerField") is { } why) faults.Add($"{size}% {state}: {NameOf(text.transform)} {why}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    static string NameOf(Transform t) => t.parent == null || t.parent.name == "MakerCanvas" ? t.name : NameOf(t.parent) + "/" + t.name;

    static IEnumerable<(string, Action<StageMaker>)> States()
    {
        for (int tool = 0; tool < 5; tool++)
        {
            int t = tool;
            yield return ($"arena tool {t}", m => { m.Session.Tab = 0; m.Session.CurrentTool = (MakerSession.Tool)t; });
        }
        yield return ("a prop turned", m => { m.Session.CurrentTool = MakerSession.Tool.Prop; m.Session.PropTurn = 3; m.Session.PropIndex = 7; });
        // Problems: no gate, so every wave has no zombies; three waves with groups at their limits.
        yield return ("waves at their limits with problems", m =>
        {
            var s = m.Session;
            for (int i = 0; i < 8; i++) s.AddWave();
            for (int i = 0; i < 3; i++) s.AddGroup(0);
            s.EditGroup(0, 0, g => { g.count = 40; g.spacing = 5f; g.big = true; });
            s.EditGroup(0, 1, g => { g.count = 1; g.spacing = 0.25f; });
            s.Erase(s.Stage.veils![0].position);
            s.Tab = 1;
            s.WaveShown = 8;
        });
        yield return ("stage tab with a long name and the most money", m =>
        {
            m.Session.SetName("Moonlit Graveyard of the Forty Lanterns");
            m.Session.SetAuthor("ＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷＷ");
            m.Session.SetStartMoney(MadeStages.MAX_START_MONEY);
            m.Session.Tab = 2;
        });
        for (int b = 0; b < CommonDefines.STAGE_COUNT; b++)
        {
            int stage = b;
            yield return ($"arena {stage}", m => { m.Session.Maker.baseStage = stage; m.Session.SetStartMoney(0); m.Session.Tab = 2; });
        }
        yield return ("unsaved warning", m => m.Back());
        yield return ("code copied", m => { m.Session.Tab = 2; m.CopyCode(); });
        yield return ("saved toast", m => { m.Session.SetName("Moonlit Graveyard of the Forty Lanterns"); m.Save(); });
    }
}
