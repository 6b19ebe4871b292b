using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered children.
/// Row-vector convention of System.Numerics: world = local × parent's world.
/// </summary>
public class Transform : Component
{
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    /// <summary>
    /// Moves on whenever any object's children or components change (a parent set, a sibling moved, a component
    /// added or removed, an object cut loose): a walk of a subtree cached at one value still holds at the same.
    /// </summary>
    internal static int s_treeVersion;

    /// <summary>
    /// Moves on with every change in this transform's subtree (itself included) that a walk of it can see: a
    /// child joined, left or moved, a component joined or left, an object turned on or off, a layer set, a
    /// destruction. A walk's finds kept at one value still hold at the same.
    /// </summary>
    internal int m_subtreeVersion;
    // The last kind of layer walk that found nothing in this subtree, and the subtree's version then.
    internal int m_emptyFor, m_emptyAt;

    /// <summary>Tells this transform and every one above it that their subtrees changed.</summary>
    internal void TouchUp()
    {
        for (var t = this; t != null; t = t.m_parent) t.m_subtreeVersion++;
    }
    Matrix4x4 m_world = Matrix4x4.Identity;
    // A write stamps only the transform written (from one clock that only goes forward); a reader finds out
    // whether its matrix is stale by the stamps up its chain. So moving a character's root costs one stamp, not a
    // walk of its hundred parts, and a part nobody reads this frame costs nothing.
    static long s_clock;

    /// <summary>The stamp clock: unchanged since a reading, no transform anywhere has been written or moved since.</summary>
    internal static long clock => s_clock;
    long m_stamp = ++s_clock;
    long m_worldStamp = -1;

    /// <summary>Changes with every change of this transform or an ancestor; renderers and physics compare it.</summary>
    public int version
    {
        get
        {
            long s = m_stamp;
            for (var p = m_parent; p != null; p = p.m_parent)
                if (p.m_stamp > s) s = p.m_stamp;
            return unchecked((int)s);
        }
    }

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;

    /// <summary>Room for this many children, so a parent that fills up in bursts (shots) does not grow mid-play.</summary>
    public void EnsureChildCapacity(int count) => m_children.EnsureCapacity(count);
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> children => m_children;

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? (gameObject.scene?.m_roots.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (m_parent != null)
        {
            var list = m_parent.m_children;
            s_treeVersion++;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            m_parent.TouchUp();
            return;
        }
        // Roots are ordered within their scene.
        var roots = gameObject.scene?.m_roots;
        if (roots == null || !roots.Remove(gameObject)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // Writing the value a transform already has changes nothing, so it marks nothing: zombies face the king and
    // soldiers their target every frame, mostly with the facing they had.
    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            if (Same(value, m_localPosition)) return;
            m_localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, m_localRotation)) return;
            m_localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            if (Same(value, m_localScale)) return;
            m_localScale = value;
            MarkDirty();
        }
    }

    // Bit for bit: -0 and 0 differ in what a matrix built from them gives, and NaN must still count as a write.
    internal static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    internal static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(m_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return m_world;
        }
    }

    /// <summary>Rebuilds the world matrix if this transform or an ancestor has changed since it was built.</summary>
    void UpdateWorld()
    {
        var parent = m_parent;
        if (parent == null)
        {
            if (m_worldStamp == m_stamp) return;
            m_world = LocalMatrix();
            m_worldStamp = m_stamp;
            return;
        }
        parent.UpdateWorld();
        long s = Math.Max(m_stamp, parent.m_worldStamp);
        if (s == m_worldStamp) return;
        m_world = LocalMatrix() * parent.m_world;
        m_worldStamp = s;
    }

    Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (m_parent == null) localPosition = value;
            else localPosition = Vector3.Transform(value, m_parent.worldToLocalMatrix);
        }
    }

    /// <summary>
    /// The world position of a child of this transform, for a walk over many children that moves nothing: this
    /// transform is brought up to date once (<see cref="BeginChildWalk"/>), then a child whose matrix still holds
    /// is read without the climb up the chain. The same value as the child's <see cref="position"/>.
    /// </summary>
    public Vector3 ChildPosition(Transform child)
    {
        if (child.m_parent == this && Math.Max(child.m_stamp, m_worldStamp) == child.m_worldStamp) return child.m_world.Translation;
        return child.position;
    }

    /// <summary>Brings this transform's matrix up to date for a walk of <see cref="ChildPosition"/> reads.</summary>
    public void BeginChildWalk() => UpdateWorld();

    public Quaternion rotation
    {
        get => m_parent == null ? m_localRotation : Quaternion.Normalize(m_parent.rotation * m_localRotation);
        set
        {
            if (m_parent == null) localRotation = value;
            else localRotation = Quaternion.Normalize(Quaternion.Inverse(m_parent.rotation) * value);
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale ignoring skew.</summary>
    public Vector3 lossyScale => m_parent == null ? m_localScale : m_localScale * m_parent.lossyScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        var q = Quaternion.Normalize(r);
        if (Same(p, m_localPosition) && Same(q, m_localRotation)) return;
        m_localPosition = p;
        m_localRotation = q;
        MarkDirty();
    }

    /// <summary>Turns by Euler degrees about local axes (or world axes when <paramref name="self"/> is false).</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        // Hamilton order: the right-hand factor turns first.
        if (self) localRotation = m_localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public Transform? Find(string name)
    {
        // Supports "a/b/c" paths as well as a direct child's name.
        var t = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'.");
            return;
        }
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        s_treeVersion++;
        if (m_parent != null) m_parent.m_children.RemoveRef(this);
        else gameObject.scene?.m_roots.RemoveRef(gameObject);

        var oldParent = m_parent;
        m_parent = newParent;
        if (newParent != null)
        {
            newParent.m_children.Add(this);
            if (gameObject.scene != newParent.gameObject.scene) gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else
        {
            gameObject.scene?.m_roots.Add(gameObject);
        }
        oldParent?.TouchUp();
        newParent?.TouchUp();

        // The whole subtree hangs from a new chain now: a fresh stamp here is newer than any stamp on either.
        MarkDirty();
        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else m_localScale = worldScale;
        }
        MarkDirty();
        gameObject.UpdateActiveInHierarchy();
        OnParentChanged();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>For subclasses (RectTransform) that cache parent-derived values.</summary>
    protected virtual void OnParentChanged() { }

    protected void MarkDirty() => m_stamp = ++s_clock;
}

/// <summary>Euler angles in degrees applied z, then x, then y (the engine's convention).</summary>
public static class EulerMath
{
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Mathf.Deg2Rad, deg.X * Mathf.Deg2Rad, deg.Z * Mathf.Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Degrees in [0, 360) for each axis.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Matrix element m32 (row 3, col 2) of the rotation holds -sin(pitch) in this order.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0f) d += 360f;
        if (d >= 359.9995f) d = 0f;
        return d;
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
