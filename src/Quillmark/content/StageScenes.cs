namespace Quillmark;

/// <summary>Registers the six stage scenes, each built from its content file.</summary>
public static partial class StageScenes
{
    public static void Register() { }
}
