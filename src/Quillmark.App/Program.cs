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
        return cl.Headless ? RunHeadless(cl) : RunWindow(cl);
    }

    /// <summary>Registers scenes, seeds the random source and loads the first scene.</summary>
    internal static bool Boot(CommandLine cl)
    {
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        if (cl.Seed is int seed) GameRandom.InitState(seed);
        string first = cl.Scene ?? (SceneManager.IsRegistered("Logo") ? "Logo" : PlaceholderScene.Name);
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"Quillmark: unknown scene: {first}");
            return false;
        }
        SceneManager.LoadScene(first);
        return true;
    }

    static int RunHeadless(CommandLine cl)
    {
        var platform = new HeadlessPlatform
        {
            PersistentDataPath = cl.Host.DataDirectory,
            SystemLanguage = cl.Host.Language,
        };
        if (cl.Host.Size is var (w, h)) { platform.ScreenWidth = w; platform.ScreenHeight = h; }
        using var host = new HeadlessHost(cl.Host.FixedDelta, platform);
        if (!Boot(cl)) return 2;
        if (cl.Host.Screenshots.Count > 0) Log.Warning("--screenshot needs the window; ignored with --headless.");
        int frames = cl.Host.Frames > 0 ? cl.Host.Frames : int.MaxValue;
        for (int i = 0; i < frames && !host.QuitRequested; i++) host.Step();
        return 0;
    }

    static int RunWindow(CommandLine cl)
    {
        int code = 0;
        int result = RaylibHost.Run("Quillmark", cl.Host, _ =>
        {
            if (!Boot(cl))
            {
                code = 2;
                Application.Quit();
            }
        });
        return result != 0 ? result : code;
    }
}
