/*
 * Keeps a tree of local placements in step with the scenes that hold its objects. Only local
 * values are stored: world getters recurse up to the root and world setters convert back through
 * the parent, so moving a parent carries its subtree with no cache to refresh. SetParent alone
 * changes Parent, and it updates the child lists, the scene's roots and activation together.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of a scene object, local to its parent.
/// World values are derived through the parent chain on every read.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    internal readonly List<Transform> ChildList = new();

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// World position goes through this property, not the field, so an override also changes
    /// Position.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Local rotation about z in degrees (not normalised).</summary>
    public float LocalEulerZ { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float EulerZ
    {
        get => Parent == null ? LocalEulerZ : Parent.EulerZ + LocalEulerZ;
        // Subtracts the parent's world angle without wrapping: setting 10 under a parent at 350
        // stores -340.
        set => LocalEulerZ = Parent == null ? value : value - Parent.EulerZ;
    }

    /// <summary>World scale, ignoring rotation (parents are scaled uniformly in this game).</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        var p = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        p = RotateZ(p, EulerZ);
        return Position + p;
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order. At position (10,0,0), rotation 90 and scale 2, world
    /// (10,4,0) leaves offset (0,4,0), turns back to (4,0,0) and gives local (2,0,0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = RotateZ(world - Position, -EulerZ);
        var s = LossyScale;
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }

    /// <summary>
    /// An axis with zero scale gives 0, which keeps infinity and NaN out of local values.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Positive angles turn X towards Y: (1,0) by 90 degrees gives (0,1). Z passes through.
    /// </summary>
    public static Vector3 RotateZ(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        double r = degrees * (Math.PI / 180.0);
        float c = (float)Math.Cos(r), s = (float)Math.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything changes, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        var wasActive = Owner.ActiveInHierarchy;
        var oldScene = Owner.Scene;
        // Captured before Parent changes, because world values are derived from it.
        Vector3 wp = Position, ws = LossyScale;
        float wr = EulerZ;
        Parent?.ChildList.Remove(this);
        if (Parent == null) Owner.Scene?.RemoveRoot(Owner);
        Parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else Owner.Scene?.AddRoot(Owner);
        // A child takes its new parent's scene; with a null parent it stays in its own scene as a
        // root.
        if (parent != null && parent.Owner.Scene != Owner.Scene) Owner.MoveToScene(parent.Owner.Scene);
        OnParentChanged();
        if (worldPositionStays)
        {
            EulerZ = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Position = wp;
        }
        if (oldScene != Owner.Scene)
        {
            // Joining a live scene wakes the subtree like an instantiation.
            if (Owner.Scene is { IsLoaded: true } s && Owner.ActiveInHierarchy) s.PropagateActivation(Owner, true);
        }
        else Owner.HierarchyActiveChanged(wasActive);
    }

    protected virtual void OnParentChanged() { }

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>The direct child with this name, active or not.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in ChildList) if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Roots take their place from the scene's root order, or 0 without a scene.
    /// </summary>
    public int GetSiblingIndex() => Parent?.ChildList.IndexOf(this) ?? Owner.Scene?.RootIndex(Owner) ?? 0;

    public void SetAsLastSibling()
    {
        // A root keeps its place, as only a parent's child list is reordered here.
        if (Parent == null) return;
        Parent.ChildList.Remove(this);
        Parent.ChildList.Add(this);
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }
}
