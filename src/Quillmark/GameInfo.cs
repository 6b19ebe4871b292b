namespace Quillmark;

/// <summary>Identity of the game, shared by the hosts.</summary>
public static class GameInfo
{
    public const string Title = "Quillmark";
}
