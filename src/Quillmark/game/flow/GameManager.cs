using Quillmark.Engine;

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

    int m_money;
    bool m_isPouse;
    bool m_attackAuth;
    bool m_isDrawEnabled = true;

    /// <summary>Parent of temporary objects such as bullets.</summary>
    public Transform? m_tempTransform;

    public int currentStageIndex => m_currentStageIndex;
    public int money { get => m_money; set => m_money = System.Math.Max(0, value); }
    public bool isPouse { get => m_isPouse; set => m_isPouse = value; }
    public bool attackAuth { get => m_attackAuth; private set => m_attackAuth = value; }
    public bool isDrawEnabled { get => m_isDrawEnabled; set => m_isDrawEnabled = value; }
    public float water_power => m_water_power;
    public Transform? tempTransform => m_tempTransform;

    public GameManager() { }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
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
        _ => ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void CloseTapToStart()
    {
        m_isPouse = false;
        MoveSequence(Sequence.Game);
    }

    /// <summary>Opens the continue offer after the king's fall.</summary>
    public void ShowContinue() { }

    /// <summary>Starts the no-money flash unless one is running.</summary>
    public void NoMoney() { }

    /// <summary>Money change with the floor at 0; a negative value spends.</summary>
    public void UseMoney(int value) => money = m_money + value;
}
