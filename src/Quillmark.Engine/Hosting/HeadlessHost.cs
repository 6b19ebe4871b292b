namespace Quillmark.Engine;

/// <summary>A platform with no window, GL context or sound device; for tests, replays and --headless.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public string PersistentDataPath { get; set; } = Application.DefaultDataDirectory();
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public bool SupportsVibration { get; set; }
    /// <summary>Pulses asked for, and the frames they were asked in (tests read them).</summary>
    public int VibrationCount { get; private set; }
    public List<int> VibrationFrames { get; } = new();
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = -1;

    public void Vibrate()
    {
        VibrationCount++;
        VibrationFrames.Add(Time.frameCount);
    }
    public void RequestQuit() => QuitRequested = true;
    /// <summary>A clipboard of its own: headless runs and tests copy and paste through it.</summary>
    public string ClipboardText { get; set; } = "";
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
}

/// <summary>
/// Steps frames with a fixed delta as fast as it can. Owns its runtime; dispose it to end the run
/// (quit callbacks run, then every object is destroyed).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float fixedDelta = 1f / 60f, HeadlessPlatform? platform = null)
    {
        FixedDelta = fixedDelta;
        Platform = platform ?? new HeadlessPlatform();
        Runtime = new EngineRuntime(Platform);
        Input = new ScriptedInput();
        Runtime.AddSystem(new InputSystem(Input));
    }

    /// <summary>The scripted input every frame samples.</summary>
    public ScriptedInput Input { get; }

    public float FixedDelta { get; set; }
    public HeadlessPlatform Platform { get; }
    public EngineRuntime Runtime { get; }
    public bool QuitRequested => Platform.QuitRequested;

    /// <summary>Called after every frame (for renderers that record, screenshots of replays, and the like).</summary>
    public event Action<int>? AfterFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Platform.QuitRequested; i++)
        {
            Runtime.Frame(FixedDelta);
            AfterFrame?.Invoke(Runtime.clock.frameCount);
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Platform.QuitRequested) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for that many seconds of frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FixedDelta - 1e-4f));

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
    }
}
