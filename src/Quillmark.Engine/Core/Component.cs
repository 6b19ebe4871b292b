using System.Diagnostics.CodeAnalysis;

namespace Quillmark.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
/// <remarks>
/// The engine finds a component's lifecycle, contact and animation-event methods by name, so the ahead-of-time
/// build keeps the methods of every component type (the annotation flows to every derived type).
/// </remarks>
[DynamicallyAccessedMembers(Component.FoundByName)]
public abstract class Component
{
    /// <summary>What of a component type the engine looks up by name.</summary>
    internal const DynamicallyAccessedMemberTypes FoundByName = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    GameObject? m_gameObject;
    internal long m_id;
    internal bool m_destroyed;
    internal bool m_destroyPending;

    internal bool HasObject => m_gameObject != null;
    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>True once destroyed (or pending destruction at the end of this frame is not yet counted).</summary>
    public bool IsDestroyed => m_destroyed;

    internal void Attach(GameObject go, long id)
    {
        m_gameObject = go;
        m_id = id;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component is attached, before Awake, even on inert prototypes.</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>Called when the component goes, after OnDestroy.</summary>
    protected internal virtual void OnDetached() { }
    /// <summary>Called when the object's active-in-hierarchy state changes (for non-behaviour components).</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    // Unity-style statics so behaviours can write Destroy(x) and Instantiate(t).
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    public static GameObject Instantiate(Template template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);
    public static void DontDestroyOnLoad(GameObject obj) => SceneManager.DontDestroyOnLoad(obj);

    public override string ToString() => m_gameObject == null ? GetType().Name : $"{m_gameObject.name} ({GetType().Name})";
}
