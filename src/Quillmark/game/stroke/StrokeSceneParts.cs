using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>What the Game scene needs for strokes: the drawing manager, its drawing layer and the preview.</summary>
public static partial class StrokeSceneParts
{
    /// <summary>Canvas units kept free at the top for the wave and money HUD.</summary>
    public const float DRAW_AREA_TOP_INSET = 150f;

    /// <summary>Builds the stroke objects under the game's canvas and returns the drawing manager.</summary>
    public static DrawManager Build(Transform gameCanvas)
    {
        var manager = new GameObject(nameof(DrawManager)).AddComponent<DrawManager>();
        manager.m_lineMaterial = new Material(DrawManager.LINE_COLOR, "Sprites/Default");
        FillTemplates(manager);

        var area = RectTransform.Create("DrawLineArea", gameCanvas);
        area.Stretch();
        area.sizeDelta = new Vector2(0f, -DRAW_AREA_TOP_INSET);
        area.anchoredPosition = new Vector2(0f, -DRAW_AREA_TOP_INSET / 2f);
        area.gameObject.layer = CommonDefines.OBJ_LAYER_DRAWLINE_RAYCAST;
        // Invisible, but the UI ray cast finds it.
        area.gameObject.AddComponent<Image>().color = Color.clear;

        StrokePreview.Build(gameCanvas, manager);
        return manager;
    }

    /// <summary>The gimmick templates by their registered names, where they exist.</summary>
    public static void FillTemplates(DrawManager manager)
    {
        foreach (var row in GimmickTable.Gimmicks)
            if ((int)row.gimmick < manager.m_lineObjects.Length) manager.m_lineObjects[(int)row.gimmick] ??= Template.Find(row.template);
    }
}
