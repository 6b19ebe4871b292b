using Quillmark.Engine;
using TarnLib;
using Xunit;


namespace Quillmark.Tests;

/// <summary>Each test gets a fresh headless engine at 60 frames per second and its own data directory.</summary>
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase()
    {
        EngineStatics.ResetForTests();
        // A run booted in this process (the theatre) may leave its fixed stage behind.
        GameManager.FixedStageOverride = null;
        LocalSaveData.ResetKeySetting();
        LocalSaveData.s_faultBeforeCommit = null;
        DataDir = Path.Combine(Path.GetTempPath(), "quillmark-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = NewHost();
    }

    protected string DataDir { get; }
    protected HeadlessHost Host { get; private set; }
    protected HeadlessPlatform Platform => Host.Platform;
    protected ScriptedInput Input => Host.Input;

    protected string SavePath => DataDir + LocalSaveData.SAVEDATA_FILE_NAME;

    HeadlessHost NewHost(int width = 720, int height = 1280) =>
        new(1f / 60f, new HeadlessPlatform { PersistentDataPath = DataDir, ScreenWidth = width, ScreenHeight = height });

    /// <summary>Ends the run (quit, then every object goes) and starts a new one on the same data directory.</summary>
    protected void Restart(int width = 720, int height = 1280)
    {
        Host.Dispose();
        Host = NewHost(width, height);
    }

    protected void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        LocalSaveData.s_faultBeforeCommit = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
