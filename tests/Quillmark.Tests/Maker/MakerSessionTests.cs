using Quillmark.Engine;
using System.Numerics;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The maker's edits as a player makes them, pointer taps a little off the grid and off the edges.</summary>
public sealed class MakerSessionTests : GameTestBase, IDisposable
{
    // The arenas are read through the resource cache: a later test of another folder must not find them there.
    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        base.Dispose();
    }

    static MakerSession Made(int baseStage = 0) => MakerSession.New(baseStage, StageMakerScene.BaseData(baseStage), "Test stage");

    [Theory]
    // Near the far edge, a little inside or past it: the gate stands on the edge, on the grid.
    [InlineData(0, 2.13f, 18.2f, 2.0f, 18.9f, 0f)]
    [InlineData(0, -1.9f, 20.1f, -2.0f, 18.9f, 0f)]
    // Near a side edge of the wide far ground (stage 4): turned to face in.
    [InlineData(3, -8.1f, 12.7f, -7.9f, 12.5f, 90f)]
    [InlineData(3, 8.3f, 14.2f, 7.9f, 14.0f, -90f)]
    public void A_gate_snaps_to_the_nearest_edge_and_a_second_tap_takes_it_away(int baseStage, float x, float z, float gx, float gz, float turn)
    {
        var s = Made(baseStage);
        int before = s.Stage.veils!.Length;
        s.CurrentTool = MakerSession.Tool.Gate;
        Assert.True(s.Apply(new Vector3(x, 0f, z)));
        var gate = s.Stage.veils![^1];
        Assert.Equal(before + 1, s.Stage.veils.Length);
        Assert.Equal(gx, gate.position.X, 3);
        Assert.Equal(gz, gate.position.Z, 3);
        Assert.Equal(turn, gate.rotationY);
        Assert.Empty(s.Problems());
        Assert.True(s.Apply(gate.position + new Vector3(0.4f, 0f, -0.3f)));
        Assert.Equal(before, s.Stage.veils!.Length);
    }

    [Fact]
    public void Walls_props_and_the_king_snap_to_the_grid_and_undo_and_redo_walk_the_history()
    {
        var s = Made();
        int walls = s.Stage.walls!.Length, props = s.Stage.props!.Length;
        s.CurrentTool = MakerSession.Tool.Wall;
        s.Apply(new Vector3(1.26f, 0f, 8.74f));
        Assert.Equal(new Vector3(1.5f, 0f, 8.5f), s.Stage.walls![^1].position);
        s.CurrentTool = MakerSession.Tool.Prop;
        s.PropIndex = 0;
        s.Apply(new Vector3(-2.2f, 0f, 3.1f));
        Assert.Equal(PropKind.Rock, s.Stage.props![^1].kind);
        Assert.True(s.Stage.props[^1].solid);
        s.CurrentTool = MakerSession.Tool.King;
        s.Apply(new Vector3(0.9f, 0f, -3.2f));
        Assert.Equal(new Vector3(1f, 0f, -3f), s.Stage.king);

        Assert.True(s.Undo());
        Assert.Equal(new Vector3(0f, 0f, -4.5f), s.Stage.king);
        Assert.True(s.Undo());
        Assert.Equal(props, s.Stage.props!.Length);
        Assert.True(s.Redo());
        Assert.Equal(props + 1, s.Stage.props!.Length);
        // A new edit drops what could be redone.
        s.CurrentTool = MakerSession.Tool.Erase;
        Assert.True(s.Apply(new Vector3(1.4f, 0f, 8.9f)));
        Assert.Equal(walls, s.Stage.walls!.Length);
        Assert.False(s.CanRedo);
        // The arena's own walls stay whatever is tapped.
        Assert.False(s.Apply(new Vector3(-5.75f, 0f, 6f)));
        Assert.Equal(walls, s.Stage.walls!.Length);
    }

    [Fact]
    public void A_problem_is_named_where_it_is_and_mending_it_clears_it()
    {
        var s = Made();
        // The maker refuses a wall on the king; a file from elsewhere may still hold one.
        s.CurrentTool = MakerSession.Tool.Wall;
        Assert.False(s.Apply(new Vector3(0f, 0f, -4.5f)));
        Assert.False(s.CanUndo);
        var wall = s.NewWall(new Vector3(0f, 0f, -4.5f));
        s.Stage.walls = [.. s.Stage.walls!, wall];
        var p = Assert.Single(s.Problems());
        Assert.Equal("stage.king", p.Member);
        Assert.Contains("is inside walls[", p.Message);
        Assert.Equal("The king stands inside a wall.", ProblemWords.Plain(p));
        Assert.Equal(new MakerSession.Piece(MakerSession.PieceKind.King, 0), ProblemWords.PieceOf(p));
        Assert.Null(s.ForPlay(out var why));
        Assert.NotNull(why);
        Assert.NotNull(s.Save(Path.Combine(DataDir, "stages")));
        Assert.False(Directory.Exists(Path.Combine(DataDir, "stages")) && Directory.GetFiles(Path.Combine(DataDir, "stages")).Length > 0);
        // Dragging the king off it mends it.
        Assert.True(s.Move(new MakerSession.Piece(MakerSession.PieceKind.King, 0), new Vector3(2f, 0f, -3f)));
        Assert.Empty(s.Problems());
    }

    [Fact]
    public void Waves_are_added_removed_reordered_and_their_groups_line_up_at_their_gates_on_the_floor()
    {
        var s = Made(2);
        s.CurrentTool = MakerSession.Tool.Gate;
        s.Apply(new Vector3(8.6f, 0f, 12f));
        s.AddWave();
        s.AddGroup(1);
        s.EditGroup(1, 1, g => { g.gate = 1; g.count = 40; g.spacing = 0.5f; });
        s.EditGroup(1, 0, g => g.count = 0);
        Assert.Equal(1, s.Maker.waves![1].groups![0].count);
        Assert.Empty(s.Problems());
        var wave = s.File.waves![1].m_enemyDatas;
        Assert.Equal(41, wave.Length);
        var gate = s.Stage.veils![1].position;
        // The group from the side gate lines up inward from it, on the ground, every one facing the king's side.
        Assert.All(wave.Skip(1), e => Assert.True(e.m_position.X < gate.X && e.m_position.X > gate.X - 7f, $"{e.m_position}"));

        s.MoveWave(1, -1);
        Assert.Equal(41, s.File.waves![0].m_enemyDatas.Length);
        s.RemoveWave(0);
        Assert.Single(s.File.waves!);
        s.RemoveWave(0);
        Assert.Single(s.File.waves!);
        // Removing a gate moves the groups after it down, so they keep coming from the same gate.
        s.AddGroup(0);
        s.EditGroup(0, 1, g => g.gate = 1);
        s.CurrentTool = MakerSession.Tool.Gate;
        s.Apply(s.Stage.veils[0].position);
        Assert.Equal(0, s.Maker.waves![0].groups![1].gate);
        Assert.Empty(s.Problems());
    }

    [Fact]
    public void A_stage_written_without_the_maker_opens_with_its_waves_regrouped_by_kind_and_gate()
    {
        var s = Made(3);
        s.CurrentTool = MakerSession.Tool.Gate;
        s.Apply(new Vector3(-8.4f, 0f, 13f));
        s.AddGroup(0);
        s.EditGroup(0, 1, g => { g.gate = 1; g.big = true; g.count = 3; });
        Assert.True(s.Unsaved);
        var file = s.File;
        file.maker = null;
        var path = Path.Combine(DataDir, "hand.json");
        File.WriteAllText(path, MadeStages.Serialize(file));
        var opened = MakerSession.Open(MadeStages.Read(path, out var error) ?? throw new Xunit.Sdk.XunitException(error));
        Assert.False(opened.Unsaved);
        var groups = opened.Maker.waves![0].groups!;
        Assert.Equal([(false, 0, 6), (true, 1, 3)], groups.Select(g => (g.big, g.gate, g.count)).OrderBy(g => g.gate));
        Assert.Empty(opened.Problems());
    }
}
