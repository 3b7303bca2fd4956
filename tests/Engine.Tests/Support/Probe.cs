/*
 * Records engine callbacks as text in a list supplied by the test, so several probes sharing one
 * list show the order of calls across objects. A callback that has a hook writes its entry before
 * running the hook, so whatever the hook causes is journalled after it. Counters are kept apart
 * from the journal and stay correct when update entries are switched off.
 */
using Kestrow.Engine;
using Kestrow.Engine.Physics;

namespace Engine.Tests.Support;

/// <summary>A behaviour that writes every callback into a shared journal as "name.callback" and runs optional hooks.</summary>
internal sealed class Probe : Behaviour
{
    private readonly List<string> _journal;

    public Probe(List<string> journal, string label)
    {
        _journal = journal;
        Label = label;
    }

    public string Label { get; }
    /// <summary>When false, per-frame updates are not journalled (long runs).</summary>
    public bool JournalUpdates { get; set; } = true;
    public int Updates { get; private set; }
    public int Starts { get; private set; }
    /// <summary>
    /// Stays -1 until the start callback runs, which tells "not started" apart from a start in
    /// frame 0.
    /// </summary>
    public long StartFrame { get; private set; } = -1;

    public Action<Probe>? OnCreate { get; set; }
    public Action<Probe>? OnEnable { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnTick { get; set; }
    public Action<Probe>? OnDisable { get; set; }
    public Action<Probe, Collider2D>? OnBegan { get; set; }
    public Action<Probe, Collider2D>? OnStays { get; set; }
    public int CallCount;

    private void Write(string what) => _journal.Add(Label + "." + what);

    protected override void OnCreated() { Write("created"); OnCreate?.Invoke(this); }
    protected override void OnEnabled() { Write("enabled"); OnEnable?.Invoke(this); }
    protected override void OnStarted()
    {
        // The count and the frame are set before the hook runs, so a hook that reads them sees
        // this start included.
        Starts++;
        StartFrame = Time.FrameCount;
        Write("started");
        OnStart?.Invoke(this);
    }
    protected override void OnUpdate()
    {
        // Counted before the journal check, so long runs can still assert on the number of
        // updates.
        Updates++;
        if (JournalUpdates) Write("update");
        OnTick?.Invoke(this);
    }
    protected override void OnDisabled() { Write("disabled"); OnDisable?.Invoke(this); }
    protected override void OnDestroyed() => Write("destroyed");
    /// <summary>
    /// The other object's name is part of the entry: probe "a" touching object "b" writes
    /// "a.began:b".
    /// </summary>
    protected override void OnContactBegan(Collider2D other) { Write("began:" + other.Owner.Name); OnBegan?.Invoke(this, other); }
    protected override void OnContactStays(Collider2D other) { Write("stays:" + other.Owner.Name); OnStays?.Invoke(this, other); }
    protected override void OnAppPause(bool paused) => Write(paused ? "paused" : "resumed");
    protected override void OnAppFocus(bool focused) => Write(focused ? "focused" : "unfocused");
    protected override void OnAppQuit() => Write("quit");

    /// <summary>Target of named delayed calls.</summary>
    public void Ping() { CallCount++; Write("ping@" + Time.FrameCount); }
}
