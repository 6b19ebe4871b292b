using System.Globalization;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>
/// Each stage's best play, kept in the save beside the game's other values: whether it was cleared, the coins
/// it earned, the king's hit points and the money left, the time and the continues. A save from before records
/// simply has none; a record that cannot be read is dropped with one log line and nothing else is touched.
/// </summary>
public static class StageRecords
{
    /// <summary>
    /// The key of a stage's record; the value is "1;coins;hp;maxHp;money;milliseconds;continues", and ";assists"
    /// after it when the play had an assist on (<see cref="Assists.Code"/>; records from before have none).
    /// </summary>
    public const string KEY_PREFIX = "StageRecord";
    const string FORMAT = "1";

    /// <param name="Assists">The assists the play had on at any moment of it.</param>
    public readonly record struct Record(bool Cleared, int Coins, int KingHp, int KingMaxHp, int Money, int Milliseconds, int Continues, Assists Assists = default);

    /// <summary>
    /// Coins for a clear: one for clearing, a second for needing no continue, a third for a king never hit.
    /// A stage not cleared earns none.
    /// </summary>
    public static int Coins(bool cleared, int continues, bool kingUntouched)
    {
        if (!cleared) return 0;
        if (continues > 0) return 1;
        return kingUntouched ? 3 : 2;
    }

    /// <summary>Whether <paramref name="a"/> is a better play than <paramref name="b"/>: more coins, then hit points, money, a shorter time.</summary>
    public static bool Better(in Record a, in Record b)
    {
        if (a.Cleared != b.Cleared) return a.Cleared;
        if (a.Coins != b.Coins) return a.Coins > b.Coins;
        if (a.KingHp != b.KingHp) return a.KingHp > b.KingHp;
        if (a.Money != b.Money) return a.Money > b.Money;
        return a.Milliseconds < b.Milliseconds;
    }

    public static string Format(in Record r) => string.Join(';', FORMAT, r.Coins.ToString(CultureInfo.InvariantCulture),
        r.KingHp.ToString(CultureInfo.InvariantCulture), r.KingMaxHp.ToString(CultureInfo.InvariantCulture),
        r.Money.ToString(CultureInfo.InvariantCulture), r.Milliseconds.ToString(CultureInfo.InvariantCulture),
        r.Continues.ToString(CultureInfo.InvariantCulture)) + (r.Assists.Any ? ";" + r.Assists.Code : "");

    /// <summary>Reads a stored record; null when it is not one this game wrote (or a later one it cannot read).</summary>
    public static Record? Parse(string text)
    {
        var parts = text.Split(';');
        if (parts.Length is not (7 or 8) || parts[0] != FORMAT) return null;
        var assists = Assists.None;
        if (parts.Length == 8)
        {
            if (parts[7].Length == 0 || Assists.FromCode(parts[7]) is not { } a) return null;
            assists = a;
        }
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[0] > 3 || n[1] > n[2] || n[2] > 100_000) return null;
        return new Record(true, n[0], n[1], n[2], n[3], n[4], n[5], assists);
    }

    static string Key(string stage) => KEY_PREFIX + stage;

    /// <summary>A length of play as minutes and seconds, "3:05".</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Max(0f, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>"Best: king 10/10 · 1,100 left · 0:35", in the player's language.</summary>
    public static string Describe(in Record r)
    {
        string time = Clock(r.Milliseconds / 1000f);
        string format = ScreenKit.T("RECORD_BEST", "Best: king {0}/{1} · {2} left · {3}");
        return string.Format(CultureInfo.CurrentCulture, format, r.KingHp, r.KingMaxHp, GameManager.FormatMoney(r.Money), time);
    }

    /// <summary>"With assists: shapes · continue · 75% speed", or "" for a play without any.</summary>
    public static string DescribeAssists(in Assists a)
    {
        if (!a.Any) return "";
        var names = new List<string>(3);
        if (a.Forgiving) names.Add(ScreenKit.T("ASSIST_SHORT_FORGIVING", "shapes"));
        if (a.FairContinue) names.Add(ScreenKit.T("ASSIST_SHORT_FAIR", "continue"));
        if (a.GameSpeed != 100) names.Add(ScreenKit.Format(ScreenKit.T("ASSIST_SHORT_SPEED", "{0}% speed"), a.GameSpeed));
        return ScreenKit.Format(ScreenKit.T("RECORD_ASSISTS", "With assists: {0}"), string.Join(" · ", names));
    }

    /// <summary>A campaign stage's record key part: its 0-based index.</summary>
    public static string CampaignId(int stageIndex) => stageIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best play of a stage; none when it was never cleared or its record was damaged (dropped).</summary>
    public static Record? Load(string stage)
    {
        var store = LocalSaveData.instance;
        if (store == null || !store.HasKey(Key(stage))) return null;
        var text = store.GetString(Key(stage), "");
        if (Parse(text) is { } r) return r;
        Log.Warning($"Save: the record of stage {stage} could not be read and was dropped.");
        store.DeleteKey(Key(stage));
        return null;
    }

    public static int LoadCoins(int stageIndex) => Load(CampaignId(stageIndex))?.Coins ?? 0;

    /// <summary>
    /// Keeps a clear if it beats the stored one; returns whether it does. While a recording plays nothing is kept,
    /// but the answer is the same, so the watched result window shows what the player saw.
    /// </summary>
    public static bool Submit(string stage, in Record clear)
    {
        var store = LocalSaveData.instance;
        if (store == null || !clear.Cleared) return false;
        if (Load(stage) is { } best && !Better(clear, best)) return false;
        if (!TheatreSeam.IsWatching) store.SetString(Key(stage), Format(clear));
        return true;
    }

    // The play under way: its continues and the king's hit points at the start.
    static int s_continues;
    static int s_kingMaxHp;
    static Assists s_assists = Assists.None;

    /// <summary>A stage's play begins (its Ready phase).</summary>
    public static void BeginPlay(int kingHp)
    {
        s_continues = 0;
        s_kingMaxHp = Math.Max(1, kingHp);
        s_assists = GameSettings.assists;
    }

    /// <summary>The assists the play under way has had on.</summary>
    public static Assists playAssists => s_assists;

    /// <summary>The settings changed during a play: an assist turned on at any moment is the play's.</summary>
    public static void NoteAssists(in Assists now) => s_assists = new Assists(s_assists.Forgiving || now.Forgiving,
        s_assists.FairContinue || now.FairContinue, Math.Min(s_assists.GameSpeed, now.GameSpeed));

    public static void NoteContinue() => s_continues++;

    /// <summary>The stage is cleared: its record is submitted; returns the coins earned and whether it is a new best.</summary>
    public static (int Coins, bool NewBest) Clear(string stage, int kingHp, int money, float seconds)
    {
        var record = Scored(kingHp, money, seconds);
        return (record.Coins, Submit(stage, record));
    }

    /// <summary>The record of the play under way, cleared now; kept nowhere.</summary>
    public static Record Scored(int kingHp, int money, float seconds) =>
        new(true, Coins(true, s_continues, kingHp >= s_kingMaxHp), Math.Clamp(kingHp, 0, s_kingMaxHp), s_kingMaxHp, Math.Max(0, money),
            (int)Math.Clamp(seconds * 1000.0, 0, int.MaxValue), s_continues, s_assists);

    public static void ResetForTests()
    {
        s_continues = 0;
        s_kingMaxHp = 0;
        s_assists = Assists.None;
    }
}
