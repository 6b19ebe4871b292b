using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Captures strokes over the arena, classifies their shape and builds the gimmick they name.</summary>
public sealed partial class DrawManager : MonoBehaviour
{
    public enum LineType { HLine = 0, VLine = 1, Obliqua = 2, Curve = 3, RightAngle = 4, Circle = 5, Vortex = 6, Other = 7 }

    public enum GimmickType { Fance1 = 0, FireHydrant = 1, Soldier = 2, TearGas = 3, Bomb = 4 }

    /// <summary>One stored sample of a stroke.</summary>
    public sealed class LinePointData
    {
        public Vector2 m_localPos;
        public Vector3 m_worldPos;
        public float m_centerAngle;
        public float m_baseAngle;
        public float m_befoAngle;
    }

    static DrawManager? s_instance;
    public static DrawManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    /// <summary>The gimmick templates, indexed by <see cref="GimmickType"/>.</summary>
    public Template?[] m_lineObjects = new Template?[5];

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Called by the game sequence every frame while drawing is enabled.</summary>
    public void CheckDrawLine() { }
}
