using Quillmark.Engine;

namespace Quillmark;

/// <summary>A trigger where zombies enter: shows a portal scaled to the zombie.</summary>
public sealed partial class Veil : MonoBehaviour
{
    public Template? m_portal;
}
