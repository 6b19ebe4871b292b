namespace BaseSystem;

/// <summary>The start-up entry: the hosts call it once before the first scene loads.</summary>
public static class InitializeSystem
{
    public static void RuntimeInitializeApplication() => SystemManager.Create();
}
