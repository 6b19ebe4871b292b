using System.Globalization;
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The stage maker: the arena as the game frames it in the upper part of the screen, the tools, waves and the
/// stage's settings in a panel below. The session outlives the scene, so a test play comes back to it as it was.
/// </summary>
public static class StageMakerScene
{
    public const string SCENE = "StageMaker";
    /// <summary>The arena's view takes the screen above the panel.</summary>
    public const float VIEW_BOTTOM = 0.34f, VIEW_TOP = 0.86f;

    /// <summary>The stage being made; it outlives the maker's scene while a test play runs.</summary>
    public static MakerSession? Session { get; set; }

    public static void Register() => SceneManager.Register(SCENE, _ => Build());

    /// <summary>A new stage on the first arena; the maker opens.</summary>
    public static void OpenNew()
    {
        Session = MakerSession.New(0, BaseData(0), ScreenKit.T("MAKER_NEW_NAME", "My stage"));
        Load();
    }

    public static void OpenFile(MadeStage stage)
    {
        AudioController.Press();
        Session = MakerSession.Open(stage);
        Load();
    }

    static void Load()
    {
        MadeStagePlay.Stop();
        var host = GameManager.Instance ?? (MonoBehaviour?)StageMaker.Instance;
        if (host != null) host.StartTask(CommonExtensions.LoadScene(SCENE, 0.3f));
        else SceneManager.LoadScene(SCENE);
    }

    /// <summary>A shipped stage's data, as the base of a new one; the plain arena when it cannot be read.</summary>
    public static StageData BaseData(int stage)
    {
        var problems = new List<ContentProblem>();
        return StageScenes.Load(stage, problems) ?? StageScenes.Fallback();
    }

    static void Build()
    {
        Session ??= MakerSession.New(0, BaseData(0), ScreenKit.T("MAKER_NEW_NAME", "My stage"));
        var camGo = new GameObject("MakerCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 44f;
        cam.farClipPlane = CommonDefines.GAME_CAMERA_FAR;
        cam.rect = new Rect(0f, VIEW_BOTTOM, 1f, VIEW_TOP - VIEW_BOTTOM);
        // Higher and steeper than the game's view: the whole ground in sight for placing things.
        camGo.transform.position = new Vector3(0f, 31f, -8f);
        camGo.transform.LookAt(new Vector3(0f, 0f, 6f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(52f, -35f, 0f);
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.shadowStrength = 0.45f;

        var canvas = RectTransform.Create("MakerCanvas");
        ScreenKit.OwnCanvas(canvas.gameObject, 10);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var maker = new GameObject("StageMaker").AddComponent<StageMaker>();
        maker.Init(Session, cam, canvas);
        FadeManager.instance?.FadeIn(0.3f);
    }
}
