using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is
/// left-handed with y up and +z forward: a rotation of +90 degrees about y turns +z toward +x.
/// World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform : Component
{
    Vector3 lp;
    Quaternion lr = Quaternion.Identity;
    Vector3 ls = Vector3.One;
    Transform? parentT;
    readonly List<Transform> children = new();

    /// <summary>The bytes the physics step reads of a transform (its parent link and local pose), from the object's start.</summary>
    internal static readonly int HotFrom, HotTo;

    static Transform()
    {
        var t = (Transform)RuntimeHelpers.GetUninitializedObject(typeof(Transform));
        int parent = CacheAhead.OffsetOf(t, ref Unsafe.As<Transform?, byte>(ref t.parentT));
        int pos = CacheAhead.OffsetOf(t, ref Unsafe.As<Vector3, byte>(ref t.lp));
        int scale = CacheAhead.OffsetOf(t, ref Unsafe.As<Vector3, byte>(ref t.ls)) + 12;
        int rot = CacheAhead.OffsetOf(t, ref Unsafe.As<Quaternion, byte>(ref t.lr)) + 16;
        HotFrom = Math.Min(parent, pos);
        HotTo = Math.Max(Math.Max(scale, rot), parent + 8);
    }

    public Vector3 localPosition { get => lp; set => lp = value; }
    public Quaternion localRotation { get => lr; set => lr = Quaternion.Normalize(value); }
    public Vector3 localScale { get => ls; set => ls = value; }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(lr);
        set => lr = MathUtil.FromEuler(value);
    }

    public Transform? parent => parentT;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    /// <summary>The children in order. A concrete list so that walking it every frame allocates nothing; do not change it.</summary>
    public List<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentT)) return;
        for (var p = newParent; p != null; p = p.parentT)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child");
        var wp = position; var wr = rotation;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
        }
        gameObject.OnParentChanged();
    }

    public Quaternion rotation
    {
        get => parentT == null ? lr : Quaternion.Normalize(Quaternion.Concatenate(lr, parentT.rotation));
        set => lr = parentT == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parentT.rotation)));
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get => parentT == null ? lp : parentT.TransformPoint(lp);
        set => lp = parentT == null ? value : parentT.InverseTransformPoint(value);
    }

    public Vector3 lossyScale => parentT == null ? ls : ls * parentT.lossyScale;

    /// <summary>Object to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(lp);
            return parentT == null ? m : m * parentT.localToWorldMatrix;
        }
    }

    int cachedStamp = -1;
    Matrix4x4 cachedWorld;

    /// <summary>
    /// The world matrix computed at most once per stamp (the renderer passes one stamp per drawn
    /// frame, after every change of that frame): a part's parents are then not recomputed for each
    /// of their children.
    /// </summary>
    public Matrix4x4 WorldMatrixForStamp(int stamp)
    {
        if (stamp == cachedStamp) return cachedWorld;
        var m = Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(lp);
        cachedWorld = parentT == null ? m : m * parentT.WorldMatrixForStamp(stamp);
        cachedStamp = stamp;
        return cachedWorld;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(Vector3 euler) => localRotation = Quaternion.Concatenate(MathUtil.FromEuler(euler), lr);

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Finds a descendant by a "Child/Grandchild" path of names.</summary>
    public Transform? Find(string path)
    {
        // walked in place: every runner looks up its parts by path as it is built
        Transform cur = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            var kids = cur.children;
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].gameObject.name)) { next = kids[i]; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public string GetPath()
    {
        return parentT == null ? gameObject.name : parentT.GetPath() + "/" + gameObject.name;
    }

    /// <summary>Moves this transform to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(0, this);
    }

    /// <summary>Room for <paramref name="count"/> more children, as a template about to build them knows.</summary>
    internal void ReserveChildren(int count) => children.EnsureCapacity(children.Count + count);

    internal void SetParentWhileBuilding(Transform p)
    {
        parentT = p;
        p.children.Add(this);
        gameObject.Engine.StructureVersion++;
    }

    internal void DetachForDestroy()
    {
        parentT?.children.Remove(this);
        parentT = null;
        gameObject.Engine.StructureVersion++;
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from euler angles in degrees, applied z, then x, then y (yaw last).</summary>
    public static Quaternion FromEuler(Vector3 e) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad));

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (each in 0..360) of a rotation built by <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // matrix of the rotation; rows are the images of the axes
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
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9999f) a = 0;
        return a;
    }

    /// <summary>A rotation whose forward (+z) points along dir, with up as close to upHint as possible.</summary>
    public static Quaternion LookRotation(Vector3 dir, Vector3 upHint)
    {
        var f = Vector3.Normalize(dir);
        var r = Vector3.Cross(upHint, f);
        if (r.LengthSquared() < 1e-8f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Shortest signed difference from a to b in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Interpolates from a toward b along the shortest way by the fraction t (clamped to 0..1).</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0 ? v * (max / l) : v;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0 ? v * (max / l) : v;
    }
}
