using System.Globalization;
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

    public static string StageSceneName(int stageIndex) => string.Format(CultureInfo.InvariantCulture, "Stage_{0:000}", stageIndex);

    /// <summary>Registers the layer table, the scenes ("Logo", "Boot", "Game", the stages) and the templates.</summary>
    public static void Register()
    {
        GameLayerTable.Apply();
        SceneManager.Register(LOGO_SCENE, LogoSceneBuilder.Build);
        SceneManager.Register(BOOT_SCENE, BuildBoot);
        CharacterTemplates.Register();
        GameSceneBuilder.Register();
        StageScenes.Register();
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
