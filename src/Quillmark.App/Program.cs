using BaseSystem;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

internal static class Program
{
    static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine($"Quillmark: {error} (see --help)");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.CheckContent) return CheckContent(Console.Out);
        RegisterScenes();
        string first = cl.Scene ?? QuillmarkGame.FirstScene;
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"Quillmark: unknown scene: {first} (see --help)");
            return 2;
        }
        return cl.Headless ? RunHeadless(cl, first) : RunWindow(cl, first);
    }

    /// <summary>Checks the shipped stage and wave files: one line per problem, then a summary.</summary>
    internal static int CheckContent(TextWriter output, string? root = null)
    {
        var report = ContentCheck.CheckAll(root ?? Resources.Root);
        foreach (var p in report.Problems) output.WriteLine(p);
        output.WriteLine(report.Summary);
        return report.Sound ? 0 : 2;
    }

    static void RegisterScenes()
    {
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        // Until the game scene is built, the logo leads into the placeholder arena.
        if (!SceneManager.IsRegistered(QuillmarkGame.GAME_SCENE)) SceneManager.Register(QuillmarkGame.GAME_SCENE, PlaceholderScene.Build);
        QuillmarkGame.Register();
    }

    /// <summary>Seeds the random source and loads the first scene, on either host.</summary>
    static void Boot(CommandLine cl, string firstScene)
    {
        if (cl.Seed is int seed) GameRandom.InitState(seed);
        InitializeSystem.RuntimeInitializeApplication();
        SceneManager.LoadScene(firstScene);
    }

    static int RunHeadless(CommandLine cl, string firstScene)
    {
        var platform = new HeadlessPlatform
        {
            PersistentDataPath = cl.Host.DataDirectory,
            SystemLanguage = cl.Host.Language,
        };
        if (cl.Host.Size is var (w, h)) { platform.ScreenWidth = w; platform.ScreenHeight = h; }
        using var host = new HeadlessHost(cl.Host.FixedDelta, platform);
        Boot(cl, firstScene);
        if (cl.Host.Screenshots.Count > 0) Log.Warning("--screenshot needs the window; ignored with --headless.");
        int frames = cl.Host.Frames > 0 ? cl.Host.Frames : int.MaxValue;
        for (int i = 0; i < frames && !host.QuitRequested; i++) host.Step();
        return 0;
    }

    static int RunWindow(CommandLine cl, string firstScene) =>
        RaylibHost.Run("Quillmark", cl.Host, _ => Boot(cl, firstScene));
}
