using System.Numerics;
using Quillmark.Engine;
using Xunit;
using Piece = Quillmark.MakerSession.Piece;
using Kind = Quillmark.MakerSession.PieceKind;

namespace Quillmark.Tests;

/// <summary>Editing the arena directly: painted rows, dragged pieces, quarter turns, overlaps refused; typed fields; problems in plain words.</summary>
public sealed class MakerEditingTests : GameTestBase, IDisposable
{
    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        base.Dispose();
    }

    static MakerSession Made(int baseStage = 0) => MakerSession.New(baseStage, StageMakerScene.BaseData(baseStage), "Test stage");

    [Fact]
    public void A_drag_paints_a_row_of_walls_that_is_one_undo_and_never_stacks_a_block_on_another()
    {
        var s = Made();
        int walls = s.Stage.walls!.Length;
        s.CurrentTool = MakerSession.Tool.Wall;
        s.BeginBatch();
        // A wobbly drag from left to right, back a little, across 6 m: every pointer cell is tried.
        float[] xs = [-3.1f, -2.6f, -2.4f, -1.9f, -1.4f, -1.1f, -1.3f, -0.6f, 0.1f, 0.4f, 1.2f, 1.6f, 2.2f, 2.9f, 3.2f];
        foreach (float x in xs) s.PlaceWall(new Vector3(x, 0f, 6f + (x % 1f) * 0.2f));
        s.EndBatch();
        var placed = s.Stage.walls![walls..];
        // Blocks 2 m long: a row of them end to end, none overlapping.
        Assert.InRange(placed.Length, 3, 4);
        for (int i = 0; i < placed.Length; i++)
            for (int j = i + 1; j < placed.Length; j++)
                Assert.False(MakerSession.Footprint(placed[i]).Overlaps(MakerSession.Footprint(placed[j])), $"{placed[i].position} on {placed[j].position}");
        Assert.True(s.Undo());
        Assert.Equal(walls, s.Stage.walls!.Length);
        Assert.False(s.CanUndo);
    }

    [Fact]
    public void A_prop_or_wall_on_another_is_refused_and_a_free_spot_takes_it()
    {
        var s = Made();
        s.CurrentTool = MakerSession.Tool.Prop;
        s.PropIndex = 0;
        Assert.True(s.Apply(new Vector3(2f, 0f, 4f)));
        int props = s.Stage.props!.Length;
        // A pillar on the rock, a wall over it, the king onto it: all refused, and the pointer's copy says so first.
        s.PropIndex = 2;
        Assert.False(s.CanPlace(new Vector3(2.2f, 0f, 4.1f)));
        Assert.False(s.Apply(new Vector3(2.2f, 0f, 4.1f)));
        s.CurrentTool = MakerSession.Tool.Wall;
        Assert.False(s.Apply(new Vector3(2.6f, 0f, 4f)));
        Assert.False(s.Move(new Piece(Kind.King, 0), new Vector3(2f, 0f, 4f)));
        Assert.Equal(props, s.Stage.props!.Length);
        Assert.Equal(1, CountUndo(s));
        // Beside it there is room.
        Assert.True(s.CanPlace(new Vector3(4.5f, 0f, 4f)));
        Assert.True(s.Apply(new Vector3(4.5f, 0f, 4f)));
    }

    static int CountUndo(MakerSession s)
    {
        int n = 0;
        while (s.Undo()) n++;
        for (int i = 0; i < n; i++) s.Redo();
        return n;
    }

    [Fact]
    public void Pieces_are_picked_where_they_stand_dragged_to_free_ground_and_turned_a_quarter()
    {
        var s = Made();
        s.CurrentTool = MakerSession.Tool.Prop;
        s.PropIndex = 1;
        s.Apply(new Vector3(-2f, 0f, 3f));
        s.CurrentTool = MakerSession.Tool.Wall;
        s.Apply(new Vector3(2f, 0f, 8f));
        int prop = s.Stage.props!.Length - 1, wall = s.Stage.walls!.Length - 1;

        // Picked a little off centre, as a pointer does.
        Assert.Equal(new Piece(Kind.Prop, prop), s.PieceAt(new Vector3(-1.7f, 0f, 3.3f)));
        Assert.Equal(new Piece(Kind.Wall, wall), s.PieceAt(new Vector3(2.8f, 0f, 8.1f)));
        Assert.Equal(new Piece(Kind.King, 0), s.PieceAt(s.Stage.king + new Vector3(0.3f, 0f, -0.2f)));
        Assert.Equal(Kind.Gate, s.PieceAt(s.Stage.veils![0].position + new Vector3(1f, 0f, 0f)).Kind);
        Assert.True(s.PieceAt(new Vector3(-6f, 0f, 0f)).IsNone);

        // A drag moves it through every cell as one step of undo.
        s.BeginBatch();
        Assert.True(s.Move(new Piece(Kind.Prop, prop), new Vector3(-1f, 0f, 3f)));
        Assert.True(s.Move(new Piece(Kind.Prop, prop), new Vector3(0.1f, 0f, 2.9f)));
        s.EndBatch();
        Assert.Equal(new Vector3(0f, 0f, 3f), s.Stage.props![prop].position);
        // Onto the wall: refused, it stays.
        Assert.False(s.Move(new Piece(Kind.Prop, prop), new Vector3(2f, 0f, 8f)));
        // A gate dragged along the far edge stays on the edge.
        var gate = s.Stage.veils![0];
        Assert.True(s.Move(new Piece(Kind.Gate, 0), gate.position + new Vector3(2.2f, 0f, 1f)));
        Assert.Equal(gate.position.Z, s.Stage.veils![0].position.Z, 3);

        Assert.True(s.Turn(new Piece(Kind.Prop, prop)));
        Assert.Equal(90f, s.Stage.props![prop].rotationY);
        var before = s.Stage.walls![wall].size;
        Assert.True(s.Turn(new Piece(Kind.Wall, wall)));
        Assert.Equal(new Vector3(before.Z, before.Y, before.X), s.Stage.walls![wall].size);
        // A block turned into its neighbour is refused.
        Assert.True(s.Apply(new Vector3(3.5f, 0f, 8f)));
        Assert.False(s.Turn(new Piece(Kind.Wall, wall)));
        Assert.Empty(s.Problems());

        Assert.True(s.Undo());
        Assert.True(s.Undo());
        Assert.True(s.Undo());
        Assert.Equal(0f, s.Stage.props![prop].rotationY);
        Assert.True(s.Undo());
        Assert.True(s.Undo());
        Assert.Equal(new Vector3(-2f, 0f, 3f), s.Stage.props![prop].position);
    }

    [Fact]
    public void A_number_at_its_limit_changes_nothing_and_leaves_no_undo_step()
    {
        var s = Made();
        Assert.True(s.EditGroup(0, 0, g => g.count = 99));
        Assert.Equal(MakerSession.MAX_COUNT, s.Maker.waves![0].groups![0].count);
        int steps = CountUndo(s);
        Assert.False(s.EditGroup(0, 0, g => g.count++));
        Assert.False(s.SetStartMoney(MadeStages.MAX_START_MONEY + 1) && s.SetStartMoney(MadeStages.MAX_START_MONEY + 1));
        Assert.Equal(MadeStages.MAX_START_MONEY, s.Stage.m_startMoney);
        Assert.Equal(steps + 1, CountUndo(s));
    }

    // keys pressed in order after the field opens on the text: what it holds and where the caret is
    public static TheoryData<string, string, string, int> Typing => new()
    {
        // The field opens with everything picked: the first letter replaces it.
        { "Old name", "N|e|w", "New", 3 },
        { "Old name", "<End>|!", "Old name!", 9 },
        { "abc", "<Home>|x", "xabc", 1 },
        { "abcd", "<End>|<Left>|<Left>|<Back>|Z", "aZcd", 2 },
        { "abcd", "<Home>|<Delete>|<Right>|<Delete>", "bd", 1 },
        { "abcd", "<SelectAll>|<Back>", "", 0 },
        { "abcd", "<Home>|<Left>|<Back>", "abcd", 0 },
        { "", "\t|a|\u0007|b", "ab", 2 },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void A_text_field_moves_its_caret_deletes_either_side_and_selects_all(string start, string keys, string text, int caret)
    {
        var edit = new TextEdit();
        edit.Start(start, MadeStages.MAX_NAME_LENGTH, digitsOnly: false);
        foreach (var k in keys.Split('|'))
            _ = k switch
            {
                "<End>" => edit.Press(TextEdit.Op.End),
                "<Home>" => edit.Press(TextEdit.Op.Home),
                "<Left>" => edit.Press(TextEdit.Op.Left),
                "<Right>" => edit.Press(TextEdit.Op.Right),
                "<Back>" => edit.Press(TextEdit.Op.Backspace),
                "<Delete>" => edit.Press(TextEdit.Op.Delete),
                "<SelectAll>" => edit.Press(TextEdit.Op.SelectAll),
                _ => edit.Insert(k[0]),
            };
        Assert.Equal(text, edit.Text);
        Assert.Equal(caret, edit.Caret);
    }

    [Fact]
    public void A_number_field_takes_digits_only_up_to_its_length()
    {
        var edit = new TextEdit();
        edit.Start("500", 7, digitsOnly: true);
        foreach (char c in "12a-3.45678") edit.Insert(c);
        Assert.Equal("1234567", edit.Text);
    }

    [Fact]
    public void Keys_typed_faster_than_the_frames_all_reach_the_name_field_in_order()
    {
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        StageMakerScene.Session = Made();
        SceneManager.LoadScene(StageMakerScene.SCENE);
        Step(2);
        var maker = StageMaker.Instance ?? throw new Xunit.Sdk.XunitException("the maker did not open");
        maker.Session.Tab = 2;
        maker.Refresh();
        GameObject.Find("MakerField1")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, maker.TypingField);
        // One slow frame: End, three Backspaces (two of them the held key's repeats), then "Hill", then Home and a letter.
        Input.Stroke(Key.End);
        Input.Stroke(Key.Backspace);
        Input.Stroke(Key.Backspace, repeat: true);
        Input.Stroke(Key.Backspace, repeat: true);
        Step();
        Input.Type("Hill");
        Step();
        Input.Stroke(Key.Home);
        Input.Type("A ");
        Step();
        // Ctrl+A with the desktop's stray letter, then a word over it all.
        Input.Stroke(Key.A, modifiers: KeyModifiers.Control);
        Input.Type("a");
        Step();
        Assert.True(maker.Edit.AllSelected);
        Assert.Equal("A Test stHill", maker.Edit.Text);
        Input.Type("Moor");
        Step();
        Input.TapKey(Key.Enter);
        Step(2);
        Assert.Equal(0, maker.TypingField);
        Assert.Equal("Moor", maker.Session.File.name);
    }

    [Fact]
    public void A_held_number_button_repeats_faster_and_stops_at_its_limit_and_one_click_is_one_step()
    {
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        StageMakerScene.Session = Made();
        SceneManager.LoadScene(StageMakerScene.SCENE);
        Step(2);
        var maker = StageMaker.Instance ?? throw new Xunit.Sdk.XunitException("the maker did not open");
        maker.Session.Tab = 2;
        maker.Refresh();
        Step();
        Vector2 Centre(string name)
        {
            var r = UIGeometry.ScreenRect((RectTransform)GameObject.Find(name)!.transform);
            return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        }
        int start = maker.Session.Stage.m_startMoney;
        // One quick click: one step, not two (the press acts, the release's click does not again).
        Input.MoveMouse(Centre("MakerMoneyUp"));
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step(2);
        Assert.Equal(start + 500, maker.Session.Stage.m_startMoney);
        Assert.Equal(1, CountUndo(maker.Session));

        // Held for three seconds: many steps, growing.
        Input.SetMouseButton(0, true);
        Step(180);
        Input.SetMouseButton(0, false);
        Step(2);
        int held = maker.Session.Stage.m_startMoney - start - 500;
        Assert.True(held > 500 * 20, $"{held} in three seconds");

        // Down at 0: it stops there, greyed, and says so.
        maker.Session.SetStartMoney(1000);
        maker.Refresh();
        Step();
        Input.MoveMouse(Centre("MakerMoneyDown"));
        Input.SetMouseButton(0, true);
        Step(120);
        Input.SetMouseButton(0, false);
        Step(2);
        Assert.Equal(0, maker.Session.Stage.m_startMoney);
        Assert.False(GameObject.Find("MakerMoneyDown")!.GetComponent<Button>()!.interactable);
        Assert.Equal("min 0", GameObject.Find("Limit")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_test_play_from_wave_two_plays_the_later_waves_counts_from_the_whole_stage_and_keeps_no_record()
    {
        var s = Made();
        s.AddWave();
        s.AddWave();
        var stage = s.ForPlay(out var problem) ?? throw new Xunit.Sdk.XunitException(problem);
        try
        {
            MadeStagePlay.Play(stage, fromMaker: true, firstWave: 1);
            Assert.Equal(1, MadeStagePlay.FirstWave);
            Assert.Equal(2, MadeStagePlay.Current!.Waves.Length);
            Assert.Equal(2, MadeStagePlay.Current.Stage.m_waveNum);
            Assert.Equal("", MadeStagePlay.Current.Id);
            // A fresh engine given the same waves as text (the theatre's restart) takes the offset back.
            var carried = MadeStages.Parse("carried", MadeStages.Serialize(MadeStagePlay.Current.File), []);
            MadeStagePlay.Stop();
            MadeStagePlay.Play(new MadeStage("carried", carried!, "someid"), fromMaker: true);
            Assert.Equal(1, MadeStagePlay.FirstWave);
            Assert.Equal("", MadeStagePlay.Current!.Id);
        }
        finally { MadeStagePlay.Stop(); }
    }
}
