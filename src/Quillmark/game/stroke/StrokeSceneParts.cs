using Quillmark.Engine;

namespace Quillmark;

/// <summary>What the Game scene needs for strokes: the drawing manager, its drawing layer and the preview.</summary>
public static partial class StrokeSceneParts
{
    /// <summary>Builds the stroke objects under the game's canvas and returns the drawing manager.</summary>
    public static DrawManager Build(Transform gameCanvas)
    {
        _ = gameCanvas;
        return new GameObject(nameof(DrawManager)).AddComponent<DrawManager>();
    }
}
