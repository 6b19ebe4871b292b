namespace Quillmark;

/// <summary>
/// What happened in a run, for reports and replays: the game raises one event per outcome (a phase change,
/// a stroke's shape, a gimmick placed, a banner, a no-money flash, the king's fall, a stroke dropped while drawing is off, a continue, the result,
/// the game-over window, a save). Nothing listens unless a host attaches a listener; raising then costs a
/// null test.
/// </summary>
public static class GameEvents
{
    public const string SCENE = "scene";
    public const string PHASE = "phase";
    public const string STROKE = "stroke";
    public const string GIMMICK = "gimmick";
    public const string BANNER = "banner";
    public const string NO_MONEY = "noMoney";
    public const string KING_DOWN = "kingDown";
    public const string CONTINUE = "continue";
    public const string RESULT = "result";
    public const string GAME_OVER = "gameOver";
    public const string SAVE = "save";
    /// <summary>The stage maker opened: its scene, tab and shown wave ("StageMaker:waves:2/3").</summary>
    public const string MAKER = "maker";
    /// <summary>A stroke not taken because drawing was off; the value says why (<see cref="GameManager.drawOff"/>).</summary>
    public const string DROPPED = "dropped";
    /// <summary>A one-time tip shown in play; the value names it ("bigZombie").</summary>
    public const string TIP = "tip";

    /// <summary>Receives (type, value); value may be empty.</summary>
    public static Action<string, string>? Listener { get; set; }

    public static void Raise(string type, string value = "") => Listener?.Invoke(type, value);
}
