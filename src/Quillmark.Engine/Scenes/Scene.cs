namespace Quillmark.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    /// <summary>Index among the registered scenes; -1 for the engine's own holding scenes.</summary>
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>True while its load is under way: such a scene is valid but not yet loaded.</summary>
    public bool isLoading { get; internal set; }
    internal bool m_unloading;

    /// <summary>Being loaded or loaded; false once it is unloaded.</summary>
    public bool IsValid() => isLoaded || isLoading;

    public GameObject[] GetRootGameObjects() => m_roots.ToArray();
    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(m_roots);

    public override string ToString() => name;
}

/// <summary>
/// Something that completes later; frame tasks can yield it. Completes at the earliest on the frame after it was asked for.
/// </summary>
public class AsyncOperation : Wait
{
    internal int m_requestFrame;
    internal Action? m_complete;
    bool m_allow = true;

    public bool isDone { get; internal set; }
    public float progress { get; internal set; }

    /// <summary>While false, a scene load stops at progress 0.9 and does not activate.</summary>
    public bool allowSceneActivation
    {
        get => m_allow;
        set => m_allow = value;
    }

    public event Action<AsyncOperation>? completed;

    internal void MarkDone()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
