namespace Quillmark;

/// <summary>Registers the "Game" scene: the sequence, loading, drawing, ads, cameras, canvases and windows.</summary>
public static partial class GameSceneBuilder
{
    public static void Register() { }
}
