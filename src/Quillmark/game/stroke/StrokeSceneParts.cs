using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>What the Game scene needs for strokes: the drawing manager, its drawing layer and the preview.</summary>
public static partial class StrokeSceneParts
{
    /// <summary>Builds the stroke objects under the game's canvas and returns the drawing manager.</summary>
    public static DrawManager Build(Transform gameCanvas)
    {
        var manager = new GameObject(nameof(DrawManager)).AddComponent<DrawManager>();
        manager.m_lineMaterial = new Material(DrawManager.LINE_COLOR, "Sprites/Default");
        FillTemplates(manager);

        // The whole screen: the far gates lie under the HUD's top band. Strokes keep their samples under the
        // HUD (the hit test skips other layers) and presses on buttons stay the buttons'.
        var area = RectTransform.Create("DrawLineArea", gameCanvas);
        area.Stretch();
        area.gameObject.layer = CommonDefines.OBJ_LAYER_DRAWLINE_RAYCAST;
        // Invisible, but the UI ray cast finds it.
        area.gameObject.AddComponent<Image>().color = Color.clear;

        StrokePreview.Build(gameCanvas, manager);
        manager.m_droppedHint = DroppedHint.Build(gameCanvas);
        return manager;
    }

    /// <summary>The gimmick templates by their registered names, where they exist.</summary>
    public static void FillTemplates(DrawManager manager)
    {
        foreach (var row in GimmickTable.Gimmicks)
            if ((int)row.gimmick < manager.m_lineObjects.Length) manager.m_lineObjects[(int)row.gimmick] ??= Template.Find(row.template);
    }
}
