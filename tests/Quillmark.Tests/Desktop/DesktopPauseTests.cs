/*
 * Plays a small stage on the headless host and checks how focus loss, Esc and the settings act on
 * the time scale, touches and the save. Each test calls PlayStage to boot the game, then
 * alternates scripted input with stepped frames, because windows and pauses change only as frames
 * run. Whatever the boot must already see, such as an audio system or vibration support, is set
 * before PlayStage. Settings live in static state, so the restart test clears it to prove that
 * values come back from the save.
 */
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>Focus loss, Esc and the settings, driven through the scripted platform on the headless host.</summary>
public sealed class DesktopPauseTests : FlowTestBase
{
    /// <summary>
    /// Press and release each get a frame of their own, so a second call with the same key counts
    /// as a new press. The method hides the type's short name in expressions, which is why callers
    /// write Engine.Key.
    /// </summary>
    void Key(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// The stage and its two waves are written before Boot, so they are in place when the game
    /// loads and Play begins.
    /// </summary>
    void PlayStage()
    {
        RegisterStage(0, 2);
        WriteWave(0, 0, 0f, 1f);
        WriteWave(0, 1, 0f);
        Boot();
        Play();
    }

    [Fact]
    public void Losing_focus_pauses_writes_the_save_once_and_only_a_press_resumes_without_reaching_the_game()
    {
        PlayStage();
        int writes = 0;
        // The hook runs ahead of each commit of the save, so the counter shows how often the save
        // is written.
        LocalSaveData.s_faultBeforeCommit = _ => writes++;
        // A changed value gives the save something to write when focus goes.
        LocalSaveData.instance!.SetInt("Probe", 1);

        Host.Runtime.SetFocus(false);
        Step(30);
        var pause = DesktopPause.Instance!;
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(GameObject.Find("PauseVeil"));
        // Still one after 30 unfocused frames: the write belongs to the loss of focus, not to each
        // paused frame.
        Assert.Equal(1, writes);

        // Focus comes back: still paused, however long nobody touches anything.
        Host.Runtime.SetFocus(true);
        Step(120);
        Assert.True(pause.isPaused);

        // The click that lifts the veil neither draws nor presses; the game hears the next one.
        Input.MoveMouse(new Vector2(360, 500));
        // The button stays down until after the touch count is read, so the press that resumed
        // must stay hidden for as long as it is held.
        Input.SetMouseButton(0, true);
        Step();
        Assert.False(pause.isPaused);
        Assert.Null(GameObject.Find("PauseVeil"));
        Assert.Equal(1f, Time.timeScale);
        Step(5);
        Assert.Equal(0, InputManager.instance!.touchCount);
        Input.SetMouseButton(0, false);
        Step(2);
        Input.SetMouseButton(0, true);
        Step();
        // Only a release and a fresh press become a touch.
        Assert.Equal(1, InputManager.instance!.touchCount);
        Assert.Equal(1, writes);
    }

    [Fact]
    public void Esc_opens_and_closes_the_manual_pauses_after_a_continue_and_leaves_the_game_over_window_alone()
    {
        PlayStage();
        // In play: the manual opens, as its button would open it.
        Key(Engine.Key.Escape);
        Assert.NotNull(Game.manualWindow);
        // The window exists before it has finished opening, so the test waits for isOpen before
        // pressing Esc again.
        Assert.True(Host.StepUntil(() => Game.manualWindow!.isOpen, 60));
        Key(Engine.Key.Escape);
        Assert.True(Host.StepUntil(() => Game.manualWindow == null, 60));
        // Closing the manual must leave neither stopped time nor a pause behind.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(DesktopPause.Instance!.isPaused);

        // The king falls: the game-over window waits for its own buttons.
        Game.ShowContinue();
        // Esc is tried only once the window's button is up; before that the test would not cover
        // the waiting window.
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Key(Engine.Key.Escape);
        Step(30);
        Assert.NotNull(GameObject.Find("GameOverWindow"));
        Assert.Null(Game.manualWindow);
        Assert.False(DesktopPause.Instance!.isPaused);

        // After a continue the manual button is out of reach: Esc shows the pause veil instead.
        GameObject.Find("ContinueButton")!.GetComponent<Button>()!.Press();
        Assert.True(Host.StepUntil(() => GameObject.Find("GameOverWindow") == null, 300));
        Assert.False(GameObject.Find(DesktopPause.MANUAL_BUTTON)!.GetComponent<Button>()!.interactable);
        Key(Engine.Key.Escape);
        Assert.True(DesktopPause.Instance!.isPaused);
        Assert.Null(Game.manualWindow);
        // A key lifts the veil just as a mouse press does.
        Key(Engine.Key.Space);
        Assert.False(DesktopPause.Instance!.isPaused);
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void Settings_apply_at_once_and_are_read_back_after_a_restart()
    {
        PlayStage();
        Click(SettingsWindow.OPEN_BUTTON);
        Assert.NotNull(SettingsWindow.Instance);
        Assert.Equal(0f, Time.timeScale);
        // The setters are called directly and no frame is stepped before the checks, so each
        // effect must be immediate.
        GameSettings.SetSound(false);
        GameSettings.SetVolume(0.4f);
        GameSettings.SetColorSafe(true);
        GameSettings.SetTextSize(150);
        Assert.False(GameSettings.forgivingShapes);
        Assert.False(DrawManager.Instance!.Settings.forgiving);
        GameSettings.SetForgivingShapes(true);
        Assert.True(DrawManager.Instance!.Settings.forgiving);
        GameSettings.SetFairContinue(true);
        GameSettings.SetGameSpeed(75);
        // Time still stands while the window is open; the slower pace comes when it lets go.
        Assert.Equal(0f, Time.timeScale);
        GameSettings.SetLanguage(SystemLanguage.Japanese);
        // With the colour-safe palette on, a price that falls short takes the safe colour for
        // short.
        Assert.Equal(GameSettings.SAFE_SHORT, GameSettings.PriceColor(true));
        // Text size is a percentage: 150 gives a scale of 1.5.
        Assert.Equal(1.5f, Text.sizeScale);
        // Labels on screen change language at once.
        Assert.Contains(GameObject.FindObjectsOfType<Text>(), t => t.text == "設定");
        Key(Engine.Key.Escape);
        Assert.True(Host.StepUntil(() => SettingsWindow.Instance == null, 30));
        Step(10);
        // Speed is a percentage too: 75 becomes a time scale of 0.75 once the window no longer
        // holds time at 0.
        Assert.Equal(0.75f, Time.timeScale);

        // Clearing the settings and the language override before the restart keeps values left in
        // memory from passing for saved ones.
        GameSettings.ResetForTests();
        LocalizeTextManager.LanguageOverride = null;
        Restart();
        QuillmarkGame.Start();
        Step();
        Assert.False(GameSaveData.LoadSoundFlag());
        Assert.Equal(0.4f, GameSettings.volume, 3);
        Assert.True(GameSettings.colorSafe);
        Assert.Equal(150, GameSettings.textSize);
        Assert.True(GameSettings.forgivingShapes);
        // Forgiving shapes, fair continue and game speed, read together as one value.
        Assert.Equal(new Assists(true, true, 75), GameSettings.assists);
        Assert.Equal(0.75f, Time.timeScale);
        Assert.Equal(SystemLanguage.Japanese, LocalizeTextManager.Instance!.language);
        // Vibration was never changed, so saving the other settings must leave it on.
        Assert.True(GameSaveData.LoadVibrationFlag());
    }

    /// <summary>
    /// Reports no device but hands voices to the silent backend, so playing, pausing and stopping
    /// still work as calls; volume and pitch changes are dropped.
    /// </summary>
    sealed class NoDevice : IAudioBackend
    {
        readonly SilentAudioBackend m_silent = new();
        public bool hasDevice => false;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => m_silent.Play(clip, volume, pitch, loop);
        public bool IsPlaying(int voice) => m_silent.IsPlaying(voice);
        public void Stop(int voice) => m_silent.Stop(voice);
        public void Pause(int voice) => m_silent.Pause(voice);
        public void Resume(int voice) => m_silent.Resume(voice);
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void Update(float unscaledDelta) => m_silent.Update(unscaledDelta);
        public void Dispose() => m_silent.Dispose();
    }

    /// <summary>With no sound device the sound switch does not say "On" over silence: it says there is no device.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_row_says_when_there_is_no_sound_device(bool device)
    {
        // Added before the game boots, so the settings row is built with no device present. The
        // true case keeps the host's own audio system.
        if (!device) EngineRuntime.Current.AddSystem(new AudioSystem(new NoDevice()));
        PlayStage();
        Click(SettingsWindow.OPEN_BUTTON);
        Step(10);
        var row = GameObject.Find("RowSETTINGS_SOUND")!.transform;
        Assert.Equal(device, row.Find("Toggle")!.gameObject.activeSelf);
        // With a device the note must be absent altogether, not merely hidden; without one it
        // stands in for the inactive toggle.
        Assert.Equal(!device, row.Find("NoDevice") != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_vibration_switch_shows_only_where_the_machine_can_vibrate(bool canVibrate)
    {
        // Set before the boot and before the window is opened, so the rows are built from this
        // value.
        Platform.SupportsVibration = canVibrate;
        PlayStage();
        Click(SettingsWindow.OPEN_BUTTON);
        Assert.NotNull(SettingsWindow.Instance);
        var labels = SettingsWindow.Instance!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Equal(canVibrate, labels.Contains(LocalizeTextManager.Instance!.Get("SETTINGS_VIBRATION")!));
        // Checked in both cases, so a missing vibration label cannot be explained by a window with
        // no labels.
        Assert.Contains(LocalizeTextManager.Instance!.Get("SETTINGS_SOUND"), labels);
    }

    [Fact]
    public void Desktop_wording_takes_its_texts_place_and_the_headless_host_keeps_the_touch_wording()
    {
        var table = new Dictionary<string, string>
        {
            ["TAP_TO_START"] = "Tap to start",
            ["TAP_TO_START_DESKTOP"] = "Click to start",
            ["MANUAL_TITLE"] = "How to play",
        };
        // Changes the table in place: a key with a "_DESKTOP" partner takes the partner's text,
        // and MANUAL_TITLE, which has none, keeps its own.
        LocalizeTextManager.UseDesktopVoice(table);
        Assert.Equal("Click to start", table["TAP_TO_START"]);
        Assert.Equal("How to play", table["MANUAL_TITLE"]);

        PlayStage();
        // The call above worked on a table of its own, so the running game must still use the
        // touch wording.
        Assert.False(LocalizeTextManager.desktopVoice);
        Assert.Equal("Tap to start", LocalizeTextManager.Instance!.Get("TAP_TO_START"));
        // Both tables carry every desktop wording beside its text.
        foreach (var lang in new[] { "English", "Japanese" })
        {
            // The key is the first column, so commas inside later texts do no harm.
            var keys = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Text", $"TextKTW27_{lang}.csv"))
                .Select(l => l.Split(',')[0]).ToHashSet();
            foreach (var k in new[] { "TAP_TO_START", "GESTURE_HINT", "GAMEOVER_MESSAGE" })
                Assert.Contains(k + LocalizeTextManager.DESKTOP_SUFFIX, keys);
        }
    }
}
