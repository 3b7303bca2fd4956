using System.Collections;

namespace Kestrow.Engine;

/// <summary>A component with an enabled flag and lifecycle callbacks.</summary>
// Delayed calls name a behaviour's methods, so a trimmed build keeps them.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Scheduler.CalledByName)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner?.Scene is { IsLoaded: true } s && Owner.ActiveInHierarchy)
            {
                if (value) s.EnableBehaviour(this);
                else s.DisableBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner != null && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContactBegan(Physics.Collider2D other) { }
    protected internal virtual void OnContactStays(Physics.Collider2D other) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Starts a resumable routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Host.Scheduler.Stop(routine); }
    public void StopAllRoutines() => Host.Scheduler.StopAll(this);

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string methodName, float seconds) => Host.Scheduler.CallLater(this, methodName, seconds);
    public void CancelCalls() => Host.Scheduler.CancelCalls(this, null);
    public void CancelCall(string methodName) => Host.Scheduler.CancelCalls(this, methodName);
    public bool IsCallPending(string methodName) => Host.Scheduler.IsCallPending(this, methodName);
}
