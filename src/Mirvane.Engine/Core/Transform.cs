/*
 * Keeps the local position, rotation and scale as the truth and derives the world matrix and world
 * rotation from them on demand. Setters store local values and mark the object and its descendants
 * dirty; the next world read recomputes this object, pulling in its parent's values first. World
 * setters convert into the parent's space and go through the local setters. SetParent also keeps
 * the World's root lists, scene membership and active state in step, while AttachRaw and DetachRaw
 * touch only the links.
 */
using System.Numerics;

namespace Mirvane.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are
/// cached and recomputed only after a change up the parent chain.
/// Axes: x right, y up, z forward (away from the default camera).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is the sibling order, and it must mirror the children's parent fields.
    /// </summary>
    internal readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, world and worldRotation are stale and must be read through LocalToWorld and
    /// Rotation.
    /// </summary>
    bool dirty = true;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so reparenting a child while enumerating it throws; loop over a copy
    /// instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing stops rounding errors from building up over repeated Rotate calls.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty) Recompute();
            return world;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A parent with a zero scale axis has no inverse, so the identity
    /// stands in.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (dirty) Recompute();
            return worldRotation;
        }
        // Undoes the parent's turn: under a parent at 30 degrees about y, a wanted 90 is stored as
        // 60.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// A local delta is turned but not scaled, so its length counts in world units even under a
    /// scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Runs before anything changes, so a refused move leaves the tree intact; it also catches
        // the object itself as parent.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        // World values and the active state depend on the parent, so they are read before the
        // links change.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = gameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // The roots of the scene it is in now first: a root that moved under another scene's object leaves that list.
        World.Current.RootsChanged(this);
        if (newParent != null && newParent.gameObject.scene != gameObject.scene)
            World.Current.MoveToScene(gameObject, newParent.gameObject.scene);
        if (worldPositionStays)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of scale 4 becomes 0.5 locally.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
            Position = pos;
            Rotation = rot;
        }
        // Needed even when local values are kept, because the new parent alone changes the world
        // values.
        MarkDirty();
        bool nowActive = gameObject.ActiveInHierarchy;
        // Comes last, so lifecycle callbacks see the final parent, scene and placement.
        if (wasActive != nowActive) World.Current.HierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>
    /// For a near-zero parent scale the world value is kept, avoiding infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? World.Current.RootIndex(this);
        set
        {
            if (parent == null) { World.Current.SetRootIndex(this, value); return; }
            parent.children.Remove(this);
            // The clamp uses the count after removal: among three children, int.MaxValue becomes
            // index 2, the last place.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public int GetSiblingIndex() => SiblingIndex;
    public void SetSiblingIndex(int index) => SiblingIndex = index;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of names such as "Window/Package0/Text" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        // The <= lets an empty path or trailing slash look for a child with an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            // Takes the first sibling with the name and doesn't backtrack if the rest of the path
            // fails below it.
            foreach (var c in t.children)
                if (part.SequenceEqual(c.gameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>
    /// An object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // A dirty leaf has nobody below to tell; otherwise the walk covers the whole subtree.
        if (dirty && children.Count == 0) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void Recompute()
    {
        // Row-vector order: scale, rotation, translation, then parent. Local x 1 under a parent at
        // x 10 with scale 2 lands at 12.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            // Composed separately from the matrix, so scale doesn't enter the rotation.
            worldRotation = parent.Rotation * localRotation;
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Expects an object without a parent: it leaves any old parent's list alone, checks for no
    /// cycle and doesn't notify the World.
    /// </summary>
    internal void AttachRaw(Transform? newParent)
    {
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// DestroyTree calls this just for the top of a destroyed tree; descendants keep their links.
    /// </summary>
    internal void DetachRaw()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
