/*
 * Checks how the stage checker's problems are turned into sentences for players and into the piece
 * or wave to show. A table pairs a problem's member path and message with the expected English and
 * Japanese sentence, and one test runs it through ProblemWords.Plain in each language. Another
 * test covers PieceOf and WaveOf, which keep the zero-based index that the sentences show plus
 * one. The last test takes a faulty stage through a file on disk and through a share code, and
 * expects the same sentence from both routes.
 */
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The checker's problems as players read them, in both languages: counted from 1, no member names or coordinates.</summary>
public sealed class ProblemWordsTests : GameTestBase
{
    // member, the checker's message, English, Japanese
    static readonly (string member, string message, string en, string ja)[] s_cases =
    [
        ("stage.king", "(2.5, 0, -1.5) is inside walls[12]", "The king stands inside a wall.", "王さまが壁の中に立っています。"),
        ("stage.king", "(1, 0, 2) is inside props[3]", "The king stands inside a prop.", "王さまが小物の中に立っています。"),
        ("stage.king", "(40, 0, 2) is off the arena", "The king stands off the ground.", "王さまが地面の外に立っています。"),
        ("waves[1].m_enemyDatas", "no zombies: the wave would end as it starts", "Wave 2 has no zombies.", "ウェーブ2にゾンビがいません。"),
        ("waves[0].m_enemyDatas", "720 zombies is more than a wave may hold (150)", "Wave 1 has 720 zombies; a wave holds at most 150.", "ウェーブ1にゾンビが720体います。1ウェーブ150体までです。"),
        ("waves[2].m_enemyDatas[4].m_position", "(3, 0, 90) is off the arena", "Wave 3 has a zombie standing off the ground.", "ウェーブ3に地面の外にいるゾンビがいます。"),
        ("waves[0].m_enemyDatas[0].m_template", "unknown template 'Ghost' (known: Zombie, BigZombie)", "Wave 1 has a zombie of a kind this game does not know.", "ウェーブ1にこのゲームが知らない種類のゾンビがいます。"),
        ("waves", "1200 zombies in all is more than a stage may hold (1000)", "The stage has 1,200 zombies in all; a stage holds at most 1,000.", "ゾンビが全部で1,200体います。1ステージ1,000体までです。"),
        ("waves", "no waves: a stage needs at least one", "The stage has no waves.", "ウェーブがありません。"),
        ("stage.veils", "no gate: the zombies need one to come in by", "The stage has no gate: zombies need one to come in by.", "門がありません。ゾンビは門から入ってきます。"),
        ("stage.veils[1].position", "(30, 0, 4) is off the arena", "Gate 2 stands off the ground.", "門2が地面の外にあります。"),
        ("stage.walls", "70 entries is more than 64; the first 64 are used", "There are 70 walls; a stage holds at most 64.", "壁が70個あります。置けるのは64個までです。"),
        ("stage.props[6].position", "(-4, 0, 2) stands on walls[14]", "Two pieces stand on the same spot: move or erase this prop.", "同じ場所に2つの物が重なっています。この小物を動かすか消してください。"),
        ("stage.walls[15].position", "(2, 0, 6) stands on walls[14]", "Two pieces stand on the same spot: move or erase this wall block.", "同じ場所に2つの物が重なっています。この壁ブロックを動かすか消してください。"),
        ("name", "is empty: a stage needs a name", "The stage needs a name.", "ステージに名前が必要です。"),
        ("author", "41 characters is more than 40", "The maker's name is longer than 40 letters.", "作者の名前が40文字より長いです。"),
        ("(file)", "malformed JSON at line 3", "The file is damaged: it is not a stage this game can read.", "ファイルがこわれていて、ステージとして読めません。"),
        ("(file)", "600000 bytes is more than a stage file may hold (524288)", "The file is larger than a stage may be (512 KiB).", "ファイルがステージとして大きすぎます（512 KiBまで）。"),
        ("format", "missing: this is not a made stage", "This file is not a made stage.", "このファイルはつくったステージではありません。"),
        ("stage.floor[0].size", "(0, 1, 1) must be greater than 0 and at most 1000 on every axis", "The arena has a fault this game cannot play.", "アリーナにこのゲームで遊べない部分があります。"),
    ];

    /// <summary>
    /// The file name in each problem is the same made-up one, so the expected sentence depends only
    /// on member, message and language. For example, "waves[1].m_enemyDatas" with a message
    /// starting "no zombies" must read "Wave 2 has no zombies."
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void Every_problem_reads_in_plain_words_with_no_member_names_or_coordinates(SystemLanguage language)
    {
        // The language is set before Start, so the game starts up already in the language under
        // test.
        Platform.SystemLanguage = language;
        QuillmarkGame.Start();
        // The first row that fails ends the loop, so later rows go unchecked until it passes.
        foreach (var (member, message, en, ja) in s_cases)
        {
            string plain = ProblemWords.Plain(new ContentProblem("my-stage.json", member, message));
            Assert.Equal(language == SystemLanguage.Japanese ? ja : en, plain);
            // The comparison above already pins the text; these two checks guard the table itself,
            // so a new row whose expected sentence leaks an index or a field name fails even when
            // Plain agrees with it.
            Assert.DoesNotContain("[", plain);
            Assert.DoesNotContain("m_", plain);
        }
    }

    [Fact]
    public void A_problem_leads_to_its_piece_or_its_wave()
    {
        // The messages here are mere fillers such as "off" and "x": kind and index must come from
        // the member path. "stage.veils[1].position" gives index 1, though a player reads it as
        // gate 2.
        Assert.Equal(new MakerSession.Piece(MakerSession.PieceKind.Gate, 1), ProblemWords.PieceOf(new("f", "stage.veils[1].position", "off")));
        Assert.Equal(new MakerSession.Piece(MakerSession.PieceKind.Wall, 12), ProblemWords.PieceOf(new("f", "stage.walls[12].size", "x")));
        // A wave is no piece on the ground, so PieceOf answers with its none value and WaveOf
        // carries the index instead.
        Assert.True(ProblemWords.PieceOf(new("f", "waves[1].m_enemyDatas", "no zombies")).IsNone);
        Assert.Equal(1, ProblemWords.WaveOf(new("f", "waves[1].m_enemyDatas", "no zombies")));
        // Null, not 0, means no wave, since 0 is the first wave's index.
        Assert.Null(ProblemWords.WaveOf(new("f", "name", "is empty")));
    }
    [Theory]
    [InlineData(SystemLanguage.English, "Two pieces stand on the same spot: move or erase this prop.")]
    [InlineData(SystemLanguage.Japanese, "同じ場所に2つの物が重なっています。この小物を動かすか消してください。")]
    public void A_prop_stacked_on_a_wall_in_a_copied_file_or_a_pasted_code_is_named_and_points_at_the_prop(SystemLanguage language, string words)
    {
        Platform.SystemLanguage = language;
        QuillmarkGame.Start();
        var s = MakerSession.New(0, StageMakerScene.BaseData(0), "Stacked");
        s.CurrentTool = MakerSession.Tool.Gate;
        s.Apply(new System.Numerics.Vector3(0f, 0f, 12f));
        s.CurrentTool = MakerSession.Tool.Wall;
        Assert.True(s.Apply(new System.Numerics.Vector3(2f, 0f, 6f)));
        // With no problems before the rock goes in, whatever is reported later comes from the
        // rock.
        Assert.Empty(s.Problems());
        // The maker refuses it; a file from elsewhere can hold it: a rock on the wall block.
        var wall = s.Stage.walls![^1];
        // Appended straight to the array, past Apply and its refusal. The rock takes the wall's X
        // and Z but stands at ground height.
        s.Stage.props = [.. s.Stage.props ?? [], new PropData { kind = PropKind.Rock, position = wall.position with { Y = 0f }, solid = true, scale = 1f }];
        // Read after the append, so it is the rock's own index; the problem must point at the
        // prop, not at the wall under it.
        int rock = s.Stage.props.Length - 1;

        var folder = Path.Combine(DataDir, "stages");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "from-a-friend.json");
        // Serialize writes the stage as it is, whereas the session's own Save turns down a stage
        // with problems and leaves no file.
        File.WriteAllText(path, MadeStages.Serialize(s.File));
        var entry = MadeStages.Entry(path);
        // A faulty file still yields an entry: no stage, but the sentence to show and the raw
        // problem that leads to the piece.
        Assert.Null(entry.Stage);
        Assert.Equal(words, entry.PlainProblem);
        Assert.Equal(new MakerSession.Piece(MakerSession.PieceKind.Prop, rock), ProblemWords.PieceOf(entry.Fault!.Value));

        // Encode takes the faulty stage; the refusal comes from Save, which returns the sentence
        // and hands back null for the pasted stage.
        Assert.Equal(words, MadeStageCode.Save(MadeStageCode.Encode(s.File), folder, out var pasted));
        Assert.Null(pasted);
    }
}
