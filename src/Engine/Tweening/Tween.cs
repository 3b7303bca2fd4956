namespace Kestrow.Engine.Tweening;

/// <summary>
/// Handle to a running tween (or sequence). Handles are small values; once the tween has finished or
/// been killed its handle goes inert, so an old handle can never touch a recycled tween.
/// </summary>
/// <remarks>
/// Callbacks with a state argument (<c>OnComplete(this, static self =&gt; self.Next())</c>) need no
/// closure: with a static lambda, which the compiler caches, adding one allocates nothing.
/// </remarks>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Version;
    internal readonly TweenRunner? Runner;

    internal Tween(TweenRunner runner, TweenCore core) { Runner = runner; Core = core; Version = core.Version; }

    /// <summary>The live core, or null; looking changes nothing.</summary>
    private TweenCore? Peek => Core != null && Core.Version == Version && Core.Active ? Core : null;

    /// <summary>The live core, taken back from the lean lanes so that a change to it takes effect.</summary>
    internal TweenCore? Live
    {
        get
        {
            var c = Peek;
            if (c is { Lane: >= 0 }) Runner!.LeaveLane(c);
            return c;
        }
    }

    public bool IsActive => Peek != null;
    public Tween SetEase(Ease ease) { if (Live is { } c) c.Ease = ease == Ease.Unset ? Curves.Default : ease; return this; }
    /// <summary>Curve by its number in the curve table (0–37); other numbers give the default curve.</summary>
    public Tween SetEase(int curveNumber) => SetEase(Curves.FromNumber(curveNumber));
    /// <summary>Loop count (-1 = endless) and mode.</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart) { if (Live is { } c) { c.Loops = loops == 0 ? 1 : loops; c.Mode = mode; } return this; }
    public Tween SetDelay(float seconds) { if (Live is { } c) c.Delay = Math.Max(0, seconds); return this; }
    /// <summary>Update in real (unscaled) time.</summary>
    public Tween SetRealTime(bool realTime = true) { if (Live is { } c) c.RealTime = realTime; return this; }
    public Tween SetTarget(object target) { if (Live is { } c) c.Target = target; return this; }
    /// <summary>Puts the tween in a kill group (0 unless set); see <see cref="TweenRunner.KillGroup"/>.</summary>
    public Tween SetGroup(int group) { if (Live is { } c) c.Group = group; return this; }
    public Tween OnStart(Action action) { if (Live is { } c) c.OnStart.Add(action); return this; }
    public Tween OnStart<T>(T state, Action<T> action) where T : class { if (Live is { } c) c.OnStart.Add(state, action); return this; }
    public Tween OnUpdate(Action action) { if (Live is { } c) c.OnUpdate.Add(action); return this; }
    public Tween OnUpdate<T>(T state, Action<T> action) where T : class { if (Live is { } c) c.OnUpdate.Add(state, action); return this; }
    /// <summary>Runs at the end of every loop cycle.</summary>
    public Tween OnStepComplete(Action action) { if (Live is { } c) c.OnStepComplete.Add(action); return this; }
    public Tween OnStepComplete<T>(T state, Action<T> action) where T : class { if (Live is { } c) c.OnStepComplete.Add(state, action); return this; }
    public Tween OnComplete(Action action) { if (Live is { } c) c.OnComplete.Add(action); return this; }
    public Tween OnComplete<T>(T state, Action<T> action) where T : class { if (Live is { } c) c.OnComplete.Add(state, action); return this; }
    public Tween OnKill(Action action) { if (Live is { } c) c.OnKill.Add(action); return this; }
    public Tween OnKill<T>(T state, Action<T> action) where T : class { if (Live is { } c) c.OnKill.Add(state, action); return this; }
    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) { if (Live is { } c) Runner!.Kill(c, complete); }
    /// <summary>Current value of a plain value tween.</summary>
    public float Value => Peek is { } c ? Runner!.CurrentScalar(c) : 0;
}
