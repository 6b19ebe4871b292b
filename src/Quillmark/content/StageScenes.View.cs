using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// A look at one stage without the game around it: the arena as the game's camera frames it, under a sun
/// like the game's. For authoring and screenshots; the game never loads it.
/// </summary>
public static partial class StageScenes
{
    public static string ViewSceneName(int stage) => $"StageView_{stage}";

    static void BuildView(int stage)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = ArenaView.CAMERA_POSITION;
        camera.transform.LookAt(ArenaView.CAMERA_LOOK_AT);
        camera.fieldOfView = ArenaView.CAMERA_FOV;
        camera.farClipPlane = CommonDefines.GAME_CAMERA_FAR;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(52f, -35f, 0f);
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.shadowStrength = 0.55f;

        var problems = new List<ContentProblem>();
        var data = Load(stage, problems);
        if (data?.backdrop is { } b) camera.backgroundColor = StageArt.Colour(b.skyTop);
        Build(stage);
    }
}
