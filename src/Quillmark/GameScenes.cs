using System.Globalization;
using BaseSystem;
using Boot;
using Logo;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The game's entry for the hosts. Call <see cref="Register"/>, then <see cref="Start"/>, then load
/// <see cref="FirstScene"/> (or the scene the command line names).
/// </summary>
public static class QuillmarkGame
{
    public const string LOGO_SCENE = LogoSceneBuilder.SCENE_NAME;
    public const string BOOT_SCENE = "Boot";
    public const string GAME_SCENE = "Game";

    public static string FirstScene => LOGO_SCENE;

    public static string StageSceneName(int stageIndex) => string.Format(CultureInfo.InvariantCulture, "Stage_{0:000}", stageIndex);

    /// <summary>
    /// The game's start-up in a host or a test: its own system services registered, then the framework's entry
    /// (<see cref="InitializeSystem.RuntimeInitializeApplication"/>), which makes them all.
    /// </summary>
    public static void Start()
    {
        RegisterServices();
        InitializeSystem.RuntimeInitializeApplication();
    }

    /// <summary>
    /// The game's own system services, made among the framework's in this order: its settings, read from the save
    /// store before the text tables load (so they load in the saved language); then, after the framework's own,
    /// the save records, the sound player and the pause.
    /// </summary>
    public static void RegisterServices()
    {
        SystemManager.RegisterService(SystemManager.ServiceSlot.AfterStore, LoadSettings);
        SystemManager.RegisterService(SystemManager.ServiceSlot.AfterFramework, GameSaveData.Create);
        SystemManager.RegisterService(SystemManager.ServiceSlot.AfterFramework, AudioController.Create);
        SystemManager.RegisterService(SystemManager.ServiceSlot.AfterFramework, DesktopPause.Create);
    }

    static GameObject? LoadSettings()
    {
        GameSettings.Load();
        return null;
    }

    /// <summary>Registers the game's services, the layer table, the scenes ("Logo", "Boot", "Game", the stages) and the templates.</summary>
    public static void Register()
    {
        RegisterServices();
        GameLayerTable.Apply();
        SceneManager.Register(LOGO_SCENE, LogoSceneBuilder.Build);
        SceneManager.Register(BOOT_SCENE, BuildBoot);
        CharacterTemplates.Register();
        GameSceneBuilder.Register();
        StageScenes.Register();
        MadeStagePlay.Register();
        StageMakerScene.Register();
    }

    const int StageCount = 6;

    static string Localized(string key, string fallback) => LocalizeTextManager.Instance?.Get(key) ?? fallback;

    static void BuildBoot(Scene scene)
    {
        _ = scene;
        var menu = new List<BootScene.SceneMenu> { new(Localized("BOOT_GAME", "Game"), GAME_SCENE) };
        string stage = Localized("BOOT_STAGE", "Stage {0}");
        for (int i = 0; i < StageCount; i++)
            menu.Add(new(string.Format(CultureInfo.CurrentCulture, stage, i + 1), StageSceneName(i)));
        var boot = new GameObject("BootScene").AddComponent<BootScene>();
        boot.m_menuTable = menu.ToArray();
    }
}
