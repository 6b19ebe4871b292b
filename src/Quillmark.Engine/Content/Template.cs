using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// An object template: a builder that makes a fresh hierarchy with its authored values.
/// Reading its values goes through one inert prototype built on first read, never part of a scene.
/// </summary>
public sealed class Template
{
    static readonly Dictionary<string, Template> s_byName = new(StringComparer.Ordinal);
    readonly Func<GameObject> m_build;
    GameObject? m_prototype;
    EngineRuntime? m_prototypeRuntime;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        m_build = build;
    }

    public string name { get; }

    /// <summary>Destroyed copies are kept and handed out again (see <see cref="TemplatePool"/>).</summary>
    public bool pooled { get; set; }

    /// <summary>Most copies the pool keeps waiting; further ones are destroyed for real.</summary>
    public int poolLimit { get; set; } = TemplatePool.MAX_PER_TEMPLATE;

    /// <summary>Registers the template so content can name it.</summary>
    public static Template Register(Template t)
    {
        s_byName[t.name] = t;
        return t;
    }

    public static Template Register(string name, Func<GameObject> build) => Register(new Template(name, build));

    public static Template? Find(string name) => s_byName.GetValueOrDefault(name);

    public static void ClearRegistry() => s_byName.Clear();

    /// <summary>The inert prototype: read values from it, never change it.</summary>
    public GameObject prototype
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (m_prototype == null || m_prototypeRuntime != runtime)
            {
                using (runtime.BuildInert()) m_prototype = m_build();
                m_prototypeRuntime = runtime;
            }
            return m_prototype;
        }
    }

    public T? GetComponent<T>() where T : class => prototype.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => prototype.GetComponentInChildren<T>(true);

    internal GameObject Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (pooled && TemplatePool.TryTake(this, parent, position, rotation, out var reused)) return reused;
        return BuildNew(parent, position, rotation);
    }

    internal GameObject BuildNew(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var runtime = EngineRuntime.Current;
        GameObject go;
        // Awake waits until the whole hierarchy and its authored values are in place.
        using (runtime.DeferAwake())
        {
            go = m_build();
            if (parent != null) go.transform.SetParent(parent, false);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
            if (pooled) go.m_poolTemplate = this;
        }
        return go;
    }
}
