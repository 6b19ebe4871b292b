using System.Globalization;
using System.Numerics;
using BaseSystem;
using Boot;
using Logo;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The game's entry for the hosts. Call <see cref="InitializeSystem.RuntimeInitializeApplication"/>, then
/// <see cref="Register"/>, then load <see cref="FirstScene"/> (or the scene the command line names).
/// </summary>
public static class QuillmarkGame
{
    public const string LOGO_SCENE = LogoSceneBuilder.SCENE_NAME;
    public const string BOOT_SCENE = "Boot";
    public const string GAME_SCENE = "Game";

    public static string FirstScene => LOGO_SCENE;

    /// <summary>
    /// The index counts from zero and is padded to three digits, so 0 gives "Stage_000" and 5 gives
    /// "Stage_005". The invariant culture keeps this lookup key the same on every machine.
    /// </summary>
    public static string StageSceneName(int stageIndex) => string.Format(CultureInfo.InvariantCulture, "Stage_{0:000}", stageIndex);

    /// <summary>
    /// Registers the logo and boot scenes, and placeholders for "Game" and the stage scenes unless their real
    /// builders are registered already (a later registration replaces a placeholder).
    /// </summary>
    public static void Register()
    {
        GameLayerTable.Apply();
        SceneManager.Register(LOGO_SCENE, LogoSceneBuilder.Build);
        SceneManager.Register(BOOT_SCENE, BuildBoot);
        CharacterTemplates.Register();
        GameSceneBuilder.Register();
        StageScenes.Register();
        MadeStagePlay.Register();
        StageMakerScene.Register();
        // Checked only after the registrations above have run; done earlier, the name would still
        // look free.
        if (!SceneManager.IsRegistered(GAME_SCENE)) SceneManager.Register(GAME_SCENE, BuildGamePlaceholder);
        for (int i = 0; i < StageCount; i++)
        {
            string name = StageSceneName(i);
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, BuildStagePlaceholder);
        }
    }

    /// <summary>
    /// Bounds both the registration loop and the boot menu, so each stage the menu offers has a
    /// registered scene.
    /// </summary>
    const int StageCount = 6;

    /// <summary>
    /// The fallback is used both when there is no manager yet and when the key yields null.
    /// </summary>
    static string Localized(string key, string fallback) => LocalizeTextManager.Instance?.Get(key) ?? fallback;

    static void BuildBoot(Scene scene)
    {
        _ = scene;
        var menu = new List<BootScene.SceneMenu> { new(Localized("BOOT_GAME", "Game"), GAME_SCENE) };
        string stage = Localized("BOOT_STAGE", "Stage {0}");
        // Players count from one and scenes from zero: the entry labelled with 1 loads
        // "Stage_000".
        for (int i = 0; i < StageCount; i++)
            menu.Add(new(string.Format(CultureInfo.CurrentCulture, stage, i + 1), StageSceneName(i)));
        var boot = new GameObject("BootScene").AddComponent<BootScene>();
        boot.m_menuTable = menu.ToArray();
    }

    static void BuildGamePlaceholder(Scene scene)
    {
        _ = scene;
        var canvasRt = RectTransform.Create("Canvas");
        canvasRt.gameObject.AddComponent<Canvas>();
        canvasRt.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        var ground = RectTransform.Create("Ground", canvasRt);
        ground.Stretch();
        ground.gameObject.AddComponent<Image>().color = new Color(0.11f, 0.16f, 0.32f);
        var labelRt = RectTransform.Create("Label", canvasRt);
        labelRt.sizeDelta = new Vector2(640, 240);
        var label = labelRt.gameObject.AddComponent<Text>();
        label.text = Localized("GAME_PLACEHOLDER", "Game");
        label.fontSize = 48;
        label.color = new Color(0.97f, 0.95f, 0.90f);
    }

    static void BuildStagePlaceholder(Scene scene) => _ = new GameObject(scene.name);
}
