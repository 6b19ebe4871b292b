using System.Globalization;
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// Boots the services and the game's scenes over small stage fixtures: each stage scene holds a stage manager
/// with its containers and a king, and its waves are JSON files in a temporary resource folder.
/// </summary>
public abstract class FlowTestBase : GameTestBase, IDisposable
{
    readonly string m_savedRoot = Resources.Root;
    protected string ResourceRoot { get; }
    protected List<(string type, string value)> Events { get; } = new();

    protected FlowTestBase()
    {
        ResourceRoot = Path.Combine(DataDir, "Resources");
        Directory.CreateDirectory(Path.Combine(ResourceRoot, "Wave"));
        // The text tables come along so the windows read their real texts.
        var text = Path.Combine(m_savedRoot, "Text");
        if (Directory.Exists(text))
        {
            Directory.CreateDirectory(Path.Combine(ResourceRoot, "Text"));
            foreach (var f in Directory.GetFiles(text)) File.Copy(f, Path.Combine(ResourceRoot, "Text", Path.GetFileName(f)));
        }
        Resources.Root = ResourceRoot;
        Resources.UnloadUnusedAssets();
        GameEvents.Listener = (t, v) => Events.Add((t, v));
    }

    public new void Dispose()
    {
        GameEvents.Listener = null;
        GameManager.FixedStageOverride = null;
        Resources.Root = m_savedRoot;
        Resources.UnloadUnusedAssets();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected GameManager Game => GameManager.Instance!;
    protected StageManager Stage => StageManager.Instance!;

    /// <summary>Starts the game with its real templates; a fence price given replaces the real fence's.</summary>
    protected void Boot(int? fencePrice = null)
    {
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        // After the game's own registration, or it would put its fence back.
        if (fencePrice is int price)
            Template.Register(TemplateNames.FENCE, () =>
            {
                var go = new GameObject(TemplateNames.FENCE);
                go.AddComponent<Trap>().m_price = price;
                return go;
            });
        Step();
    }

    /// <summary>Registers "Stage_00N": a stage manager with its containers and a king.</summary>
    protected void RegisterStage(int index, int waves, int startMoney = 30000, StageManager.EnumModelType model = StageManager.EnumModelType.Normal)
    {
        SceneManager.Register(QuillmarkGame.StageSceneName(index), _ =>
        {
            var root = new GameObject("Stage");
            var enemies = new GameObject("Enemies", root.transform).transform;
            var temp = new GameObject("Temp", root.transform).transform;
            var kingRoot = new GameObject("King", root.transform);
            var king = new GameObject("KingBody", kingRoot.transform).AddComponent<Player>();
            king.m_hp = 10;
            using (EngineRuntime.Current.DeferAwake())
            {
                var sm = root.AddComponent<StageManager>();
                sm.m_waveNum = waves;
                sm.m_startMoney = startMoney;
                sm.m_enumModelType = model;
                sm.m_enemyTransform = enemies;
                sm.m_tempTransform = temp;
                sm.m_playerTransform = kingRoot.transform;
                sm.m_player = king;
            }
        });
    }

    /// <summary>Writes Wave/Wave{s}-{w}.json with zombies at the given x positions.</summary>
    protected void WriteWave(int stage, int wave, params float[] xs)
    {
        var entries = string.Join(",", xs.Select(x => string.Format(CultureInfo.InvariantCulture,
            "{{\"m_template\":\"Zombie\",\"m_position\":{{\"X\":{0},\"Y\":0,\"Z\":10}},\"m_rotationY\":180,\"m_guid\":\"\"}}", x)));
        WriteWaveText(stage, wave, "{\"m_eventData\":{\"eventType\":\"EVENT_TYPE_NONE\"},\"m_enemyDatas\":[" + entries + "]}");
    }

    protected void WriteWaveText(int stage, int wave, string text, string ext = ".json") =>
        File.WriteAllText(Path.Combine(ResourceRoot, "Wave", $"Wave{stage}-{wave}{ext}"), text);

    protected void StartGame()
    {
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Assert.True(Host.StepUntil(() => GameObject.FindObjectOfType<TapToStart>() != null, 300), "the tap-to-start screen never came");
    }

    /// <summary>Starts the game and taps through the tap-to-start screen.</summary>
    protected void Play()
    {
        StartGame();
        Step(2);
        Tap(new Vector2(360, 640));
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        // The fade-in covers the buttons until it has finished.
        Assert.True(Host.StepUntil(() => !BaseSystem.FadeManager.instance!.IsFading(), 60));
    }

    protected void Tap(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Clicks the named button where it is drawn.</summary>
    protected void Click(string buttonName)
    {
        var go = GameObject.Find(buttonName);
        Assert.NotNull(go);
        var r = UIGeometry.ScreenRect((RectTransform)go!.transform);
        Tap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
    }

    /// <summary>The current zombies fall (as their deaths would take them away).</summary>
    protected void ClearEnemies()
    {
        var enemies = Stage.EnemyTransform!;
        for (int i = enemies.childCount - 1; i >= 0; i--) GameObject.Destroy(enemies.GetChild(i).gameObject);
        Step();
    }

    protected IEnumerable<string> EventsOf(string type) => Events.Where(e => e.type == type).Select(e => e.value);
}
