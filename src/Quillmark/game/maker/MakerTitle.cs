using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// What the title screen shows of made stages: "My stages" and "Make a stage" under the campaign's title, or,
/// while a made stage is up, its name, its maker and the way back.
/// </summary>
public static class MakerTitle
{
    public const string MY_STAGES_BUTTON = "MyStagesButton", MAKE_BUTTON = "MakeStageButton", LEAVE_BUTTON = "LeaveMadeStageButton";

    public static string NextHint => MadeStagePlay.FromMaker
        ? ScreenKit.T("MAKER_BACK_TO_MAKER", "Back to the maker")
        : ScreenKit.T("MAKER_BACK_TO_TITLE", "Back to the title");

    /// <summary>"1 wave", "3 waves".</summary>
    public static string WaveCount(int n) => n == 1 ? ScreenKit.T("MAKER_WAVE_COUNT_ONE", "1 wave") : ScreenKit.Format(ScreenKit.T("MAKER_WAVE_COUNT", "{0} waves"), n);

    /// <summary>The title's made-stage buttons on the ready screen; "My stages" holds <paramref name="holds"/> while it is open.</summary>
    public static void AddButtons(Transform root, Holds holds)
    {
        if (MadeStagePlay.Current is { } made)
        {
            // The campaign's coins and recordings are not this stage's: its own name and way back stand there.
            foreach (var campaignOnly in new[] { "StageCoins", "ReplaysButton", "BestBack", "Best" })
                if (root.Find(campaignOnly) is { } t) GameObject.DestroyImmediate(t.gameObject);
            // A long name steps its size down rather than running off the screen.
            if (root.Find("Stage")?.GetComponent<Text>() is { } title)
                title.fontSize = made.Name.Length switch { <= 12 => 84, <= 20 => 60, <= 30 => 44, _ => 36 };
            if (made.File.author.Trim().Length > 0)
                ScreenKit.Label("Author", root, new Vector2(0, 300), new Vector2(640, 50),
                    ScreenKit.Format(ScreenKit.T("MAKER_BY", "by {0}"), made.File.author.Trim()), 34, ScreenKit.Paper, bold: true).outlineColor = ScreenKit.Ink;
            // Its own waves and best clear, clear of the button below.
            string line = WaveCount(made.Waves.Length + MadeStagePlay.FirstWave);
            if (made.Id.Length > 0 && MadeStageRecords.LoadAll().TryGetValue(made.Id, out var best)) line += " · " + StageRecords.Describe(best);
            ScreenKit.Box("MadeBestBack", root, new Vector2(0, 244), new Vector2(640, 44), ScreenKit.InkDeep.WithAlpha(0.72f), 22);
            ScreenKit.Label("MadeBest", root, new Vector2(0, 244), new Vector2(620, 40), line, 24, ScreenKit.Gold, bold: true);
            var leave = ScreenKit.Button(LEAVE_BUTTON, root, new Vector2(0, 166), new Vector2(360, 80), ScreenKit.InkSoft, NextHint, 32);
            leave.onClick.AddListener(() => GameManager.Instance?.StartTask(MadeStageExit.Leave(0.3f)));
            return;
        }
        var mine = ScreenKit.Button(MY_STAGES_BUTTON, root, new Vector2(-150, 100), new Vector2(280, 80), ScreenKit.Leaf, ScreenKit.T("MAKER_MY_STAGES", "My stages"), 32);
        mine.onClick.AddListener(() => MadeStageListWindow.Open(holds));
        var make = ScreenKit.Button(MAKE_BUTTON, root, new Vector2(150, 100), new Vector2(280, 80), ScreenKit.Accent, ScreenKit.T("MAKER_MAKE", "Make a stage"), 32);
        make.onClick.AddListener(() =>
        {
            AudioController.Press();
            StageMakerScene.OpenNew();
        });
    }
}

/// <summary>The ways out of a made stage's play: back to the maker where it was left, or to the campaign's title.</summary>
public static class MadeStageExit
{
    public static IEnumerator<Wait?> Leave(float fade)
    {
        bool toMaker = MadeStagePlay.FromMaker;
        var fadeOut = FadeManager.instance;
        if (fadeOut != null)
        {
            fadeOut.fadeColor = new Color(0f, 0f, 0f, fadeOut.fadeColor.a);
            fadeOut.FadeOut(fade);
        }
        yield return null;
        while (fadeOut != null && fadeOut.IsFading()) yield return null;
        // Only now: until the screen is dark the stage still plays as the made one.
        MadeStagePlay.Stop();
        yield return SceneManager.LoadSceneAsync(toMaker ? StageMakerScene.SCENE : QuillmarkGame.GAME_SCENE, LoadSceneMode.Single);
    }
}
