using Quillmark.Engine;

namespace Quillmark;

/// <summary>An arena wall: shoves zombies pressed against it back inside.</summary>
public sealed partial class Wall : MonoBehaviour
{
    public enum WALL_POSITION { Top = 0, Bottom = 1, Left = 2, Right = 3 }

    public WALL_POSITION m_wallPosition = WALL_POSITION.Left;
}
