using System.Globalization;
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
    /// <summary>The stage's cast colours (null: the models' own).</summary>
    public CastData? m_cast;
    /// <summary>The stage file this stage was built from, checked; waves are checked against its floor.</summary>
    public StageData? m_stageData;

    public EnumModelType enumModelType => m_enumModelType;
    public int StartMoney => m_startMoney;
    public Player? player => m_player;
    public Transform? playerTransform => m_playerTransform;
    public Transform? EnemyTransform => m_enemyTransform;
    public Transform? TempTransform => m_tempTransform;
    public WaveObjectData? m_waveObjectDatas;
    public WaveObjectData? waveObjectDatas => m_waveObjectDatas;
    public int m_currentWaveIndex { get; set; }
    public int waveNum => m_waveNum;

    FrameTask? m_coCreateEnemy;

    protected override void Awake() => s_instance = this;

    protected override void Start() => m_coCreateEnemy ??= StartTask(CoCreateEnemyFirst());

    IEnumerator<Wait?> CoCreateEnemyFirst()
    {
        yield return StartTask(CoCreateEnemy());
        m_coCreateEnemy = null;
    }

    public static string GetWavePath(int stageIndex, int waveIndex) =>
        string.Format(CultureInfo.InvariantCulture, "Wave/Wave{0}-{1}", stageIndex, waveIndex);

    /// <summary>Loads the current wave's asset and creates its enemies; a missing asset leaves the container as it was.</summary>
    public IEnumerator<Wait?> CoCreateEnemy()
    {
        if (MadeStagePlay.Current != null)
        {
            // A made stage carries its waves in its own file.
            var made = MadeStagePlay.Wave(m_currentWaveIndex);
            yield return null;
            if (made == null) yield break;
            foreach (var enemy in made.m_enemyDatas) enemy.m_guid = SeededGuid();
            if (m_enemyTransform != null) RecreateEnemyObjects(made, m_enemyTransform);
            m_waveObjectDatas = made;
            yield break;
        }
        int stage = GameManager.Instance?.currentStageIndex ?? 0;
        string path = GetWavePath(stage, m_currentWaveIndex);
        var request = Resources.LoadAsync<WaveObjectData>(path);
        while (!request.isDone) yield return null;
        if (request.asset is not WaveObjectData data)
        {
            // Another kind of asset under the wave's name (a table, a picture) is a content fault worth a line.
            if (WaveAssetCheck.HoldsOtherAsset(path))
            {
                Log.Error(NOT_THE_ASSET + path);
                m_waveObjectDatas = null;
            }
            yield break;
        }
        // The content check's rules, as --check-content applies them: what it names is left out, in the log.
        var problems = new List<ContentProblem>();
        ContentCheck.CheckWave(path + ".json", data, m_stageData, problems, leaveOut: true);
        foreach (var p in problems) Log.Error("Wave content: " + p);
        foreach (var enemy in data.m_enemyDatas) enemy.m_guid = SeededGuid();
        if (m_enemyTransform != null) RecreateEnemyObjects(data, m_enemyTransform);
        m_waveObjectDatas = data;
    }

    /// <summary>GUID text from the game's seeded random source, so a replay names its zombies alike.</summary>
    static string SeededGuid()
    {
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i++) b[i] = (byte)GameRandom.Range(0, 256);
        return new Guid(b).ToString("D");
    }

    // The log adds its "[Error] " mark, so the line reads "[Error] Not the asset. : " and the path.
    public const string NOT_THE_ASSET = "Not the asset. : ";

    internal void RecreateEnemyObjects(WaveObjectData waveData, Transform parent)
    {
        ResetEnemyObjects();
        foreach (var enemy in waveData.m_enemyDatas)
        {
            if (enemy == null) continue;
            var template = Template.Find(enemy.m_template);
            if (template == null)
            {
                Log.Warning($"Wave enemy template {LogText.Quote(enemy.m_template)} is not registered; skipped.");
                continue;
            }
            var go = GameObject.Instantiate(template, parent);
            if (go == null) continue;
            go.transform.SetPositionAndRotation(enemy.m_position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, enemy.m_rotationY * (MathF.PI / 180f)));
            go.name = go.name + ":" + enemy.m_guid;
        }
    }

    internal void ResetEnemyObjects()
    {
        if (m_enemyTransform == null) return;
        for (int i = m_enemyTransform.childCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(m_enemyTransform.GetChild(i).gameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}

/// <summary>Tells a wave name that holds some other kind of file from one that holds nothing.</summary>
internal static class WaveAssetCheck
{
    static readonly string[] s_otherKinds = [".csv", ".txt", ".png", ".jpg", ".bytes", ".wav", ".xml"];

    public static bool HoldsOtherAsset(string path)
    {
        foreach (var ext in s_otherKinds)
            if (File.Exists(Path.Combine(Resources.Root, path + ext))) return true;
        return false;
    }
}
