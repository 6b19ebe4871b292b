using System.Globalization;
using BaseSystem;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>
/// Runs one play of one stage inside the "Game" scene: stage choice, load, ready, waves and result.
/// Owns the run's money and the flags the other components read.
/// </summary>
public sealed partial class GameManager : MonoBehaviour
{
    public enum Sequence
    {
        Start = 0,
#pragma warning disable CA1069 // the alias is part of the sequence's names
        SEQUENCE_START = 0,
#pragma warning restore CA1069
        Load = 1,
        Ready = 2,
        Game = 3,
        NextWave = 4,
        Result = 5,
    }

    static GameManager? s_instance;
    public static GameManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public Sequence m_currentSequence { get; private set; } = Sequence.Start;

    /// <summary>
    /// A stage chosen from outside (the command line's stage option): when set, every new Game scene plays it
    /// as its authored fixed stage.
    /// </summary>
    public static int? FixedStageOverride { get; set; }

    public int m_currentStageIndex = -1;
    public bool m_isStageFixed;
    public float m_water_power = 3f;

    float m_playTime;
    bool m_attackAuth;

    /// <summary>Parent of temporary objects such as bullets.</summary>
    public Transform? m_tempTransform;

    // Scene references, set by the scene's builder.
    public RectTransform? m_canvas;
    public RectTransform? m_resultCanvas;
    public TextUI? m_moneyTextUI;
    public Light? m_resultLight;
    public Button? m_manualButton;
    public GetMoneyButton? m_getMoneyButton;
    public Template? m_tapToStartTemplate;
    public Template? m_manualWindowTemplate;
    public Template? m_resultWindowTemplate;
    public Template? m_gameOverWindowTemplate;
    public Template? m_waveWindowTemplate;

    FrameTask? m_coLoad, m_coReady, m_coWave, m_coResult;

    /// <summary>The windows this play of the stage opens: the manual, the game over, the result.</summary>
    public GameWindows windows => m_windows ??= new GameWindows(this);
    GameWindows? m_windows;

    public int currentStageIndex => m_currentStageIndex;
    public int money { get => wallet.value; set => wallet.value = value; }
    /// <summary>What stops play in this run: every owner's hold, and what each one stops.</summary>
    public Holds holds => Holds.Current;

    /// <summary>The pause flag: set while any hold that stops the play clock is held; writing it takes or lets go of the flow's own.</summary>
    public bool isPouse { get => holds.Stopping(Stops.PlayClock); set => holds.Set(Hold.BetweenWaves, value); }
    public bool attackAuth { get => m_attackAuth; private set => m_attackAuth = value; }

    /// <summary>
    /// Whether strokes are taken: no hold that stops strokes is held. Writing it takes or lets go of the flow's own
    /// hold only, so writing true never switches drawing on under a fallen king, a banner or an open window.
    /// </summary>
    public bool isDrawEnabled { get => !holds.Stopping(Stops.Strokes); set => holds.Set(Hold.Flow, !value); }

    /// <summary>Why strokes are not taken, or null: the first held hold that stops them (the king's fall, the grace, a window, a banner...).</summary>
    public string? drawOff => holds.whyNoStrokes;

    public const string DRAW_OFF_KING_DOWN = "kingDown", DRAW_OFF_GRACE = "grace", DRAW_OFF_GAME_OVER = "gameOver",
        DRAW_OFF_RESULT = "result", DRAW_OFF_MANUAL = "manual", DRAW_OFF_BANNER = "banner",
        DRAW_OFF_SETTINGS = "settings";

    /// <summary>From the king's fall until a continue stands him up again.</summary>
    public bool isKingDown => StageManager.Instance?.player is { IsDestroyed: false } king && king.hp <= 0;

    public float water_power => m_water_power;
    public Transform? tempTransform => m_tempTransform;
    public float playTime => m_playTime;
    /// <summary>The manual window while it is open or opening.</summary>
    public ManualWindow? manualWindow => windows.manual;
    public ResultWindow? resultWindow => windows.result;

    public GameManager() { }

    protected override void Awake()
    {
        s_instance = this;
        // A new play of the stage: what the last one held (its banner, its fallen king) went with it.
        holds.ReleaseScene();
        if (MadeStagePlay.Current != null)
        {
            m_isStageFixed = true;
            m_currentStageIndex = MadeStagePlay.BaseStage;
        }
        else if (FixedStageOverride is int fixedStage)
        {
            m_isStageFixed = true;
            m_currentStageIndex = fixedStage;
        }
        else if (StagePick.Picked is int picked)
        {
            m_isStageFixed = true;
            m_currentStageIndex = picked;
        }
        if (m_moneyTextUI != null) m_moneyTextUI.gameObject.SetActive(false);
        // Covered until the stage is ready; the tap-to-start screen uncovers it.
        FadeManager.instance?.FadeOut(new Color(0f, 0f, 0f, 1f), 0f);
    }

    protected override void Start()
    {
        TheatreSeam.StageStarted();
        GameEvents.Raise(GameEvents.SCENE, QuillmarkGame.GAME_SCENE);
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        s_instance = null;
        holds.ReleaseScene();
    }

    protected override void Update()
    {
        RaceBest.Tick(GameClock.isStopped);
        switch (m_currentSequence)
        {
            case Sequence.Start: UpdateStart(); break;
            case Sequence.Load: m_coLoad ??= Run(CoLoadStageData()); break;
            case Sequence.Ready: m_coReady ??= StartTask(CoReady()); break;
            case Sequence.Game: UpdateGame(); break;
            case Sequence.NextWave:
                m_coWave ??= Run(CoNextWave());
                // Under the banner a stroke is not taken, and the player is told so.
                CheckStroke();
                break;
            case Sequence.Result: UpdateResult(); break;
        }
        wallet.Update(m_currentSequence == Sequence.Game, isDrawEnabled);
    }

    public void MoveSequence(Sequence sequence)
    {
        if (m_currentSequence == sequence) return;
        m_currentSequence = sequence;
        GameEvents.Raise(GameEvents.PHASE, SequenceName(sequence));
    }

    /// <summary>The phase's name; Start and its alias share a value, so ToString cannot be trusted.</summary>
    public static string SequenceName(Sequence s) => s switch
    {
        Sequence.Start => "Start",
        Sequence.Load => "Load",
        Sequence.Ready => "Ready",
        Sequence.Game => "Game",
        Sequence.NextWave => "NextWave",
        Sequence.Result => "Result",
        _ => ((int)s).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The stage this run plays: the authored one when fixed, else the one after the last cleared, wrapping after the last.</summary>
    public static int ChooseStage(bool isStageFixed, int authoredIndex, int lastClearStage)
    {
        if (isStageFixed) return System.Math.Clamp(authoredIndex, 0, CommonDefines.STAGE_COUNT - 1);
        int next = lastClearStage + 1;
        return next > CommonDefines.STAGE_COUNT - 1 || next < 0 ? 0 : next;
    }

    void UpdateStart()
    {
        int last = m_isStageFixed ? -1 : GameSaveData.LoadLastClearStage(-1);
        m_currentStageIndex = ChooseStage(m_isStageFixed, m_currentStageIndex, last);
        MoveSequence(Sequence.Load);
    }

    IEnumerator<Wait?> CoLoadStageData()
    {
        AnalyticsLog.GameStarted(m_currentStageIndex.ToString(CultureInfo.InvariantCulture));
        var loader = LoadManager.Instance;
        loader?.Load(m_currentStageIndex);
        yield return null;
        while (loader is { IsDestroyed: false, isLoading: true }) yield return null;
        // Whatever stopped time in the last run has let go with it; a pause held now still holds.
        GameClock.Apply();
        if (StageManager.Instance == null)
            Log.Error($"Stage {m_currentStageIndex} has no stage manager; the stage cannot be played.");
        money = StageManager.Instance?.StartMoney ?? 0;
        MoveSequence(Sequence.Ready);
        m_coLoad = null;
    }

    // Runs once per scene: its handle stays set, so the Ready after the result is a rest.
    IEnumerator<Wait?> CoReady()
    {
        AnalyticsLog.GameStarted(string.Format(CultureInfo.InvariantCulture, "Stage(Start):{0}", m_currentStageIndex));
        yield return null;
        m_playTime = 0f;
        money = StageManager.Instance?.StartMoney ?? 0;
        StageRecords.BeginPlay(StageManager.Instance?.player?.hp ?? 1);
        if (m_moneyTextUI != null) m_moneyTextUI.gameObject.SetActive(true);
        m_coWave = Run(CoCreateEnemyWave());
        if (m_coWave != null) yield return m_coWave;
        m_coWave = null;
        holds.Release(Hold.Banner);
        if (m_tapToStartTemplate != null)
        {
            holds.Take(Hold.Ready);
            GameObject.Instantiate(m_tapToStartTemplate);
        }
        else FadeManager.instance?.FadeIn(0.5f);
    }

    void UpdateGame()
    {
        var stage = StageManager.Instance;
        // A fallen king holds the stage where it is: no wave ends and nothing is cleared until a continue.
        bool down = isKingDown;
        if (down && m_manualButton is { interactable: true } manualButton) manualButton.interactable = false;
        if (!down && stage?.EnemyTransform is { } enemies && enemies.childCount == 0)
        {
            holds.Take(Hold.BetweenWaves);
            m_attackAuth = false;
            RaceBest.WaveEnded(m_playTime, money);
            MoveSequence(stage.m_currentWaveIndex == 0 ? Sequence.Result : Sequence.NextWave);
        }
        CheckStroke();
        if (!isPouse) m_playTime += Time.deltaTime;
    }

    // A stroke is taken while drawing is on; while it is off over the open arena, it is shown as dropped.
    void CheckStroke()
    {
        var draw = DrawManager.Instance;
        if (draw == null) return;
        if (isDrawEnabled) draw.CheckDrawLine();
        else if (!screenOwned) draw.CheckDroppedLine();
    }

    /// <summary>A window that takes every press is over the arena: strokes there are not strokes at all.</summary>
    bool screenOwned => holds.Stopping(Stops.Arena);

    IEnumerator<Wait?> CoNextWave()
    {
        yield return StartTask(CoCreateEnemyWave());
        holds.Release(Hold.BetweenWaves);
        MoveSequence(Sequence.Game);
        // Cleared only once the phase has moved on, so the wave step cannot start a second wave meanwhile.
        m_coWave = null;
        holds.Release(Hold.Banner);
    }

    // The banner's hold is let go where the wave's handle is cleared, so strokes wait for the whole step.
    IEnumerator<Wait?> CoCreateEnemyWave()
    {
        holds.Take(Hold.Banner);
        var stage = StageManager.Instance;
        if (stage != null && stage.m_currentWaveIndex > 0 && m_waveWindowTemplate != null)
        {
            var go = GameObject.Instantiate(m_waveWindowTemplate, m_canvas);
            // An open manual stays on top: the banner slides in beneath it.
            if (manualWindow is { } manual && manual.transform.parent == go.transform.parent)
                go.transform.SetSiblingIndex(manual.transform.GetSiblingIndex());
            var window = go.GetComponent<WaveWindow>();
            if (window != null) yield return StartTask(window.OutputWave(m_currentStageIndex, stage.m_currentWaveIndex, stage.waveNum, stage.CoCreateEnemy));
            Destroy(go);
        }
        else if (stage != null && stage.m_currentWaveIndex > 0)
        {
            yield return StartTask(stage.CoCreateEnemy());
        }
        if (stage is { IsDestroyed: false })
        {
            stage.m_currentWaveIndex++;
            if (stage.m_currentWaveIndex >= stage.waveNum) stage.m_currentWaveIndex = 0;
        }
        m_attackAuth = true;
    }

    void UpdateResult()
    {
        if (m_coResult != null) return;
        if (m_manualButton != null) m_manualButton.interactable = false;
        holds.Take(Hold.Result);
        m_coResult = Run(CoResult());
    }

    IEnumerator<Wait?> CoResult()
    {
        if (m_resultLight != null)
        {
            float grey = StageManager.Instance?.enumModelType == StageManager.EnumModelType.Cute ? 0.1f : 0.4f;
            m_resultLight.color = new Color(grey, grey, grey, 1f);
        }
        if (m_resultLight != null) m_resultLight.enabled = true;
        yield return StartTask(CoOpenResultWindow());
        MoveSequence(Sequence.Ready);
    }

    IEnumerator<Wait?> CoOpenResultWindow()
    {
        var king = StageManager.Instance?.player;
        king?.Clear();
        if (windows.CreateResult() is not { } window) yield break;
        window.SetParamater(m_currentStageIndex + 1);
        // A made stage's clear goes to its own records; the campaign's save never hears of it.
        var (coins, newBest) = MadeStagePlay.Current is { } made
            ? MadeStageRecords.Clear(made.Id, king?.hp ?? 0, money, m_playTime)
            : StageRecords.Clear(StageRecords.CampaignId(m_currentStageIndex), king?.hp ?? 0, money, m_playTime);
        window.SetCoins(coins, newBest);
        RaceBest.Cleared(m_currentStageIndex, newBest);
        if (MadeStagePlay.Current == null && !StagePick.KeepsProgress(m_currentStageIndex)) ResultWindow.RecordClear(m_currentStageIndex);
        TheatreSeam.Ended("result");
        king?.m_animator?.SetInteger("Result_int", (m_currentStageIndex % 6) + 1);
        GameEvents.Raise(GameEvents.RESULT, (m_currentStageIndex + 1).ToString(CultureInfo.InvariantCulture));
        yield return StartTask(window.FadeIn());
    }

    /// <summary>Starts a task and returns its handle, or none when it has already ended (its own clearing has run).</summary>
    FrameTask? Run(IEnumerator<Wait?> routine)
    {
        var task = StartTask(routine);
        return task.IsRunning ? task : null;
    }

    public void CloseTapToStart()
    {
        holds.Release(Hold.BetweenWaves);
        holds.Release(Hold.Ready);
        MoveSequence(Sequence.Game);
        RaceBest.PlayBegan(m_currentStageIndex, m_canvas);
    }

    /// <summary>Whether the manual may open now: not twice, and never over the king's fall, the game-over window or the result.</summary>
    public bool canOpenManual => m_manualWindowTemplate != null && !holds.Stopping(Stops.HudButtons);

    /// <summary>
    /// The manual button: opens the manual window unless one is opening. The open window is itself what keeps
    /// drawing off, so its closing gives back only that.
    /// </summary>
    public void OnManualBtn()
    {
        if (!canOpenManual) return;
        AudioController.Press();
        windows.OpenManual();
    }

    /// <summary>Whole number grouped in thousands in the player's culture: 30000 reads 30,000 in English.</summary>
    public static string FormatMoney(int value) => RunMoney.FormatMoney(value);
}
