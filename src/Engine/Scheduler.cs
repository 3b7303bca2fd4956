/*
 * Holds three lists of deferred work, each advanced by its own pass: RunRoutines, RunCalls and
 * RunWhenChecks. Stopping a routine or cancelling a call only marks the entry, and the end of its
 * pass sweeps it out, so running code can stop or add work without shifting the indices in use.
 * Work added during a pass is first looked at in a later one. Exceptions from the code being run
 * go to the host's ReportException and do not end the pass.
 */
using System.Collections;
using System.Reflection;

namespace Kestrow.Engine;

/// <summary>Runs routines, named delayed calls and run-when actions in step 5 of the frame.</summary>
public sealed class Scheduler
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<(Func<bool> Cond, Action Act)> _runWhen = new();
    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. A null entry records a failed lookup,
    /// so it is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private sealed class DelayedCall
    {
        public required Behaviour Target;
        public required string Method;
        public double Remaining;
        public long StartFrame;
        public bool Cancelled;
    }

    internal Scheduler(GameHost host) => _host = host;

    /// <summary>
    /// Includes stopped routines that have not been swept out yet.
    /// </summary>
    public int RoutineCount => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A refused routine is returned already stopped and never listed. Components that are not
        // behaviours skip this check.
        if (owner is Behaviour b && !b.IsActiveAndEnabled)
        {
            _host.Log.Error($"Routine could not be started because '{owner.Owner.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        // Listed before its first step, so a StopAll made from inside the body reaches it too.
        _routines.Add(r);
        // Remember the frame, not a flag: a routine started after this frame's routine pass (a delayed
        // call, a run-when action, a tween callback, between frames) must still resume on the next frame.
        r.StartFrame = _host.Clock.FrameCount;
        Advance(r); // runs up to its first wait now
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>
    /// Runs the body to its next yield and keeps the yielded value as what to wait for. A value
    /// that is neither a WaitInstruction nor a Routine, null included, just waits for the next
    /// pass. An exception ends the routine.
    /// </summary>
    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext()) { r.IsRunning = false; return; }
            r.Waiting = r.Body.Current;
            if (r.Waiting is WaitInstruction w) w.Begin(r);
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            _host.ReportException(r.Owner, e);
        }
    }

    internal void RunRoutines()
    {
        var clock = _host.Clock;
        int n = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.StartFrame == clock.FrameCount) continue;
            if (r.Waiting is WaitInstruction w && w.KeepWaiting(r, clock)) continue;
            // The sub-routine may have finished, failed or been stopped; each lets the parent go
            // on. One started inside the parent's body sits later in the list, so the parent
            // resumes a pass after it ends.
            if (r.Waiting is Routine sub && sub.IsRunning) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// The name is looked up only when the call is due, so a wrong one is logged then, not here.
    /// Zero or negative seconds means the next frame.
    /// </summary>
    public void CallLater(Behaviour target, string method, float seconds)
    {
        _calls.Add(new DelayedCall { Target = target, Method = method, Remaining = seconds, StartFrame = _host.Clock.FrameCount });
    }

    public void CancelCalls(Behaviour target, string? method)
    {
        foreach (var c in _calls) if (c.Target == target && (method == null || c.Method == method)) c.Cancelled = true;
    }

    public bool IsCallPending(Behaviour target, string method) =>
        _calls.Exists(c => !c.Cancelled && c.Target == target && c.Method == method);

    internal void RunCalls()
    {
        var dt = _host.Clock.DeltaTime;
        var frame = _host.Clock.FrameCount;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled) continue;
            if (c.StartFrame == frame) continue; // this frame's time passed before it was asked for
            c.Remaining -= dt;
            // With 0.05 s asked for in frame 10 and steps of 0.02, Remaining is 0.03, 0.01, then
            // -0.01, so it fires in frame 13. The tolerance keeps a rounding remainder from
            // costing another frame.
            if (c.Remaining > 1e-6) continue;
            // Marked before the invoke, so the method sees itself as no longer pending and can
            // schedule itself again.
            c.Cancelled = true;
            if (c.Target.IsDestroyed) continue;
            var m = Resolve(c.Target.GetType(), c.Method);
            if (m == null) { _host.Log.Error($"Delayed call: '{c.Target.GetType().Name}' has no method '{c.Method}'."); continue; }
            try { m.Invoke(c.Target, null); }
            catch (TargetInvocationException e) { _host.ReportException(c.Target, e.InnerException ?? e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes CalledByName =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static MethodInfo? Resolve([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(CalledByName)] Type t, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((t, name), out var m))
            {
                // EmptyTypes picks the overload without parameters. Private methods declared in a
                // base class are not found.
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(t, name)] = m;
            }
            return m;
        }
    }

    /// <summary>Runs <paramref name="action"/> once, on the first frame at which <paramref name="condition"/> holds.</summary>
    public void RunWhen(Func<bool> condition, Action action) => _runWhen.Add((condition, action));

    internal void RunWhenChecks()
    {
        int n = _runWhen.Count;
        // n shrinks with each removal, so checks added by an action wait for the next pass. The
        // second bound covers an action that empties the list, as DropForSceneChange does.
        for (int i = 0; i < n && i < _runWhen.Count; i++)
        {
            var (cond, act) = _runWhen[i];
            bool fire;
            // A condition that throws is dropped, so it is not reported again every frame.
            try { fire = cond(); } catch (Exception e) { _host.ReportException(null, e); fire = false; _runWhen.RemoveAt(i--); n--; continue; }
            if (!fire) continue;
            // Removed before it runs, so the action runs only once even if it throws.
            _runWhen.RemoveAt(i--); n--;
            try { act(); } catch (Exception e) { _host.ReportException(null, e); }
        }
    }

    /// <summary>
    /// After a scene change: drops the routines and calls of destroyed objects and every run-when
    /// check; objects that survived the change keep theirs.
    /// </summary>
    internal void DropForSceneChange()
    {
        // Marked as well as removed, so a surviving routine waiting on one of these can continue.
        foreach (var r in _routines) if (r.Owner.IsDestroyed) r.IsRunning = false;
        _routines.RemoveAll(static r => !r.IsRunning);
        _calls.RemoveAll(static c => c.Cancelled || c.Target.IsDestroyed);
        // Run-when entries carry no owner to test, so they all go.
        _runWhen.Clear();
    }
}
