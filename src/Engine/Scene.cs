namespace Kestrow.Engine;

/// <summary>
/// The loaded scene: its root objects and the lifecycle bookkeeping of their behaviours.
/// Callbacks may add, remove, activate or deactivate objects; each pass works on a snapshot and
/// re-checks liveness, so such changes take effect from the next pass.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _updateBuffer = new();
    private readonly List<Component> _walkBuffer = new();
    private int _walkDepth;

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }
    public string Name { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Adds an object tree to the scene as a root. In a loaded scene its components wake at once.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException("Only a root object can be added.");
        root.AttachToScene(this);
        AddRoot(root);
        if (IsLoaded && root.ActiveInHierarchy) PropagateActivation(root, true);
        return root;
    }

    /// <summary>Wakes every active object: creation callbacks in tree order, then enabled callbacks.</summary>
    internal void Load()
    {
        IsLoaded = true;
        var all = Snapshot(_roots, activeOnly: true);
        foreach (var c in all) if (c.Owner.ActiveInHierarchy) Create(c);
        foreach (var c in all) if (c is Behaviour b && b.Created && b.IsActiveAndEnabled && !b.Live) Enable(b);
        ReleaseSnapshot(all);
    }

    private List<Component> Snapshot(IReadOnlyList<SceneObject> roots, bool activeOnly)
    {
        // Nested passes (a callback activating another subtree) get their own list.
        var list = _walkDepth++ == 0 ? _walkBuffer : new List<Component>();
        list.Clear();
        foreach (var r in roots) Collect(r, activeOnly, list);
        return list;
    }

    private List<Component> Snapshot(SceneObject root, bool activeOnly)
    {
        var list = _walkDepth++ == 0 ? _walkBuffer : new List<Component>();
        list.Clear();
        Collect(root, activeOnly, list);
        return list;
    }

    private void ReleaseSnapshot(List<Component> list)
    {
        _walkDepth--;
        if (list == _walkBuffer) list.Clear();
    }

    private static void Collect(SceneObject o, bool activeOnly, List<Component> into)
    {
        if (activeOnly && !o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) into.Add(cs[i]);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner, activeOnly, into);
    }

    internal void PropagateActivation(SceneObject root, bool active)
    {
        if (!IsLoaded) return;
        var list = Snapshot(root, activeOnly: active);
        if (active)
        {
            foreach (var c in list) if (c.Owner.ActiveInHierarchy) Create(c);
            foreach (var c in list) if (c is Behaviour b && b.Created && b.IsActiveAndEnabled && !b.Live) Enable(b);
        }
        else
        {
            foreach (var c in list) if (c is Behaviour b && b.Live && !b.Owner.ActiveInHierarchy) Disable(b);
        }
        ReleaseSnapshot(list);
    }

    internal void ActivateComponent(Component c)
    {
        Create(c);
        if (c is Behaviour b && b.IsActiveAndEnabled && !b.Live) Enable(b);
    }

    private void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        if (c is Behaviour b)
        {
            _pendingStart.Add(b);
            Host.Guard(b, static x => x.OnCreated());
        }
        else if (c is IEngineComponent ec) ec.Attached();
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (!b.Created) Create(b);
        if (!b.Live && b.IsActiveAndEnabled) Enable(b);
    }

    internal void DisableBehaviour(Behaviour b) { if (b.Live) Disable(b); }

    private void Enable(Behaviour b)
    {
        b.Live = true;
        Host.Guard(b, static x => x.OnEnabled());
    }

    private void Disable(Behaviour b)
    {
        b.Live = false;
        Host.Scheduler.StopAll(b);
        Host.Guard(b, static x => x.OnDisabled());
    }

    /// <summary>Runs the start callback of every behaviour that is enabled and has not started yet.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || b.IsDestroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            _pendingStart.RemoveAt(i--);
            Host.Guard(b, static x => x.OnStarted());
        }
    }

    /// <summary>Per-frame updates of started, live behaviours in tree order.</summary>
    internal void RunUpdates()
    {
        var buf = _updateBuffer;
        buf.Clear();
        foreach (var r in _roots) CollectLive(r, buf);
        for (int i = 0; i < buf.Count; i++)
        {
            var b = buf[i];
            if (b.Live && b.Started && !b.IsDestroyed) Host.Guard(b, static x => x.OnUpdate());
        }
        buf.Clear();
    }

    private static void CollectLive(SceneObject o, List<Behaviour> into)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Behaviour { Live: true } b) into.Add(b);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) CollectLive(ch[i].Owner, into);
    }

    /// <summary>Delivers an application notification to every live behaviour.</summary>
    internal void Broadcast(Action<Behaviour> call)
    {
        var buf = new List<Behaviour>();
        foreach (var r in _roots) CollectLive(r, buf);
        foreach (var b in buf) if (b.Live) Host.Guard(b, call);
    }

    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var list = new List<Component>();
        Collect(o, false, list);
        // The tree is still active here, so the deactivation walk would pass it by: disable directly.
        foreach (var c in list) if (c is Behaviour { Live: true } b) Disable(b);
        foreach (var c in list)
        {
            Host.Scheduler.StopAll(c);
            Host.Tweens.KillTarget(c);
            if (c is Behaviour b && b.Created) Host.Guard(b, static x => x.OnDestroyed());
        }
        MarkDestroyed(o);
        if (o.Transform.Parent != null) o.Transform.Parent.ChildList.Remove(o.Transform);
        else RemoveRoot(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        Host.Tweens.KillTarget(o.Transform);
        o.IsDestroyed = true;
        foreach (var c in o.Transform.ChildList) MarkDestroyed(c.Owner);
    }

    /// <summary>Destroys every object that does not survive a scene change.</summary>
    internal void Unload(Scene next)
    {
        foreach (var r in _roots.ToArray())
        {
            if (r.SurvivesSceneChange) { RemoveRoot(r); next.Add(r); }
            else Destroy(r);
        }
        // Survivors that have not had their first frame yet (pooled copies put to sleep at once) start there.
        foreach (var b in _pendingStart)
            if (!b.Started && !b.IsDestroyed && b.Owner.Scene == next) next._pendingStart.Add(b);
        _pendingStart.Clear();
        IsLoaded = false;
    }

    /// <summary>The first active object with this name anywhere in the scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots) { var f = FindIn(r, name); if (f != null) return f; }
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (!o.ActiveSelf) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Transform.ChildList) { var f = FindIn(c.Owner, name); if (f != null) return f; }
            return null;
        }
    }

    /// <summary>The first component of this type on an active object (inactive ones too if asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public SceneObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, float rotationZ = 0, Transform? parent = null)
    {
        var o = prefab.Build();
        o.Transform.Position = position;
        o.Transform.EulerZ = rotationZ;
        if (parent != null) o.Transform.SetParent(parent, true);
        else Add(o);
        return o;
    }
}
