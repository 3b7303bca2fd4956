/*
 * Ties components and child objects into a tree whose parent and child links live in the
 * transforms. Changes of activity and new components are passed on to the scene, which runs the
 * callbacks once it is loaded; before that they are only recorded, and loading the scene wakes
 * them. Searches go depth first, an object's own components before its children's.
 */
namespace Kestrow.Engine;

/// <summary>An object of the scene: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Shared by all scenes and raised atomically, so objects made on different threads get
    /// different ids; the first is 1.
    /// </summary>
    private static int _nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, bool ui = false)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept (with its subtree) when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; set; }

    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root, so one inactive ancestor is enough to make the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent) if (!t.Owner._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent it is false before and
        // after, so no callback runs.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActiveChanged(was);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        if (Scene == null) return;
        var now = ActiveInHierarchy;
        if (Changed(wasActive, now)) Scene.PropagateActivation(this, now);
        static bool Changed(bool a, bool b) => a != b;
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.Owner.MoveToScene(scene);
    }

    internal void AttachToScene(Scene scene) => MoveToScene(scene);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        // Owner and list entry come before activation, because the creation callback runs inside
        // it and may look up its own object or this component.
        c.Owner = this;
        _components.Add(c);
        if (Scene != null && Scene.IsLoaded && ActiveInHierarchy) Scene.ActivateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ancestors are checked here too, so a search started under an inactive parent finds
        // nothing.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.ChildList)
        {
            if (!includeInactive && !ch.Owner._activeSelf) continue;
            var r = ch.Owner.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        // Appends without clearing, which lets the scene gather the matches of all its roots in
        // one list.
        into ??= new List<T>();
        Collect(this, includeInactive, into);
        return into;

        static void Collect(SceneObject o, bool inactive, List<T> list)
        {
            // Looks only at flags from the starting object down; an inactive ancestor above it
            // does not stop this search.
            if (!inactive && !o._activeSelf) return;
            foreach (var c in o._components) if (c is T t) list.Add(t);
            foreach (var ch in o.Transform.ChildList) Collect(ch.Owner, inactive, list);
        }
    }

    /// <summary>Makes a child object (handy for scene builders).</summary>
    public SceneObject CreateChild(string name, bool ui = false)
    {
        var o = new SceneObject(name, ui);
        o.Transform.SetParent(Transform, false);
        return o;
    }

    public override string ToString() => Name;
}
