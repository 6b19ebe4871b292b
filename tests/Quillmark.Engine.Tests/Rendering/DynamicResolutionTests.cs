/*
 * Feeds made-up frame costs to DynamicResolution and checks the view scale they leave. The rows of
 * Runs build on the class's own Settle and Window counts, so they follow changes to those lengths,
 * while the costs and expected scales are fixed numbers.
 */
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class DynamicResolutionTests
{
    // Frames of (whole frame, drawing) in milliseconds, after the settling frames; the scale they leave.
    public static TheoryData<string, (float total, float draw, int frames)[], float> Runs => new()
    {
        { "quick frames keep the full view", [(20f, 12f, 200)], 1f },
        { "a slow window steps down once", [(40f, 30f, DynamicResolution.Window)], 0.85f },
        { "slow frames go on down to the floor", [(40f, 30f, 400)], 0.6f },
        { "slow frames the picture does not make stay full", [(40f, 8f, 400)], 1f },
        { "hitches are no steady cost", [(400f, 390f, 200)], 1f },
        { "one quick window after a slow one is not enough", [(40f, 30f, DynamicResolution.Window), (10f, 5f, DynamicResolution.Settle + DynamicResolution.Window)], 0.85f },
        { "two quick windows step back up", [(40f, 30f, DynamicResolution.Window), (10f, 5f, DynamicResolution.Settle + 2 * DynamicResolution.Window)], 1f },
        { "frames just under the budget hold the step", [(40f, 30f, DynamicResolution.Window), (30f, 20f, 400)], 0.85f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_scale_follows_what_the_frames_cost(string why, (float total, float draw, int frames)[] run, float scale)
    {
        // One instance takes the whole run, so a later stretch starts from the scale the earlier
        // one left: a slow window gives 0.85, and two quick windows after settling bring it back
        // to 1.
        var d = new DynamicResolution();
        // The first frames compile shaders: nothing they cost counts.
        for (int i = 0; i < DynamicResolution.Settle; i++) d.Observe(200f, 190f);
        Assert.Equal(1f, d.Scale);
        foreach (var (total, draw, frames) in run)
            for (int i = 0; i < frames; i++) d.Observe(total, draw);
        // The comparison is exact, so scales must land on the listed steps without rounding drift;
        // the message names the failing row.
        Assert.True(d.Scale == scale, $"{why}: {d.Scale}");
    }

    [Fact]
    public void A_held_scale_stays_until_let_go()
    {
        var d = new DynamicResolution();
        d.Hold(0.5f);
        Assert.Equal(0.5f, d.Held);
        d.Hold(null);
        Assert.Null(d.Held);
        Assert.Equal(1f, d.Scale);
    }
}
