using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>One wave's content: its event record and its enemies, created in array order.</summary>
public sealed class WaveObjectData
{
    public EventData m_eventData { get; set; } = new();
    public EnemyData[] m_enemyDatas { get; set; } = [];
}

/// <summary>One enemy of a wave. <see cref="m_template"/> names a registered object template.</summary>
public sealed class EnemyData
{
    public string m_template { get; set; } = "";
    public Vector3 m_position { get; set; }
    public Vector3 m_scale { get; set; } = Vector3.One;
    public float m_rotationY { get; set; }
    public string m_guid { get; set; } = "";
}

public sealed class EventData
{
    public bool isFootstep { get; set; }
    public EventType eventType { get; set; }
    public StatusType statusType { get; set; }
    public float value { get; set; }
    public string msg { get; set; } = "";
}

/// <summary>The stage's settings and the containers of its king, enemies and placed gimmicks.</summary>
public sealed partial class StageManager : MonoBehaviour
{
    public enum EnumModelType { Normal = 0, Cute = 1, Normal2 = 2 }

    static StageManager? s_instance;
    public static StageManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public EnumModelType m_enumModelType = EnumModelType.Normal;
    public int m_startMoney = 30000;
    public Player? m_player;
    public Transform? m_playerTransform;
    public Transform? m_enemyTransform;
    public Transform? m_tempTransform;
    public int m_waveNum = 1;

    public EnumModelType enumModelType => m_enumModelType;
    public int StartMoney => m_startMoney;
    public Player? player => m_player;
    public Transform? playerTransform => m_playerTransform;
    public Transform? EnemyTransform => m_enemyTransform;
    public Transform? TempTransform => m_tempTransform;
    public WaveObjectData? waveObjectDatas { get; private set; }
    public int m_currentWaveIndex { get; set; }
    public int waveNum => m_waveNum;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
