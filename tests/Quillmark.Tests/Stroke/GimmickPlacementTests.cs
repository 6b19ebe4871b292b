/*
 * Draws strokes on the screen and checks which gimmicks end up on the arena, where they stand and
 * what they cost. Each test calls Build, drags a path, steps enough frames for the row to be built
 * and reads the result back through Placed. Paths come either from floor points turned into screen
 * points or from arcs around a projected centre. Money, the posted GIMMICK events and the king's
 * Instructions flag show whether an order was accepted as well as what was built.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

public class GimmickPlacementTests : StrokeTestBase
{
    // A zig-zag whose ends lie 10 m apart across the arena.
    List<Vector2> FenceStroke(bool reversed = false)
    {
        var path = OnFloor(6, new(-5, 0, 2.5f), new(-2.5f, 0, 6), new(0, 0, 2.5f), new(2.5f, 0, 6), new(5, 0, 2.5f));
        return reversed ? StrokePaths.Reversed(path) : path;
    }

    /// <summary>
    /// A fence costs 100, so 450 pays for four and leaves 50, while the larger sum lets the row
    /// reach its full nine.
    /// </summary>
    [Theory]
    [InlineData(100_000, 9)]
    [InlineData(450, 4)]
    public void A_zig_zag_builds_a_row_of_fences_two_every_tenth_of_a_second_while_money_lasts(int money, int built)
    {
        Build(money);
        Drag(FenceStroke());
        Assert.Equal(LineType.RightAngle, Draw.lastShape.type);
        var perFrame = new List<int>();
        for (int f = 0; f < 40; f++)
        {
            // Counted before the step, so the first entry shows what the drag alone had built.
            perFrame.Add(Placed(TemplateNames.FENCE).Count);
            Step();
        }
        var fences = Placed(TemplateNames.FENCE);
        Assert.Equal(built, fences.Count);
        Assert.Equal(money - built * 100, Game.money);
        Assert.Equal(built, EventsOf(GameEvents.GIMMICK).Count(v => v == "Fance1"));
        // Each rise in the count is one batch, plus one if fences stood at the first sample. Nine
        // fences in pairs make five batches, the last a single one; four make two.
        int batches = perFrame.Zip(perFrame.Skip(1)).Count(p => p.Second > p.First) + (perFrame[0] > 0 ? 1 : 0);
        Assert.Equal((built + 1) / 2, batches);
        if (built == 9)
        {
            // 0.1 s between batches: the last appears about 0.4 s after the first.
            int first = perFrame.FindIndex(c => c > 0), last = perFrame.FindIndex(c => c == 9);
            Assert.InRange(last - first, 23, 26);
            // Evenly spaced from the stroke's start toward its end.
            var xs = fences.Select(f => f.transform.position.X).ToList();
            Assert.Equal(-5f, xs[0], 1);
            // Nine fences share the 10 m as steps of 10/9, so the last stands near x 3.9, one step
            // short of the stroke's end.
            Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(10f / 9f, p.Second - p.First, 1));
        }
        Assert.Equal(0, LineCount);
    }

    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0f, 0)]
    public void A_hydrant_curve_that_returns_to_its_start_builds_one_at_most(float gap, int built)
    {
        Build();
        var start = ScreenOf(new(0, 0, 1));
        var path = OnFloor(6, new(0, 0, 1), new(-2, 0, 8), new(gap, 0, 1));
        // For a gap of zero the last point is replaced by the start pixel itself, so the two ends
        // coincide exactly.
        path[^1] = gap == 0f ? start : path[^1];
        Drag(path);
        Step(30);
        // Both cases are read as a curve, so the missing hydrant at gap zero does not come from a
        // different shape.
        Assert.Equal(LineType.Curve, Draw.lastShape.type);
        var hydrants = Placed(TemplateNames.FIRE_HYDRANT);
        Assert.Equal(built, hydrants.Count);
        if (built == 1) Assert.Equal(0f, Vector3.Distance(new(0, 0, 1), hydrants[0].transform.position), 1);
        // The king still gives his order: the money covers a hydrant.
        Assert.True(KingAnimator.GetBool("Instructions"));
    }

    [Fact]
    public void A_row_drawn_partly_off_the_arena_stands_only_between_the_samples_over_it()
    {
        Build();
        // Up the screen from z = 6 to z = 22; the floor ends at z = 14.
        Drag(OnFloor(6, new(1, 0, 6), new(1, 0, 22)));
        Step(60);
        Assert.Equal(LineType.VLine, Draw.lastShape.type);
        var zs = Placed(TemplateNames.SOLDIER).Select(s => s.transform.position.Z).ToList();
        Assert.Equal(6f, zs.Min(), 1);
        // The row's end is the last sample over the floor, within a sample's step of its edge at 14.
        Assert.InRange(zs.Max(), 10.5f, 14f);
        Assert.InRange(zs.Count, 6, 7);
    }

    /// <summary>
    /// The floor ends at z = 14, so a centre at 19 lies beyond it: the circle is still recognised,
    /// but nothing is built and no money is taken.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]
    [InlineData(19f, 0)]
    public void A_circle_sets_tear_gas_at_its_middle_when_that_is_over_the_arena(float z, int built)
    {
        Build();
        var c = ScreenOf(new(0, 0, z));
        Drag(StrokePaths.Human(StrokePaths.Arc(c, 210, 200, 200, 390), 3));
        Step(5);
        Assert.Equal(LineType.Circle, Draw.lastShape.type);
        var gas = Placed(TemplateNames.TEAR_GAS);
        Assert.Equal(built, gas.Count);
        Assert.Equal(100_000 - 400 * built, Game.money);
        if (built == 1) Assert.Equal(0.5f, gas[0].transform.position.Y, 2);
        Assert.Equal(0, LineCount);
    }

    [Fact]
    public void A_vortex_drops_a_bomb_from_twenty_metres_above_its_middle()
    {
        Build();
        Drag(StrokePaths.Arc(ScreenOf(new(0, 0, 4)), 160, 40, 0, -740));
        Step(5);
        var bomb = Assert.Single(Placed(TemplateNames.BOMB));
        // Tear gas stands at height 0.5 in the test above, so 20.5 is twenty metres over that
        // level.
        Assert.Equal(20.5f, bomb.transform.position.Y, 2);
        // Zero decimals are compared, because the middle worked out from a spiral is only near the
        // point it was drawn around.
        Assert.Equal(4f, bomb.transform.position.Z, 0);
    }

    [Fact]
    public void Soldiers_face_the_front_whichever_way_the_line_was_drawn_while_fences_turn_with_it()
    {
        Build();
        var line = OnFloor(6, new(-4, 0, 3), new(4, 0, 4.2f));
        // Reads the newest object, then destroys the whole row and steps so that the next Placed
        // call sees only the next row. Call it once per row; with nothing placed, the index
        // throws.
        float Yaw(string name)
        {
            var all = Placed(name);
            var y = all[^1].transform.localEulerAngles.Y;
            foreach (var o in all) Destroy(o);
            Step();
            return y;
        }
        Drag(line);
        Step(60);
        float forward = Yaw(TemplateNames.SOLDIER);
        Drag(StrokePaths.Reversed(line));
        Step(60);
        // DeltaAngle compares around the circle, so yaws of 359.99 and 0.01 count as nearly equal.
        Assert.Equal(0f, Mathf.DeltaAngle(forward, Yaw(TemplateNames.SOLDIER)), 1);
        Assert.InRange(Mathf.DeltaAngle(0, forward), -90f, 90f);

        Drag(FenceStroke());
        Step(60);
        float fence = Yaw(TemplateNames.FENCE);
        Drag(FenceStroke(reversed: true));
        Step(60);
        // Half a turn may come out as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(fence, Yaw(TemplateNames.FENCE))), 1);
    }

    static void Destroy(GameObject o) => GameObject.Destroy(o);

    /// <summary>
    /// With no money a price of 100 builds nothing, but a price of 0 gives the full nine: a cost
    /// equal to the money held is accepted.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 9)]
    public void With_no_money_only_a_free_gimmick_is_built(int price, int built)
    {
        Prices[TemplateNames.FENCE] = price;
        Build(money: 0);
        Drag(FenceStroke());
        Step(40);
        Assert.Equal(built, Placed(TemplateNames.FENCE).Count);
        Assert.Equal(0, Game.money);
        // The king's order follows whether the money covers the gimmick. The hydrant test shows
        // the flag set even though nothing was built.
        Assert.Equal(built > 0, KingAnimator.GetBool("Instructions"));
        Assert.Equal(built, EventsOf(GameEvents.GIMMICK).Count());
    }
}
