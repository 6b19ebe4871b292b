using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Registers the six stage scenes, each built from its file under Resources/Stage when the scene loads, so a
/// stage changes without recompiling. A faulty file is reported line by line in the log and the stage is
/// still built from what is sound; a file that cannot be read at all gives a plain fallback arena.
/// </summary>
public static partial class StageScenes
{
    /// <summary>Registers "Stage_000".."Stage_005" and a look-only view of each ("StageView_N").</summary>
    public static void Register()
    {
        for (int i = 0; i < CommonDefines.STAGE_COUNT; i++)
        {
            int stage = i;
            SceneManager.Register(QuillmarkGame.StageSceneName(stage), _ => Build(stage));
            SceneManager.Register(ViewSceneName(stage), _ => BuildView(stage));
        }
    }

    /// <summary>Reads a stage's file; the problems found are added to <paramref name="problems"/>.</summary>
    public static StageData? Load(int stage, List<ContentProblem> problems)
    {
        string file = ContentCheck.StageFile(stage);
        var status = Resources.TryLoad<TextAsset>(file[..^".json".Length], out var text);
        if (text == null)
        {
            // Too large or not a regular file is not the same as missing.
            problems.Add(new(file, "(file)", status == ResourceStatus.Unreadable
                ? $"cannot be read (not a regular file, or larger than {Resources.MaxFileBytes} bytes)"
                : "missing"));
            return null;
        }
        return ContentCheck.ReadStage(file, text.text, problems);
    }

    /// <summary>Builds stage <paramref name="stage"/> into the scene being built; returns its stage manager.</summary>
    public static StageManager Build(int stage)
    {
        var problems = new List<ContentProblem>();
        var data = Load(stage, problems);
        foreach (var p in problems) Log.Error("Stage content: " + p);
        if (data == null)
        {
            Log.Error($"Stage {stage}: its file could not be read; a plain arena stands in for it.");
            data = Fallback();
        }
        return Build(data, QuillmarkGame.StageSceneName(stage));
    }

    /// <summary>Builds a stage from data already read (and checked).</summary>
    public static StageManager Build(StageData data, string name)
    {
        var root = new GameObject(name).transform;
        var art = new StageArt(root);
        if (data.backdrop != null) art.Backdrop(data.backdrop);
        foreach (var f in data.floor ?? []) if (f != null) art.Floor(f);
        var drawRoot = new GameObject("DrawArea", root).transform;
        foreach (var a in data.drawAreas ?? []) if (a != null) DrawArea(a, drawRoot);
        var wallRoot = new GameObject("Walls", root).transform;
        foreach (var w in data.walls ?? []) if (w != null) art.Wall(w, wallRoot);
        var propRoot = new GameObject("Props", root).transform;
        foreach (var p in data.props ?? []) if (p != null) art.Prop(p, propRoot);
        Veils(data, root, art);
        return Manager(data, root);
    }

    static void DrawArea(AreaData a, Transform parent)
    {
        // Invisible: the floor shows where the arena is; this is only what the placement ray hits.
        var go = new GameObject("Surface", parent) { layer = CommonDefines.OBJ_LAYER_DRAW_AREA };
        go.transform.position = a.position - new Vector3(0f, a.size.Y * 0.5f, 0f);
        go.transform.rotation = EulerMath.FromEuler(0f, a.rotationY, 0f);
        go.AddComponent<BoxCollider>().size = a.size;
    }

    static void Veils(StageData data, Transform root, StageArt art)
    {
        var veilRoot = new GameObject("Veils", root).transform;
        var portal = Template.Find(TemplateNames.PORTAL);
        if (portal == null && (data.veils?.Length ?? 0) > 0)
            Log.Warning($"Template '{TemplateNames.PORTAL}' is not registered: the gates show no portal.");
        int n = 0;
        foreach (var v in data.veils ?? [])
        {
            if (v == null) continue;
            var go = new GameObject($"Veil_{n++}", veilRoot) { layer = CommonDefines.OBJ_LAYER_EVENT };
            go.transform.position = v.position + new Vector3(0f, v.size.Y * 0.5f, 0f);
            go.transform.rotation = EulerMath.FromEuler(0f, v.rotationY, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = v.size;
            box.isTrigger = true;
            go.AddComponent<Veil>().m_portal = portal;
            art.Gate(v, veilRoot);
        }
    }

    static StageManager Manager(StageData data, Transform root)
    {
        var go = new GameObject("StageManager", root);
        var players = new GameObject("Player", go.transform).transform;
        var enemies = new GameObject("Enemies", go.transform).transform;
        var temp = new GameObject("Temp", go.transform).transform;
        var sm = go.AddComponent<StageManager>();
        sm.m_enumModelType = data.m_enumModelType;
        sm.m_startMoney = Math.Clamp(data.m_startMoney, 0, ContentCheck.MAX_START_MONEY);
        sm.m_waveNum = Math.Clamp(data.m_waveNum, 1, ContentCheck.MAX_WAVES);
        sm.m_stageData = data;
        sm.m_cast = data.cast;
        sm.m_playerTransform = players;
        sm.m_enemyTransform = enemies;
        sm.m_tempTransform = temp;

        var king = Template.Find(TemplateNames.KING);
        if (king == null)
        {
            Log.Warning($"Template '{TemplateNames.KING}' is not registered: the stage has no king.");
            return sm;
        }
        var obj = GameObject.Instantiate(king, data.king, EulerMath.FromEuler(0f, data.kingRotationY, 0f), players);
        sm.m_player = obj.GetComponent<Player>() ?? obj.GetComponentInChildren<Player>();
        if (sm.m_player == null) Log.Warning($"Template '{TemplateNames.KING}' carries no Player: the stage has no king.");
        return sm;
    }

    /// <summary>A plain lawn with a king's place, for a stage whose file is gone.</summary>
    internal static StageData Fallback() => new()
    {
        name = "Fallback",
        m_startMoney = 3000,
        m_waveNum = 1,
        king = new Vector3(0f, 0f, -4.5f),
        floor = [new FloorData { position = Vector3.Zero + new Vector3(0f, 0f, 6f), size = new Vector3(12f, 0.2f, 26f), color = "#7DB661", solid = true }],
        drawAreas = [new AreaData { position = new Vector3(0f, 0f, 6f), size = new Vector3(12f, 0.1f, 26f) }],
    };
}
