using System.Numerics;
using System.Runtime.CompilerServices;

namespace Overcity.Engine.Objects;

/// <summary>
/// Placement of a scene object in its parent's space. The world is left-handed like the authored data:
/// +X right, +Y up, +Z forward. World values are cached and recomputed only after something moved.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Invariant: a dirty transform has only dirty descendants, so invalidation can stop at the first dirty one.
    private bool dirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    // A root's matrix is built when it is first read after a move: an effect placed at every shot is read for its pose only.
    private bool matrixStale;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private uint changeStamp;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => parent;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Object.Scene?.RootIndexOf(Object) ?? 0;

    /// <summary>Grows every time this transform's world placement is invalidated; readers compare it to see movement.</summary>
    public uint ChangeStamp => changeStamp;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Guard(value); localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    /// <summary>For callers that hand over a rotation already of unit length (the animator's pose), without normalising it again.</summary>
    internal void SetLocalRotationUnit(Quaternion unit)
    {
        localRotation = unit;
        Invalidate();
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Guard(value); localScale = value; Invalidate(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            Guard(value);
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Invalidate();
        }
    }

    /// <summary>World scale, approximate under rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            if (matrixStale) BuildRootMatrix();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The same as setting <see cref="Position"/> then <see cref="Rotation"/>, with one invalidation.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Guard(position);
        var q = Quaternion.Normalize(rotation);
        if (parent is null)
        {
            localPosition = position;
            localRotation = q;
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        }
        Invalidate();
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> for a root object given a rotation already normalised (as
    /// <see cref="Rotations.LookRotationOfUnit"/> gives it): the same, without normalising it again. An object with a
    /// parent takes the ordinary way.
    /// </summary>
    public void SetPositionAndUnitRotation(Vector3 position, Quaternion unitRotation)
    {
        if (parent is not null)
        {
            SetPositionAndRotation(position, unitRotation);
            return;
        }
        Guard(position);
        localPosition = position;
        localRotation = unitRotation;
        Invalidate();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Guard(position);
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Quaternion delta) => Rotation = delta * Rotation;

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>True when this is <paramref name="other"/> or lies anywhere below it.</summary>
    public bool IsDescendantOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Moves under a new parent (null: to the scene root). With <paramref name="keepWorld"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsDescendantOf(this))
            throw new InvalidOperationException($"cannot parent \"{Object.Name}\" under its own descendant \"{newParent.Object.Name}\"");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldParent = parent;
        if (oldParent is not null) oldParent.children.RemoveFromEnd(this);
        else Object.Scene?.RemoveRoot(Object);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(newParent.Object.Scene, Object.Scene)) Object.MoveToScene(newParent.Object.Scene);
        }
        else Object.Scene?.AddRoot(Object);

        if (keepWorld)
        {
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Invalidate();
        Object.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { Object.Scene?.SetRootIndex(Object, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public Transform? Find(string path)
    {
        // Walked segment by segment over the path itself: an animator binds every curve of a new figure's clips by path.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>First placement of a new object: no world placement to keep, no scene bookkeeping to undo.</summary>
    internal void AttachUnder(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachForDestroy()
    {
        parent?.children.RemoveFromEnd(this);
        parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void Guard(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"non-finite vector {v}");
    }

    private void Invalidate()
    {
        if (dirty) return;
        dirty = true;
        unchecked { changeStamp++; }
        foreach (var c in children) c.Invalidate();
    }

    private void Refresh()
    {
        if (dirty) Recompute();
    }

    // Out of line: every read of a world pose runs the check above, and the matrix work inlined into each reader
    // made hot callers' stack frames several times larger than their own work needs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recompute()
    {
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
            matrixStale = true;
        }
        else
        {
            parent.Refresh();
            if (parent.matrixStale) parent.BuildRootMatrix();
            localToWorld = LocalMatrix() * parent.localToWorld;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
            // Built here already (it may have been a root waiting for its matrix before it was parented).
            matrixStale = false;
        }
        dirty = false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BuildRootMatrix()
    {
        localToWorld = LocalMatrix();
        matrixStale = false;
    }

    // Scale, then rotation, then translation, written out: the same matrix as the product of the three, without its
    // two full multiplications.
    private Matrix4x4 LocalMatrix()
    {
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        if (localScale != Vector3.One)
        {
            local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
            local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
            local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        }
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        return local;
    }
}
