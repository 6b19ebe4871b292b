/*
 * Turns a checker's problem into a sentence for the player, and into the piece or wave it
 * concerns. Plain works through the member path and message in a fixed order (file, names, arena,
 * waves, maker's data) and returns at the first match, so narrow tests must stand before the broad
 * prefix tests. Small patterns pull indexes and counts out of those strings. PieceOf and WaveOf
 * read the member path alone, for StageMaker to pick what a clicked problem is about. The
 * checker's wording matters here: a phrase that no longer matches falls through to a vaguer
 * sentence.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmark;

/// <summary>
/// A content problem as a player reads it: what is wrong, in the game's words, counted from 1, with no member
/// names or coordinates. The checker's own line stays for the log and <c>--check-content</c>.
/// </summary>
public static partial class ProblemWords
{
    static string T(string key, string fallback) => ScreenKit.T(key, fallback);

    /// <summary>
    /// Anchored at the start: waves[4].m_enemyDatas[2] yields 4, while a path beginning with maker
    /// does not match. The index counts from 0.
    /// </summary>
    [GeneratedRegex(@"^waves\[(\d+)\]")]
    private static partial Regex WaveMember();

    /// <summary>
    /// Group 1 is the kind and group 2 the index from 0, so stage.walls[12] gives walls and 12. The
    /// king has no index and is recognised by its prefix instead.
    /// </summary>
    [GeneratedRegex(@"^stage\.(veils|walls|props)\[(\d+)\]")]
    private static partial Regex PieceMember();

    /// <summary>
    /// Reads the count a message opens with. A message that opens with a word gives no match, and
    /// the sentences that need a count are then passed over.
    /// </summary>
    [GeneratedRegex(@"^(\d+)")]
    private static partial Regex LeadingNumber();

    [GeneratedRegex(@"more than (\d+)")]
    private static partial Regex MoreThan();

    /// <summary>
    /// Reads a bound in brackets at the very end of a message, such as (40); spaces after it are
    /// allowed.
    /// </summary>
    [GeneratedRegex(@"\((\d+)\)\s*$")]
    private static partial Regex TrailingBound();

    /// <summary>
    /// Null stands both for no match and for digits that do not fit an int, so callers have one
    /// failure to handle.
    /// </summary>
    static int? Number(Regex re, string text, int group = 1)
    {
        // PieceMember is not read through here, as its index sits in group 2 and its kind is
        // wanted too.
        var m = re.Match(text);
        return m.Success && int.TryParse(m.Groups[group].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    // Table texts change with the language: nothing to cache.
#pragma warning disable CA1863
    static string Format3(string format, object a, object b, object c) => string.Format(CultureInfo.CurrentCulture, format, a, b, c);
#pragma warning restore CA1863

    static string N(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// A null member or message is read as empty text; with both empty, no test matches and the
    /// last, general sentence is returned.
    /// </summary>
    public static string Plain(ContentProblem p)
    {
        string member = p.Member ?? "", message = p.Message ?? "";
        // Paths count waves from 0 and players from 1: waves[0] becomes wave 1. The three numbers
        // are read up front, and a null one makes the tests that need it fail.
        int? wave = Number(WaveMember(), member) is int w ? w + 1 : null;
        int? count = Number(LeadingNumber(), message);
        int? bound = Number(TrailingBound(), message);

        // The file as a whole.
        if (member == "(file)")
        {
            if (message.StartsWith("missing", StringComparison.Ordinal)) return T("PROBLEM_FILE_MISSING", "The file is gone.");
            if (message.Contains("more than a stage file may hold", StringComparison.Ordinal) || message.Contains("bytes is more", StringComparison.Ordinal))
                return ScreenKit.Format(T("PROBLEM_FILE_TOO_BIG", "The file is larger than a stage may be ({0} KiB)."), MadeStages.MAX_FILE_BYTES / 1024);
            if (message.Contains("newer", StringComparison.Ordinal)) return T("PROBLEM_FILE_NEWER", "It was made with a newer game; update this one to play it.");
            if (message.StartsWith("cannot be read", StringComparison.Ordinal)) return T("PROBLEM_FILE_UNREADABLE", "The file cannot be opened.");
            // Whatever else is wrong with the file as a whole ends here, so no later test sees the
            // (file) member.
            return T("PROBLEM_FILE_DAMAGED", "The file is damaged: it is not a stage this game can read.");
        }
        if (member == "format") return T("PROBLEM_NOT_A_STAGE", "This file is not a made stage.");
        // Tested after the format member, whose sentence wins whatever its message says, and
        // before the member tests below, which would hide the advice to update.
        if (message.StartsWith("made with a newer game", StringComparison.Ordinal)) return T("PROBLEM_FILE_NEWER", "It was made with a newer game; update this one to play it.");

        if (member == "name")
            return message.StartsWith("is empty", StringComparison.Ordinal) ? T("PROBLEM_NAME_EMPTY", "The stage needs a name.")
                : message.Contains("characters is more", StringComparison.Ordinal) ? ScreenKit.Format(T("PROBLEM_NAME_LONG", "The name is longer than {0} letters."), MadeStages.MAX_NAME_LENGTH)
                : T("PROBLEM_NAME_ODD", "The name holds a character that cannot be shown.");
        if (member == "author")
            return message.Contains("characters is more", StringComparison.Ordinal) ? ScreenKit.Format(T("PROBLEM_AUTHOR_LONG", "The maker's name is longer than {0} letters."), MadeStages.MAX_NAME_LENGTH)
                : T("PROBLEM_AUTHOR_ODD", "The maker's name holds a character that cannot be shown.");

        // The message names what the king is inside; without such a name, the fault is taken to be
        // his place on the ground.
        if (member.StartsWith("stage.king", StringComparison.Ordinal))
        {
            if (message.Contains("inside walls[", StringComparison.Ordinal)) return T("PROBLEM_KING_IN_WALL", "The king stands inside a wall.");
            if (message.Contains("inside props[", StringComparison.Ordinal)) return T("PROBLEM_KING_IN_PROP", "The king stands inside a prop.");
            return T("PROBLEM_KING_OFF", "The king stands off the ground.");
        }
        if (member == "stage.veils" && message.StartsWith("no gate", StringComparison.Ordinal)) return T("PROBLEM_NO_GATE", "The stage has no gate: zombies need one to come in by.");
        if (member == "stage.m_startMoney") return ScreenKit.Format(T("PROBLEM_MONEY", "The start money must be from 0 to {0}."), N(MadeStages.MAX_START_MONEY));
        if (member == "stage.m_waveNum") return T("PROBLEM_WAVE_COUNT", "The stage's wave count does not match its waves.");
        if (member is "stage.walls" or "stage.props" or "stage.veils" && message.Contains("entries is more than", StringComparison.Ordinal) && count is int many)
        {
            // The message carries both numbers: in "45 entries is more than 40", count has already
            // read 45 from the start and this reads 40.
            int max = Number(MoreThan(), message) ?? 0;
            string key = member == "stage.walls" ? "PROBLEM_TOO_MANY_WALLS" : member == "stage.props" ? "PROBLEM_TOO_MANY_PROPS" : "PROBLEM_TOO_MANY_GATES";
            string fallback = member == "stage.walls" ? "There are {0} walls; a stage holds at most {1}."
                : member == "stage.props" ? "There are {0} props; a stage holds at most {1}." : "There are {0} gates; a stage holds at most {1}.";
            return ScreenKit.Format(T(key, fallback), N(many), N(max));
        }
        // Matches an indexed piece, as in stage.veils[2]; the bare list names were dealt with
        // above.
        var piece = PieceMember().Match(member);
        if (piece.Success)
        {
            // The number is used in the gate's sentence, since gates are labelled from 1 on the
            // arena: stage.veils[2] is Gate 3.
            int n = int.Parse(piece.Groups[2].Value, CultureInfo.InvariantCulture) + 1;
            if (message.Contains(" stands on ", StringComparison.Ordinal))
                return piece.Groups[1].Value == "walls" ? T("PROBLEM_WALL_STACKED", "Two pieces stand on the same spot: move or erase this wall block.")
                    : T("PROBLEM_PROP_STACKED", "Two pieces stand on the same spot: move or erase this prop.");
            return piece.Groups[1].Value switch
            {
                "veils" => ScreenKit.Format(T("PROBLEM_GATE_OFF", "Gate {0} stands off the ground."), n, null),
                "walls" => T("PROBLEM_WALL_BAD", "A wall block cannot be built as it is."),
                _ => T("PROBLEM_PROP_BAD", "A prop cannot be placed as it is."),
            };
        }
        // A catch-all for the arena. It must stay below the other stage tests, as its prefix
        // matches their members too.
        if (member.StartsWith("stage", StringComparison.Ordinal)) return T("PROBLEM_ARENA_BAD", "The arena has a fault this game cannot play.");

        // Exact match: this is about the list of waves. A fault inside one wave, such as waves[3],
        // goes on to the next block.
        if (member == "waves")
        {
            if (message.StartsWith("no waves", StringComparison.Ordinal)) return T("PROBLEM_NO_WAVES", "The stage has no waves.");
            // The bound quoted in the message is preferred, with the constant as fallback when the
            // message does not end in one.
            if (message.Contains("in all", StringComparison.Ordinal) && count is int all)
                return ScreenKit.Format(T("PROBLEM_TOO_MANY_ZOMBIES", "The stage has {0} zombies in all; a stage holds at most {1}."), N(all), N(bound ?? MadeStages.MAX_ZOMBIES));
            if (message.Contains("waves is more than", StringComparison.Ordinal) && count is int ws)
                return ScreenKit.Format(T("PROBLEM_TOO_MANY_WAVES", "The stage has {0} waves; a stage holds at most {1}."), N(ws), N(MadeStages.MAX_WAVES));
            return T("PROBLEM_WAVES_BAD", "The waves cannot be read.");
        }
        if (wave is int wn)
        {
            if (message.StartsWith("no zombies", StringComparison.Ordinal)) return ScreenKit.Format(T("PROBLEM_WAVE_EMPTY", "Wave {0} has no zombies."), wn, null);
            if (message.Contains("more than a wave may hold", StringComparison.Ordinal) && count is int z)
                return Format3(T("PROBLEM_WAVE_FULL", "Wave {0} has {1} zombies; a wave holds at most {2}."), wn, N(z), N(bound ?? MadeStages.MAX_ZOMBIES_PER_WAVE));
            // The member path tells which part of a zombie is at fault, its kind or its place;
            // anything else in the wave gets the general sentence below.
            if (member.Contains("m_template", StringComparison.Ordinal)) return ScreenKit.Format(T("PROBLEM_WAVE_KIND", "Wave {0} has a zombie of a kind this game does not know."), wn, null);
            if (member.Contains("m_position", StringComparison.Ordinal)) return ScreenKit.Format(T("PROBLEM_WAVE_OFF", "Wave {0} has a zombie standing off the ground."), wn, null);
            return ScreenKit.Format(T("PROBLEM_WAVE_BAD", "Wave {0} has a fault this game cannot play."), wn, null);
        }
        if (member.StartsWith("maker", StringComparison.Ordinal)) return T("PROBLEM_MAKER_BAD", "The maker's part of the file is damaged; the stage may still play.");
        return T("PROBLEM_OTHER", "The file has a fault this game cannot play.");
    }

    /// <summary>The piece a problem is about, for the maker to select and show.</summary>
    public static MakerSession.Piece PieceOf(ContentProblem p)
    {
        string member = p.Member ?? "";
        // There is one king, so his index is 0 by convention.
        if (member.StartsWith("stage.king", StringComparison.Ordinal)) return new(MakerSession.PieceKind.King, 0);
        var m = PieceMember().Match(member);
        // Problems of the name, the waves or the whole file have no piece; callers test for that
        // with IsNone.
        if (!m.Success) return MakerSession.Piece.None;
        int i = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The index stays counted from 0, since it addresses the session's own lists and is not
        // shown.
        return new(m.Groups[1].Value switch { "veils" => MakerSession.PieceKind.Gate, "walls" => MakerSession.PieceKind.Wall, _ => MakerSession.PieceKind.Prop }, i);
    }

    /// <summary>The wave (from 0) a problem is about, if any.</summary>
    public static int? WaveOf(ContentProblem p) => Number(WaveMember(), p.Member ?? "");
}
