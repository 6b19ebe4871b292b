using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark.Tests.Stroke;

/// <summary>Stands in for the game sequence: lets the drawing manager look for strokes in the Game phase.</summary>
sealed class DrawDriver : MonoBehaviour
{
    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is { isDrawEnabled: true, m_currentSequence: GameManager.Sequence.Game }) DrawManager.Instance?.CheckDrawLine();
    }
}

/// <summary>
/// A small arena: the main camera where every stage has it, a camera canvas with the drawing layer, a floor
/// on the drawable layer, the managers and the king, and test gimmick templates with prices.
/// </summary>
public abstract class StrokeTestBase : GameTestBase
{
    protected readonly Dictionary<string, int> Prices = new()
    {
        [TemplateNames.FENCE] = 100, [TemplateNames.FIRE_HYDRANT] = 200, [TemplateNames.SOLDIER] = 300,
        [TemplateNames.TEAR_GAS] = 400, [TemplateNames.BOMB] = 500,
    };
    protected readonly List<(string type, string value)> Events = new();

    protected DrawManager Draw = null!;
    protected GameManager Game = null!;
    protected StageManager Stage = null!;
    protected Animator KingAnimator = null!;
    protected Camera Cam = null!;
    protected Transform Temp = null!;

    /// <summary>The floor: 20 m wide, from z = −6 to z = 14, top at y = 0.</summary>
    protected static readonly Vector3 FloorCentre = new(0, -0.5f, 4f);
    protected static readonly Vector3 FloorSize = new(20, 1, 20);

    protected void Build(int money = 100_000)
    {
        Input.touchSupported = true;
        InitializeSystem.RuntimeInitializeApplication();
        foreach (var name in GimmickTable.Gimmicks.Select(g => g.template))
        {
            string n = name;
            Template.Register(n, () =>
            {
                var go = new GameObject(n);
                go.AddComponent<Trap>().m_price = Prices[n];
                go.AddComponent<CapsuleCollider>().radius = 0.5f;
                return go;
            });
        }

        Cam = new GameObject("Main Camera").AddComponent<Camera>();
        Cam.fieldOfView = ArenaView.CAMERA_FOV;
        Cam.transform.position = ArenaView.CAMERA_POSITION;
        Cam.transform.LookAt(ArenaView.CAMERA_LOOK_AT);

        var canvasRt = RectTransform.Create("GameCanvas");
        var canvas = canvasRt.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Cam;
        canvas.planeDistance = 1f;
        canvasRt.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);

        var floor = new GameObject("Floor") { layer = CommonDefines.OBJ_LAYER_DRAW_AREA };
        floor.transform.position = FloorCentre;
        floor.AddComponent<BoxCollider>().size = FloorSize;

        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.money = money;
        Game.MoveSequence(GameManager.Sequence.Game);
        // The real sequence would start loading a stage; the driver below plays its Game phase instead.
        Game.enabled = false;

        Stage = new GameObject("StageManager").AddComponent<StageManager>();
        Temp = new GameObject("Temp", Stage.transform).transform;
        Stage.m_tempTransform = Temp;
        Stage.m_enemyTransform = new GameObject("Enemies", Stage.transform).transform;
        var king = new GameObject("King", Stage.transform);
        Stage.m_player = king.AddComponent<Player>();
        KingAnimator = king.AddComponent<Animator>();
        var orders = new AnimatorController("King");
        orders.AddParameter("Instructions", AnimatorControllerParameterType.Trigger);
        KingAnimator.runtimeAnimatorController = orders;
        Stage.m_player.m_animator = KingAnimator;

        Draw = StrokeSceneParts.Build(canvasRt);
        new GameObject("Driver").AddComponent<DrawDriver>();
        GameEvents.Listener = (t, v) => Events.Add((t, v));
        Step(2);
    }

    public new void Dispose()
    {
        GameEvents.Listener = null;
        base.Dispose();
    }

    protected Vector2 ScreenOf(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A path over the floor, given as world points on it, in screen pixels.</summary>
    protected List<Vector2> OnFloor(float step, params Vector3[] corners) =>
        StrokePaths.Polyline(step, corners.Select(ScreenOf).ToArray());

    /// <summary>One finger down on the first point, moved through the rest one per frame, lifted where it stopped.</summary>
    protected void Drag(IReadOnlyList<Vector2> path, int finger = 0, bool lift = true)
    {
        Input.AddTouch(finger, TouchPhase.Began, path[0]);
        Step();
        for (int i = 1; i < path.Count; i++)
        {
            Input.AddTouch(finger, TouchPhase.Moved, path[i]);
            Step();
        }
        if (!lift) return;
        Input.AddTouch(finger, TouchPhase.Ended, path[^1]);
        Step();
    }

    protected List<GameObject> Placed(string name) =>
        Enumerable.Range(0, Temp.childCount).Select(Temp.GetChild).Where(t => !t.gameObject.IsDestroyed && t.gameObject.name == name).Select(t => t.gameObject).ToList();

    protected IEnumerable<string> EventsOf(string type) => Events.Where(e => e.type == type).Select(e => e.value);

    protected int LineCount => Draw.transform.childCount;
}
