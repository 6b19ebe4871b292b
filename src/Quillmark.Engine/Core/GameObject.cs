using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quillmark.Engine;

/// <summary>A scene object: name, layer, active flag, transform and components.</summary>
public sealed partial class GameObject
{
    string m_name;
    int m_layer;
    bool m_activeSelf = true;
    bool m_activeInHierarchy = true;
    internal readonly List<Component> m_components = new();
    /// <summary>Changes whenever a component joins or leaves, for caches of what the components do.</summary>
    internal int m_componentsVersion;
    internal Scene? m_scene;
    internal bool m_destroyed, m_destroyPending;
    /// <summary>The pooled template this copy goes back to when destroyed.</summary>
    internal Template? m_poolTemplate;
    internal readonly bool m_inert;
    internal readonly long m_id;

    public Transform transform { get; }

    public string name { get => m_name; set => m_name = value ?? ""; }

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            int v = Math.Clamp(value, 0, 31);
            if (v == m_layer) return;
            m_layer = v;
            transform.TouchUp();
            EngineRuntime.CurrentOrNull?.RaiseLayerChanged(this);
        }
    }

    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeInHierarchy;
    public Scene? scene => m_scene;
    public bool IsDestroyed => m_destroyed;
    /// <summary>A template's prototype: never in a scene, never updated.</summary>
    public bool IsInert => m_inert;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates the object as the last child of <paramref name="parent"/> (local position zero).</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, new Transform()) { }

    GameObject(string name, Transform? parent, Transform ownTransform)
    {
        m_name = name ?? "";
        var runtime = EngineRuntime.Current;
        m_id = runtime.NextId();
        m_inert = runtime.IsBuildingInert;
        transform = ownTransform;
        AddExisting(transform);
        if (!m_inert)
        {
            m_scene = runtime.sceneForNewObjects;
            m_scene?.m_roots.Add(this);
        }
        if (parent != null)
        {
            transform.SetParent(parent, false);
        }
    }

    /// <summary>Creates an object whose transform is of the given type (RectTransform for UI).</summary>
    public static GameObject CreateWith<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        new(name, parent, new TTransform());

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    void AddExisting(Component c)
    {
        if (m_destroyed) throw new InvalidOperationException($"'{m_name}' is destroyed.");
        var runtime = EngineRuntime.Current;
        c.Attach(this, runtime.NextId());
        m_components.Add(c);
        m_componentsVersion++;
        Transform.s_treeVersion++;
        transform.TouchUp();
        try { c.OnAttached(); }
        catch (Exception e) { Log.Error($"OnAttached of {c.GetType().Name} on '{m_name}': {e.Message}"); }
        if (!m_inert && c is Behaviour b) runtime.RegisterBehaviour(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && !m_inert) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.m_children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && !m_inert) return;
        GetComponents(results);
        foreach (var child in transform.m_children) child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        m_activeSelf = value;
        UpdateActiveInHierarchy();
    }

    // Nested SetActive calls from callbacks each take their own list.
    static readonly Stack<List<GameObject>> s_changeLists = new();
    bool m_notifiedActive = true;

    /// <summary>
    /// Sets the flags of the whole subtree first, then runs the callbacks, so a parent's Awake and OnEnable see its
    /// children active, and callbacks that re-parent, create or destroy objects do not disturb the walk.
    /// </summary>
    internal void UpdateActiveInHierarchy()
    {
        var changed = s_changeLists.Count > 0 ? s_changeLists.Pop() : new List<GameObject>();
        try
        {
            CollectActiveChanges(changed);
            // Every object that changed lies on a changed path from here; above here the chain is told at once.
            if (changed.Count > 0) transform.TouchUp();
            for (int i = 0; i < changed.Count; i++) changed[i].NotifyActive();
        }
        finally
        {
            changed.Clear();
            s_changeLists.Push(changed);
        }
    }

    void CollectActiveChanges(List<GameObject> changed)
    {
        bool parentActive = transform.parent?.gameObject.m_activeInHierarchy ?? true;
        bool now = m_activeSelf && parentActive && !m_destroyed;
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        transform.m_subtreeVersion++;
        changed.Add(this);
        var children = transform.m_children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectActiveChanges(changed);
    }

    void NotifyActive()
    {
        if (m_destroyed) return;
        // A callback earlier in the walk may have toggled this object back; tell only what is new.
        bool now = m_activeInHierarchy;
        if (now == m_notifiedActive) return;
        m_notifiedActive = now;
        if (!m_inert) EngineRuntime.Current.OnActiveChanged(this, now);
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (c is Behaviour) continue;
            try { c.OnActiveChanged(now); }
            catch (Exception e) { Log.Error($"OnActiveChanged of {c.GetType().Name} on '{m_name}': {e.Message}"); }
        }
    }

    internal void MoveToScene(Scene? target)
    {
        m_scene = target;
        foreach (var child in transform.m_children) child.gameObject.MoveToScene(target);
    }

    // ---- creation and destruction ----

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.m_destroyed) return;
        EngineRuntime.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.m_destroyed) return;
        if (c is Transform) { Destroy(c.gameObject); return; }
        EngineRuntime.Current.QueueDestroy(c);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.m_destroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Build(parent, null, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Build(parent, position, rotation);

    /// <summary>First active object of that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.FindObject(name);

    /// <summary>Every live, active component of type T in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => EngineRuntime.Current.FindAll<T>();

    /// <summary>
    /// Every live, active component of type T on objects of that layer in the loaded scenes, into
    /// <paramref name="results"/>, in the order <see cref="FindObjectsOfType{T}()"/> lists them: the walk looks at
    /// each object's layer before its components.
    /// </summary>
    public static void FindObjectsOfType<T>(int layer, List<T> results) where T : class =>
        EngineRuntime.Current.FindAll(layer, results);

    internal void GetComponentsInChildren<T>(int layer, int kind, List<T> results) where T : class
    {
        if (!m_activeInHierarchy && !m_inert) return;
        var t = transform;
        if (t.m_emptyFor == kind && t.m_emptyAt == t.m_subtreeVersion) return;
        int before = results.Count;
        if (m_layer == layer) GetComponents(results);
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(layer, kind, results);
        if (results.Count == before) (t.m_emptyFor, t.m_emptyAt) = (kind, t.m_subtreeVersion);
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfType<T>();
        return all.Length > 0 ? all[0] : null;
    }

    public override string ToString() => m_name;
}
