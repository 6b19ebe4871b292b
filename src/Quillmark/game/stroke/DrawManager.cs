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

        public void CopyFrom(LinePointData other)
        {
            m_localPos = other.m_localPos;
            m_worldPos = other.m_worldPos;
            m_centerAngle = other.m_centerAngle;
            m_baseAngle = other.m_baseAngle;
            m_befoAngle = other.m_befoAngle;
        }
    }

    /// <summary>The screen height the pixel thresholds are authored for.</summary>
    public const float REFERENCE_SCREEN_HEIGHT = 1280f;

    public const int MAX_CONTINUE_CREATE = 1000;
    public const int MAX_CREATE_NUM_ONE = 2;
    public const float CREATE_LOOP_TIME = 0.1f;

    static DrawManager? s_instance;
    public static DrawManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public Material? m_lineMaterial;
    public bool m_isLeaveLine = true;
    // Pixels of a 720 × 1280 screen; see Settings for the window's values.
    public float DRAWLINE_MOVE_MIN_DISTANCE = 40f;
    public float DRAWLINE_BASE_DIRECTION_MIN_LIMIT = 40f;
    public float DRAWLINE_BEFO_DIRECTION_MIN_LIMIT = 74f;
    public float DRAWLINE_OBLIQUA_LIMIT = 30f;
    public float DRAWLINE_MOVE_MIN_LIMIT = 150f;

    /// <summary>The gimmick templates, indexed by <see cref="GimmickType"/>.</summary>
    public Template?[] m_lineObjects = new Template?[5];

    internal readonly Dictionary<LineType, GimmickType> m_LineGimmickDic = new();

    protected override void Awake() => s_instance = this;

    protected override void Start() => FillLineGimmickDic();

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    void FillLineGimmickDic()
    {
        if (m_LineGimmickDic.Count > 0) return;
        foreach (var row in GimmickTable.Shapes) m_LineGimmickDic[row.line] = row.gimmick;
    }

    /// <summary>The gimmick a shape builds, or null for <see cref="LineType.Other"/>.</summary>
    public GimmickType? GimmickOf(LineType type)
    {
        FillLineGimmickDic();
        return m_LineGimmickDic.TryGetValue(type, out var g) ? g : null;
    }

    /// <summary>The gimmick's template, when one is set.</summary>
    public Template? TemplateOf(GimmickType type)
    {
        int i = (int)type;
        return i >= 0 && i < m_lineObjects.Length ? m_lineObjects[i] : null;
    }

    /// <summary>
    /// The thresholds for this window: the pixel ones scaled by the screen height over 1280, so a stroke of
    /// the same size on the glass builds the same thing in any window.
    /// </summary>
    public StrokeSettings Settings => StrokeSettings.ForScreen(
        DRAWLINE_MOVE_MIN_DISTANCE, DRAWLINE_BASE_DIRECTION_MIN_LIMIT, DRAWLINE_BEFO_DIRECTION_MIN_LIMIT,
        DRAWLINE_OBLIQUA_LIMIT, DRAWLINE_MOVE_MIN_LIMIT, Screen.height, GameSettings.forgivingShapes);
}

/// <summary>The thresholds one classification uses; pixel values are already scaled to the screen.</summary>
/// <param name="forgiving">The "Forgiving shapes" assist: a nearly closed loop counts as a circle.</param>
public readonly record struct StrokeSettings(
    float moveMinDistance, float baseDirectionLimit, float befoDirectionLimit, float obliquaLimit, float moveMinLimit, bool forgiving = false)
{
    /// <summary>The defaults at 720 × 1280.</summary>
    public static StrokeSettings Default => new(40f, 40f, 74f, 30f, 150f);

    public static StrokeSettings ForScreen(float moveMinDistance, float baseLimit, float befoLimit, float obliquaLimit, float moveMinLimit, int screenHeight, bool forgiving = false)
    {
        float k = screenHeight > 0 ? screenHeight / DrawManager.REFERENCE_SCREEN_HEIGHT : 1f;
        return new(moveMinDistance * k, baseLimit, befoLimit, obliquaLimit, moveMinLimit * k, forgiving);
    }
}
