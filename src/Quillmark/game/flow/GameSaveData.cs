using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>The game's saved values by name, read and written straight through the store.</summary>
public sealed class GameSaveData : MonoBehaviour
{
    public const string SAVE_NAME_LAST_CLEAR_STAGE = "LastClearStage";
    public const string SAVE_NAME_SOUND = "SoundSetting";
    public const string SAVE_NAME_VIBRATION = "VibrationSetting";

    static GameSaveData? s_instance;

    public static GameSaveData? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public static GameObject Create()
    {
        if (Instance != null) return Instance.gameObject;
        var go = new GameObject(nameof(GameSaveData));
        s_instance = go.AddComponent<GameSaveData>();
        DontDestroyOnLoad(go);
        return go;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    static LocalSaveData? Store => LocalSaveData.instance;

    /// <summary>Progress goes to disk at once: a process killed right after a clear keeps it.</summary>
    public static void SaveLastClearStage(int stageID)
    {
        Store?.SetInt(SAVE_NAME_LAST_CLEAR_STAGE, stageID);
        Store?.Save();
    }

    public static int LoadLastClearStage(int defaultValue) => Store?.GetInt(SAVE_NAME_LAST_CLEAR_STAGE, defaultValue) ?? defaultValue;

    public static bool LoadSoundFlag() => LoadFlag(SAVE_NAME_SOUND);

    public static bool LoadVibrationFlag() => LoadFlag(SAVE_NAME_VIBRATION);

    // Only exactly 1 is on; text that is no number reads as the default, which is on.
    static bool LoadFlag(string key) => (Store?.GetInt(key, 1) ?? 1) == 1;
}
