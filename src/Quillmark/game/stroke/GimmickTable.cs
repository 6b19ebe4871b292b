using System.Numerics;

namespace Quillmark;

/// <summary>
/// Which stroke builds which gimmick, and how: the one place that says so. The drawing manager fills its
/// shape-to-gimmick map from <see cref="Shapes"/>, dispatches the placement by <see cref="ShapeRow.placement"/>,
/// the scene wires the templates from <see cref="Gimmicks"/>, and the preview and the manual read their names here.
/// </summary>
public static class GimmickTable
{
    public enum Placement
    {
        /// <summary>An evenly spaced row; soldiers turned along it, front toward world +z.</summary>
        Row,
        /// <summary>An evenly spaced row, each object turned along the stroke (fences: the full turn).</summary>
        TurnedRow,
        /// <summary>The direction variant: a slightly tighter row, every object front toward world +z.</summary>
        FacingRow,
        /// <summary>One object at the middle of the stroke, raised by <see cref="ShapeRow.addPos"/>.</summary>
        Single,
    }

    public readonly record struct ShapeRow(DrawManager.LineType line, DrawManager.GimmickType gimmick, Placement placement, Vector3 addPos = default);

    /// <summary>One row per shape that builds; <see cref="DrawManager.LineType.Other"/> builds nothing.</summary>
    public static readonly ShapeRow[] Shapes =
    [
        new(DrawManager.LineType.HLine, DrawManager.GimmickType.Soldier, Placement.Row),
        new(DrawManager.LineType.VLine, DrawManager.GimmickType.Soldier, Placement.Row),
        new(DrawManager.LineType.Obliqua, DrawManager.GimmickType.Soldier, Placement.Row),
        new(DrawManager.LineType.Curve, DrawManager.GimmickType.FireHydrant, Placement.FacingRow),
        new(DrawManager.LineType.RightAngle, DrawManager.GimmickType.Fance1, Placement.TurnedRow),
        new(DrawManager.LineType.Circle, DrawManager.GimmickType.TearGas, Placement.Single),
        // Created high above the arena, so it falls.
        new(DrawManager.LineType.Vortex, DrawManager.GimmickType.Bomb, Placement.Single, new Vector3(0f, 20f, 0f)),
    ];

    /// <param name="template">The registered template's name.</param>
    /// <param name="nameKey">The text key of the name a player reads, with its English fallback.</param>
    public readonly record struct GimmickRow(DrawManager.GimmickType gimmick, string template, string nameKey, string fallbackName);

    /// <summary>One row per gimmick, in <see cref="DrawManager.GimmickType"/> order (the index of its template slot).</summary>
    public static readonly GimmickRow[] Gimmicks =
    [
        new(DrawManager.GimmickType.Fance1, TemplateNames.FENCE, "MANUAL_FENCE_NAME", "Fences"),
        new(DrawManager.GimmickType.FireHydrant, TemplateNames.FIRE_HYDRANT, "MANUAL_HYDRANT_NAME", "Fire hydrants"),
        new(DrawManager.GimmickType.Soldier, TemplateNames.SOLDIER, "MANUAL_SOLDIER_NAME", "Soldiers"),
        new(DrawManager.GimmickType.TearGas, TemplateNames.TEAR_GAS, "MANUAL_TEARGAS_NAME", "Tear gas"),
        new(DrawManager.GimmickType.Bomb, TemplateNames.BOMB, "MANUAL_BOMB_NAME", "Bomb"),
    ];

    /// <summary>The row of a shape, or null for a shape that builds nothing.</summary>
    public static ShapeRow? Of(DrawManager.LineType line)
    {
        foreach (var row in Shapes)
            if (row.line == line) return row;
        return null;
    }

    public static GimmickRow Of(DrawManager.GimmickType gimmick) => Gimmicks[(int)gimmick];
}
