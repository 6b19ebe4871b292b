/*
 * Builds the play scene in code and tells the HUD which wave is under way. Register hands Build to
 * the scene manager under the game scene's name. Build then makes the cameras, the game canvas
 * with its HUD, the result canvas and the loading and ad objects, and last the GameManager, which
 * receives references to what was made before it. Its button listeners are added only after that.
 * The HUD reaches the stage through callbacks instead of references, so it can be built before a
 * stage exists.
 */
using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Registers the "Game" scene: the sequence, loading, drawing, ads, cameras, canvases and windows.</summary>
public static partial class GameSceneBuilder
{
    public const int GAME_CANVAS_ORDER = 10;
    public const int TAP_TO_START_ORDER = 15;
    public const int RESULT_CANVAS_ORDER = 20;
    public const int GAME_OVER_ORDER = 30;

    /// <summary>
    /// The wave under way and the stage's count; 0 before the first wave. The stage's index names the next wave
    /// to make and is 0 again once the last one is out, so the last wave is the count.
    /// </summary>
    public static (int wave, int of) WaveUnderWay()
    {
        if (GameManager.Instance is not { } gm || StageManager.Instance is not { } stage) return (0, 0);
        // Outside play, the wave break and the result there is no wave to name, even with a stage
        // present.
        if (gm.m_currentSequence is not (GameManager.Sequence.Game or GameManager.Sequence.NextWave or GameManager.Sequence.Result)) return (0, 0);
        // A stage that counts no waves still reads as one, so the total is never 0 during play.
        int of = System.Math.Max(1, stage.waveNum);
        int next = stage.m_currentWaveIndex;
        // The zero-based index of the next wave equals the one-based number of the current one.
        // With 3 waves, index 1 gives (1, 3), 2 gives (2, 3), and the wrapped 0 gives (3, 3).
        return (next == 0 ? of : System.Math.Min(next, of), of);
    }

    public static void Register()
    {
        SceneManager.Register(QuillmarkGame.GAME_SCENE, Build);
        ScreenPreview.Register();
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        var cameras = BuildCameras();

        var canvasRt = RectTransform.Create("GameCanvas");
        ScreenKit.OwnCanvas(canvasRt.gameObject, GAME_CANVAS_ORDER);
        // Strokes draw first; the HUD and its buttons lie above them.
        StrokeSceneParts.Build(canvasRt);
        // Both feeds look up the managers on each call; a value read here would be stale, as
        // GameManager is made further down.
        var hud = HudBuilder.Build(canvasRt, new HudBuilder.Feed(static () => StageManager.Instance?.StartMoney, WaveUnderWay));
        BigZombieCallout.Build(canvasRt, static () => CharacterKit.IsSequence(GameManager.Sequence.Game), static () => StageManager.Instance?.EnemyTransform);
        // What the stroke would build, and why a stroke was not taken, read above everything else on the canvas.
        canvasRt.Find("StrokePreview")?.SetAsLastSibling();
        // Moved after the preview, so the hint ends as the very last sibling. Anything added to
        // this canvas later in Build would cover both.
        canvasRt.Find(DroppedHint.NAME)?.SetAsLastSibling();

        var resultRt = RectTransform.Create("ResultCanvas");
        ScreenKit.OwnCanvas(resultRt.gameObject, RESULT_CANVAS_ORDER);

        var temp = new GameObject("Temp").transform;
        new GameObject(nameof(LoadManager)).AddComponent<LoadManager>();
        new GameObject(nameof(AdController)).AddComponent<AdController>();

        var gmObject = new GameObject(nameof(GameManager));
        GameManager gm;
        // The references are in place before Awake reads them, as a scene's authored values would be.
        using (EngineRuntime.Current.DeferAwake())
        {
            gm = gmObject.AddComponent<GameManager>();
            gm.m_canvas = canvasRt;
            gm.m_resultCanvas = resultRt;
            gm.m_tempTransform = temp;
            gm.m_moneyTextUI = hud.money;
            gm.m_manualButton = hud.manualButton;
            gm.m_getMoneyButton = hud.getMoney;
            // The offer shares the run's own set of holds. It is read here before GameManager's
            // Awake, so the set must not depend on Awake to exist.
            hud.getMoney.m_holds = gm.holds;
            gm.m_NoMoneyImage = hud.noMoney;
            gm.m_resultLight = cameras.resultLight;
            // The lambda reads the stage index when the template is built from, not now, so it
            // shows the stage current at that moment.
            gm.m_tapToStartTemplate = new Template("TapToStart", () => WindowBuilder.BuildTapToStart(new(gm.holds, gm.currentStageIndex, gm.CloseTapToStart)));
            gm.m_manualWindowTemplate = new Template("ManualWindow", WindowBuilder.BuildManualWindow);
            gm.m_resultWindowTemplate = new Template("ResultWindow", WindowBuilder.BuildResultWindow);
            gm.m_gameOverWindowTemplate = new Template("GameOverWindow", WindowBuilder.BuildGameOverWindow);
            gm.m_waveWindowTemplate = new Template("WaveWindow", WindowBuilder.BuildWaveWindow);
        }
        hud.manualButton.onClick.AddListener(gm.OnManualBtn);
        hud.getMoneyButton.onClick.AddListener(gm.OnGetMoney);
    }

    /// <summary>
    /// Only the light has to leave BuildCameras, for GameManager; the virtual cameras and the
    /// result camera go to CameraManager.
    /// </summary>
    sealed record CameraRig(Light resultLight);

    static CameraRig BuildCameras()
    {
        var camGo = new GameObject("MainCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = ArenaView.CAMERA_FOV;
        cam.farClipPlane = CommonDefines.GAME_CAMERA_FAR;
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);
        camGo.transform.position = ArenaView.CAMERA_POSITION;
        camGo.transform.LookAt(ArenaView.CAMERA_LOOK_AT);
        camGo.AddComponent<CameraBrain>().blendTime = 0.6f;

        var rig = new GameObject("CameraRig");
        var manager = rig.AddComponent<CameraManager>();

        var mainGo = new GameObject("VirtualCameraMain", rig.transform);
        var main = mainGo.AddComponent<VirtualCamera>();
        // Lens, position and target repeat those of the real camera above; change them together or
        // the two views disagree.
        main.fieldOfView = ArenaView.CAMERA_FOV;
        mainGo.transform.position = ArenaView.CAMERA_POSITION;
        mainGo.transform.LookAt(ArenaView.CAMERA_LOOK_AT);
        mainGo.AddComponent<MainCamera>();

        // The sub view: a low walk-in toward the king; its steps land on frames 60 and 100.
        var subGo = new GameObject("VirtualCameraSub", rig.transform);
        var sub = subGo.AddComponent<VirtualCamera>();
        sub.fieldOfView = 40f;
        subGo.AddComponent<SubCamera>();
        var look = ArenaView.CAMERA_LOOK_AT;
        var start = new Vector3(0f, 9f, -12f);
        var end = new Vector3(0f, 7f, -7.5f);
        // The aim is worked out from the end point and the clip moves only the position, so the
        // rotation stays fixed and points exactly at the target only when the walk ends.
        subGo.transform.position = end;
        subGo.transform.LookAt(look);
        var clip = new AnimationClip("SubWalkIn", 2f, loop: false)
            .AddTrack("", AnimatedProperty.LocalPosition, t =>
            {
                float k = Mathf.Clamp01(t / 2f);
                // Three shrinking bumps, zero at both ends, so the walk finishes exactly on the
                // end point. They peak at t = 1/3, 1 and 5/3, and the two footstep events fall on
                // the last two. At t = 1, k is 0.5, the bob is 0.06 and the position is (0, 8.06,
                // -9.75).
                float bob = MathF.Abs(MathF.Sin(k * MathF.PI * 3f)) * 0.12f * (1f - k);
                return Vector3.Lerp(start, end, k * k * (3f - 2f * k)) + new Vector3(0f, bob, 0f);
            })
            .AddEvent(1f, nameof(SubCamera.PlaySoundFootStep60))
            .AddEvent(100f / 60f, nameof(SubCamera.PlaySoundFootStep100));
        var controller = new AnimatorController("SubCamera");
        controller.AddLayer("Base").AddState("WalkIn", clip);
        subGo.AddComponent<Animator>().runtimeAnimatorController = controller;
        subGo.SetActive(false);

        manager.m_virtualCameras = [main, sub];

        var resultGo = new GameObject("ResultCamera", rig.transform);
        var resultCam = resultGo.AddComponent<Camera>();
        resultCam.fieldOfView = 35f;
        resultCam.depth = 10f;
        resultCam.enabled = false;
        resultGo.transform.position = new Vector3(0f, 3f, -6f);
        resultGo.transform.LookAt(new Vector3(0f, 1.2f, 0f));
        manager.m_resultCamera = resultCam;

        var lightGo = new GameObject("ResultLight");
        // The angles are radians: a yaw of 27 degrees and a pitch of 54.
        lightGo.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.15f, MathF.PI * 0.3f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.5f;
        light.shadowStrength = 0f;
        light.enabled = false;
        return new CameraRig(light);
    }

    /// <summary>
    /// A made stage's own title wins and the index is then ignored. Otherwise the zero-based index
    /// is shown from one, so 0 reads "Stage 1" in the English text.
    /// </summary>
    public static string StageTitle(int stageIndex) => MadeStagePlay.Current != null
        ? MadeStagePlay.Title
        : ScreenKit.Format(ScreenKit.T("RESULT_STAGE", "Stage {0}"), stageIndex + 1);
}
