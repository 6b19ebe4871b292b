/*
 * Checks GimmickTable against the LineType and GimmickType enums, then that a built DrawManager
 * gives the same gimmick and template for each row.
 */
using Xunit;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

/// <summary>The one table of which stroke builds which gimmick, and those who read it.</summary>
public class GimmickTableTests : StrokeTestBase
{
    [Fact]
    public void Every_shape_but_other_has_one_row_and_every_gimmick_its_template_slot()
    {
        foreach (var line in Enum.GetValues<LineType>())
            Assert.Equal(line == LineType.Other ? 0 : 1, GimmickTable.Shapes.Count(r => r.line == line));
        // Compared as sequences, so the rows must also stand in the enum's value order, with no
        // gimmick repeated.
        Assert.Equal(Enum.GetValues<GimmickType>(), GimmickTable.Gimmicks.Select(g => g.gimmick));

        Build();
        foreach (var row in GimmickTable.Shapes)
        {
            Assert.Equal(row.gimmick, Draw.GimmickOf(row.line));
            Assert.Equal(GimmickTable.Of(row.gimmick).template, Draw.TemplateOf(row.gimmick)!.name);
        }
        Assert.Null(Draw.GimmickOf(LineType.Other));
    }
}
