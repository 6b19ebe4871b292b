namespace Quillmark.Engine;

/// <summary>The engine's process-wide state, put back in one call so that no test base can forget a piece.</summary>
public static class EngineStatics
{
    /// <summary>The seed the random source gets on reset, so tests never depend on the order they run in.</summary>
    public const int TestSeed = 12345;

    /// <summary>
    /// Forgets scene and template registrations, the resources root and cache, the quit listeners and target frame
    /// rate, the renderer registries, the default layer table, the GUI's pointer state, the drawing quality and the
    /// text size; silences and clears the log; reseeds the random source. Call it before a runtime is made.
    /// </summary>
    public static void ResetForTests()
    {
        Log.Sink = null;
        Log.Clear();
        SceneManager.ResetRegistry();
        Template.ClearRegistry();
        Resources.Root = Resources.DefaultRoot;
        Resources.UnloadUnusedAssets();
        Application.ResetForTests();
        Canvas.ClearRegistry();
        MeshRenderer.ClearRegistry();
        Light.ClearRegistry();
        Camera.ClearRegistry();
        LineRenderer.ClearRegistry();
        SpriteRenderer.ClearRegistry();
        VirtualCamera.ClearRegistry();
        GUI.ResetState();
        PhysicsWorld.defaultLayerCollisionMatrix = null;
        QualitySettings.ResetForTests();
        Text.sizeScale = 1f;
        GameRandom.InitState(TestSeed);
    }
}
