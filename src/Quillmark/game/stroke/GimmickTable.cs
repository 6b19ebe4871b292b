using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Which stroke builds which gimmick, and how: the one place that says so. The drawing manager fills its
/// shape-to-gimmick map from <see cref="Shapes"/>, dispatches the placement by <see cref="ShapeRow.placement"/>,
/// the scene wires the templates from <see cref="Gimmicks"/>, and the preview and the manual read their names,
/// colours and pictures here.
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

    /// <param name="icon">The shape's picture: a path in a unit square, y up, drawn as a white stroke and tinted where shown.</param>
    public readonly record struct ShapeRow(DrawManager.LineType line, DrawManager.GimmickType gimmick, Placement placement, Func<List<Vector2>> icon, Vector3 addPos = default);

    /// <summary>One row per shape that builds; <see cref="DrawManager.LineType.Other"/> builds nothing.</summary>
    public static readonly ShapeRow[] Shapes =
    [
        new(DrawManager.LineType.HLine, DrawManager.GimmickType.Soldier, Placement.Row, static () => StrokeIcons.Line(new(0.12f, 0.5f), new(0.88f, 0.5f))),
        new(DrawManager.LineType.VLine, DrawManager.GimmickType.Soldier, Placement.Row, static () => StrokeIcons.Line(new(0.5f, 0.12f), new(0.5f, 0.88f))),
        new(DrawManager.LineType.Obliqua, DrawManager.GimmickType.Soldier, Placement.Row, static () => StrokeIcons.Line(new(0.16f, 0.16f), new(0.84f, 0.84f))),
        new(DrawManager.LineType.Curve, DrawManager.GimmickType.FireHydrant, Placement.FacingRow, StrokeIcons.Arch),
        new(DrawManager.LineType.RightAngle, DrawManager.GimmickType.Fance1, Placement.TurnedRow,
            static () => StrokeIcons.Line(new(0.12f, 0.8f), new(0.88f, 0.8f), new(0.12f, 0.2f), new(0.88f, 0.2f))),
        new(DrawManager.LineType.Circle, DrawManager.GimmickType.TearGas, Placement.Single, StrokeIcons.Loop),
        // Created high above the arena, so it falls.
        new(DrawManager.LineType.Vortex, DrawManager.GimmickType.Bomb, Placement.Single, StrokeIcons.Spiral, new Vector3(0f, 20f, 0f)),
    ];

    /// <param name="template">The registered template's name.</param>
    /// <param name="nameKey">The text key of the name a player reads, with its English fallback.</param>
    /// <param name="shape">The shape whose picture stands for the gimmick (the manual's badge).</param>
    /// <param name="badge">The manual's badge behind that picture, on paper.</param>
    /// <param name="tint">The picture's colour on the stroke preview's dark panel.</param>
    public readonly record struct GimmickRow(DrawManager.GimmickType gimmick, string template, string nameKey, string fallbackName,
        DrawManager.LineType shape, Color badge, Color tint);

    /// <summary>One row per gimmick, in <see cref="DrawManager.GimmickType"/> order (the index of its template slot).</summary>
    public static readonly GimmickRow[] Gimmicks =
    [
        new(DrawManager.GimmickType.Fance1, TemplateNames.FENCE, "MANUAL_FENCE_NAME", "Fences",
            DrawManager.LineType.RightAngle, new Color(0.62f, 0.45f, 0.28f), new Color(0.98f, 0.72f, 0.38f)),
        new(DrawManager.GimmickType.FireHydrant, TemplateNames.FIRE_HYDRANT, "MANUAL_HYDRANT_NAME", "Fire hydrants",
            DrawManager.LineType.Curve, new Color(0.89f, 0.30f, 0.24f), new Color(0.45f, 0.78f, 1f)),
        new(DrawManager.GimmickType.Soldier, TemplateNames.SOLDIER, "MANUAL_SOLDIER_NAME", "Soldiers",
            DrawManager.LineType.HLine, new Color(0.29f, 0.56f, 0.93f), new Color(0.55f, 0.92f, 0.52f)),
        new(DrawManager.GimmickType.TearGas, TemplateNames.TEAR_GAS, "MANUAL_TEARGAS_NAME", "Tear gas",
            DrawManager.LineType.Circle, new Color(0.45f, 0.70f, 0.35f), new Color(0.85f, 0.7f, 1f)),
        new(DrawManager.GimmickType.Bomb, TemplateNames.BOMB, "MANUAL_BOMB_NAME", "Bomb",
            DrawManager.LineType.Vortex, new Color(0.25f, 0.25f, 0.30f), new Color(1f, 0.52f, 0.42f)),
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
