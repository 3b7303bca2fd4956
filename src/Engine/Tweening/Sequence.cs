/*
 * Builds a timeline by adopting tweens as children of one sequence core. Append fixes each child's
 * start time, and intervals and callbacks are made as tweens that pass through it too. The runner
 * skips adopted children in its own update and positions them from the sequence's time, which
 * stands still until Play clears the waiting flag. On a dead handle these calls change nothing.
 */
namespace Kestrow.Engine.Tweening;

/// <summary>Handle to a sequence: tweens played one after another, with loops.</summary>
public readonly struct Sequence
{
    private readonly Tween _t;
    internal Sequence(Tween t) => _t = t;
    private TweenCore? Live => _t.Live;

    public bool IsActive => _t.IsActive;

    public Sequence Append(Tween tween)
    {
        // Silently refused if either handle is dead, the tween already joined a sequence, or it
        // holds this one.
        if (Live is { } s && tween.Live is { InSequence: false } c && !Contains(c, s))
        {
            c.InSequence = true;
            c.Parent = s;
            // The tween's own delay is dropped; a gap needs AppendInterval.
            c.Delay = 0;
            // A tween that was already running on its own starts over inside the sequence.
            c.Started = false;
            c.Position = 0;
            c.CompletedCycles = 0;
            c.DelayDone = 0;
            // Measured before the child is added, so it starts where the others end: after 0.5 s
            // and a 1 s tween looped twice, at 2.5.
            s.ChildStarts.Add(s.SequenceLength());
            s.Children.Add(c);
        }
        return this;
    }

    /// <summary>Whether <paramref name="outer"/> is <paramref name="inner"/> or holds it (a sequence can't hold itself).</summary>
    private static bool Contains(TweenCore outer, TweenCore inner)
    {
        if (ReferenceEquals(outer, inner)) return true;
        // Searches nested sequences too, since a cycle would make SequenceLength recurse
        // endlessly.
        foreach (var c in outer.Children) if (Contains(c, inner)) return true;
        return false;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Live != null) Append(_t.Runner!.Make(TweenKind.Interval, null, Math.Max(0, seconds)));
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        if (Live != null)
        {
            // Takes no time on the timeline; backward Yoyo cycles skip it.
            var t = _t.Runner!.Make(TweenKind.Call, null, 0);
            t.Core!.Callback.Add(action);
            Append(t);
        }
        return this;
    }

    public Sequence AppendCallback<T>(T state, Action<T> action) where T : class
    {
        if (Live != null)
        {
            var t = _t.Runner!.Make(TweenKind.Call, null, 0);
            t.Core!.Callback.Add(state, action);
            Append(t);
        }
        return this;
    }

    public Sequence SetLoops(int loops, LoopMode mode = LoopMode.Restart) { _t.SetLoops(loops, mode); return this; }
    public Sequence SetTarget(object target) { _t.SetTarget(target); return this; }
    public Sequence SetGroup(int group) { _t.SetGroup(group); return this; }
    public Sequence OnStepComplete(Action action) { _t.OnStepComplete(action); return this; }
    public Sequence OnStepComplete<T>(T state, Action<T> action) where T : class { _t.OnStepComplete(state, action); return this; }
    public Sequence OnComplete(Action action) { _t.OnComplete(action); return this; }
    public Sequence OnComplete<T>(T state, Action<T> action) where T : class { _t.OnComplete(state, action); return this; }
    /// <summary>Sequences wait for Play (tweens appended to them never play on their own).</summary>
    public Sequence Play() { if (Live is { } s) s.Waiting = false; return this; }
    public void Kill(bool complete = false) => _t.Kill(complete);
    /// <summary>
    /// Lets a sequence be appended to another, where it plays without its own Play.
    /// </summary>
    public static implicit operator Tween(Sequence s) => s._t;
}
