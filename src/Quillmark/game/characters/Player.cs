using Quillmark.Engine;

namespace Quillmark;

/// <summary>The king the player protects.</summary>
public sealed partial class Player : CharObj
{
    public System.Numerics.Vector3 m_startPosition;
    public bool m_isClash;
    public bool m_isClashReturn;
    public bool m_flyVertical = true;

    public System.Numerics.Vector3 startPosition => m_startPosition;
    public bool isClash { get => m_isClash; set => m_isClash = value; }
    public bool isClashReturn { get => m_isClashReturn; set => m_isClashReturn = value; }
    public bool flyVertical => m_flyVertical;

    /// <summary>The king's gesture when the player pays for a stroke; the price is not used.</summary>
    public void Payment(int price)
    {
        _ = price;
        m_animator?.SetTrigger("Instructions");
    }
}
