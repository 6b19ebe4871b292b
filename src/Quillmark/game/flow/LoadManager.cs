using System.Globalization;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Puts the chosen stage's scene beside the Game scene, dropping any stage scene still present.</summary>
public sealed class LoadManager : MonoBehaviour
{
    public const string STAGE_SCENE_MARK = "Stage_";

    static LoadManager? s_instance;
    public static LoadManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    bool m_isLoading;
    public int m_loadedStageNo = -1;

    public bool isLoading => m_isLoading;

    protected override void Awake()
    {
        s_instance = this;
        // A new Game scene replaced everything; nothing asked for before is still on its way.
        s_pending.Clear();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public static string GetStageSceneName(int stageNo) => string.Format(CultureInfo.InvariantCulture, "Stage_{0:000}", stageNo);

    public void Load(int stageNo) => StartTask(Co_Load(stageNo));

    public IEnumerator<Wait?> Co_Load(int stageNo)
    {
        m_isLoading = true;
        try { yield return StartTask(Co_LoadStage(stageNo)); }
        finally { m_isLoading = false; }
    }

    public IEnumerator<Wait?> Co_LoadStage(int stageNo)
    {
        // From the last-loaded down, so a later stage never outlives an earlier one.
        for (int i = SceneManager.sceneCount - 1; i >= 0; i--)
        {
            if (i >= SceneManager.sceneCount) continue;
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.name.Contains(STAGE_SCENE_MARK, StringComparison.Ordinal)) continue;
            yield return StartTask(Co_UnloadStage(scene.name));
        }
        string name = MadeStagePlay.SceneFor(stageNo);
        yield return StartTask(Co_LoadScene(name));
        m_loadedStageNo = stageNo;
        if (SceneManager.GetSceneByName(name) != null) GameEvents.Raise(GameEvents.SCENE, name);
    }

    public IEnumerator<Wait?> Co_LoadScene(string sceneName)
    {
        var op = LoadScene(sceneName);
        if (op == null) yield break;
        while (!op.isDone) yield return null;
    }

    /// <summary>None when a scene of that name is present (loading or loaded) or the name is unknown.</summary>
    public AsyncOperation? LoadScene(string sceneName)
    {
        if (SceneManager.GetSceneByName(sceneName) != null || s_pending.Contains(sceneName)) return null;
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"Stage scene '{sceneName}' is not registered.");
            return null;
        }
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        s_pending.Add(sceneName);
        op.completed += _ => s_pending.Remove(sceneName);
        return op;
    }

    public IEnumerator<Wait?> Co_UnloadStage(string sceneName)
    {
        yield return StartTask(Co_UnloadScene(sceneName));
    }

    public IEnumerator<Wait?> Co_UnloadScene(string sceneName)
    {
        var op = UnloadScene(sceneName);
        if (op == null) yield break;
        while (!op.isDone) yield return null;
    }

    public AsyncOperation? UnloadScene(string sceneName)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is not { isLoaded: true }) return null;
        return SceneManager.UnloadSceneAsync(scene);
    }

    // Scenes asked for and not yet loaded: the engine does not list them until they are.
    static readonly HashSet<string> s_pending = new(StringComparer.Ordinal);
}
