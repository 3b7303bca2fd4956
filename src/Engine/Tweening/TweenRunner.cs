using System.Numerics;

namespace Kestrow.Engine.Tweening;

/// <summary>The tween library of one host: creates, updates and kills tweens.</summary>
public sealed partial class TweenRunner
{
    /// <param name="deferNewTweens">
    /// When true (what a host wants), a tween made during a frame first moves on the next frame's update,
    /// after that frame's starts; otherwise it moves on the very next <see cref="Update"/>.
    /// </param>
    public TweenRunner(bool deferNewTweens = false) => _defer = deferNewTweens;

    private readonly bool _defer;
    private readonly List<TweenCore> _active = new();

    private readonly Stack<TweenCore> _pool = new();
    private int _updating;
    private int _finished; // tweens over since the last sweep
    private long _updateIndex;
    private const int MaxCyclesPerUpdate = 64;

    /// <summary>Random source for shakes (seedable for tests).</summary>
    public Random Random { get; set; } = new(1);
    /// <summary>Where exceptions from tween callbacks go; the tween that threw is killed.</summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>Default settings (OutQuad default curve, recycling on).</summary>
    public void Init() { }

    /// <summary>
    /// Makes room for <paramref name="count"/> tweens at once ahead of time, so play that stays under
    /// it never allocates for a tween.
    /// </summary>
    public void Reserve(int count)
    {
        for (int i = _pool.Count + _active.Count; i < count; i++) _pool.Push(new TweenCore());
        if (_active.Capacity < count) _active.Capacity = count;
        ReserveLanes(count);
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.Active && !t.InSequence && t.Lane < 0) n++;
            for (int i = 0; i < _laneCount; i++) if (_laneCores[i] is { Active: true }) n++;
            return n;
        }
    }

    internal Tween Make(TweenKind kind, object? target, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Active = true;
        // A tween first moves on the update after the one in progress (or the next one, made between updates).
        c.Born = _updating > 0 || !_defer ? _updateIndex : _updateIndex + 1;
        c.Kind = kind;
        c.Target = target;
        c.Duration = duration < 0 || float.IsNaN(duration) ? 0 : duration;
        _active.Add(c);
        c.InList = true;
        return new Tween(this, c);
    }

    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = Make(TweenKind.Value, null, duration);
        t.Core!.Start = new Vector4(from, 0, 0, 0);
        t.Core.End = new Vector4(to, 0, 0, 0);
        t.Core.Setter.Plain = onValue;
        return t;
    }

    /// <summary>A plain value handed to <paramref name="onValue"/> with a state argument, so the caller needs no closure.</summary>
    public Tween Value<T>(float from, float to, float duration, T state, Action<T, float> onValue) where T : class
    {
        var t = Make(TweenKind.Value, null, duration);
        t.Core!.Start = new Vector4(from, 0, 0, 0);
        t.Core.End = new Vector4(to, 0, 0, 0);
        t.Core.Setter.Set(state, onValue);
        return t;
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Make(TweenKind.To, null, duration);
        t.Core!.FloatGetter = getter;
        t.Core.Setter.Plain = setter;
        t.Core.End = new Vector4(end, 0, 0, 0);
        return t;
    }

    /// <summary>
    /// A tween of up to four numbers of <paramref name="target"/>, read and written through
    /// <paramref name="adapter"/>; the start value is read when the tween starts.
    /// </summary>
    public Tween Animate(object target, TweenAdapter adapter, Vector4 end, float duration)
    {
        var t = Make(TweenKind.Target, target, duration);
        t.Core!.Adapter = adapter;
        t.Core.End = end;
        return t;
    }

    /// <summary>An angle in degrees (the adapter's first number), turned the way <paramref name="mode"/> says.</summary>
    public Tween Turn(object target, TweenAdapter adapter, float endAngle, float duration, RotationMode mode = RotationMode.Shortest)
    {
        var t = Make(TweenKind.Angle, target, duration);
        t.Core!.Adapter = adapter;
        t.Core.End = new Vector4(endAngle, 0, 0, 0);
        t.Core.RotationMode = mode;
        return t;
    }

    /// <summary>Shakes a point (the adapter's first three numbers) around where it was; ends exactly there.</summary>
    public Tween Shake(object target, TweenAdapter adapter, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var tw = Make(TweenKind.Shake, target, duration);
        var c = tw.Core!;
        c.Adapter = adapter;
        c.Strength = strength; c.Vibrato = Math.Max(1, vibrato); c.Randomness = Math.Clamp(randomness, 0, 180);
        c.Snapping = snapping; c.FadeOut = fadeOut;
        c.Ease = Ease.Linear;
        return tw;
    }

    public Tween DelayedCall(float delay, Action action, bool realTime = false)
    {
        var t = Make(TweenKind.Call, null, 0);
        t.Core!.Callback.Add(action);
        t.Core.Delay = Math.Max(0, delay);
        t.Core.RealTime = realTime;
        return t;
    }

    public Tween DelayedCall<T>(float delay, T state, Action<T> action, bool realTime = false) where T : class
    {
        var t = Make(TweenKind.Call, null, 0);
        t.Core!.Callback.Add(state, action);
        t.Core.Delay = Math.Max(0, delay);
        t.Core.RealTime = realTime;
        return t;
    }

    public Sequence Sequence()
    {
        var t = Make(TweenKind.Sequence, null, 0);
        t.Core!.Waiting = true;
        t.Core.Ease = Ease.Linear;
        return new Sequence(t);
    }

    /// <summary>Kills every tween, sequence and pending delayed call; returns how many.</summary>
    public int KillAll(bool complete = false) => KillEvery(null, complete);

    /// <summary>
    /// Kills every tween, sequence and pending delayed call of one kill group (a sequence's own group
    /// counts, not its parts'), leaving the other groups running; returns how many.
    /// </summary>
    public int KillGroup(int group, bool complete = false) => KillEvery(group, complete);

    private int KillEvery(int? group, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Active || c.InSequence || c.Lane >= 0 || (group is { } g && c.Group != g)) continue;
            Kill(c, complete);
            n++;
        }
        for (int i = 0; i < _laneCount; i++)
        {
            if (_laneCores[i] is not { Active: true } c || (group is { } g && c.Group != g)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    public int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Active || c.Lane >= 0 || !ReferenceEquals(c.Target, target)) continue;
            Kill(c, complete);
            n++;
        }
        for (int i = 0; i < _laneCount; i++)
        {
            if (_laneCores[i] is not { Active: true } c || !ReferenceEquals(c.Target, target)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (c.Lane >= 0) LeaveLane(c);
        if (complete && c.Loops != -1)
        {
            if (!c.Started) Begin(c);
            if (c.Active) Apply(c, c.TotalLength());
            if (c.Active) Safe(c, c.OnComplete);
        }
        Finish(c);
    }

    private void Finish(TweenCore c)
    {
        if (!c.Active) return;
        if (c.Lane >= 0) LeaveLane(c);
        c.Active = false;
        _finished++;
        foreach (var child in c.Children) { child.Active = false; child.Parent = null; }
        var onKill = c.OnKill;
        c.OnKill = default;
        Safe(c, onKill);
        // Dead tweens are recycled by the next update, never while a caller may be walking the list.
    }

    /// <summary>Steps the scaled tweens by <paramref name="scaledDt"/>, then the real-time ones by <paramref name="unscaledDt"/>.</summary>
    public void Update(float scaledDt, float unscaledDt)
    {
        _updating++;
        _updateIndex++;
        try
        {
            int n = _active.Count;
            int realTime = 0;
            for (int i = 0; i < n; i++)
            {
                var c = _active[i];
                if (!c.Active || c.InSequence || c.Lane >= 0 || c.Born >= _updateIndex) continue;
                if (c.RealTime) { realTime++; continue; }
                Step(c, scaledDt);
                if (c.WantsLane) _laneCandidates.Add(c);
            }
            StepLanes(scaledDt, unscaledDt);
            for (int i = 0; i < n && i < _active.Count && realTime > 0; i++)
            {
                var c = _active[i];
                if (!c.Active || c.InSequence || c.Lane >= 0 || !c.RealTime || c.Born >= _updateIndex) continue;
                realTime--;
                Step(c, unscaledDt);
                if (c.WantsLane) _laneCandidates.Add(c);
            }
            foreach (var c in _laneCandidates) EnterLane(c);
            _laneCandidates.Clear();
        }
        finally { _updating--; }
        if (_updating == 0 && _finished > 0) Sweep();
    }

    private void Sweep()
    {
        _finished = 0;
        if (_laneHoles > 0) CompactLanes();
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Lane >= 0) { c.InList = false; continue; } // kept by its lane
            // A killed part of a live sequence keeps its place until the sequence itself is over.
            if (c.Active || c.Parent is { Active: true }) { _active[w++] = c; continue; }
            c.Version++;
            c.Clear();
            _pool.Push(c);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private void Step(TweenCore c, float dt)
    {
        if (c.Fast && !c.OnStepComplete.IsSet)
        {
            // The common case, kept lean: a plain value inside the cycle it was already in.
            int idx = c.CompletedCycles;
            float cycleLength = c.Duration;
            double cycleStart = (double)idx * cycleLength;
            double pos = c.Position + dt;
            if (pos < cycleStart + cycleLength && pos - cycleStart > 1e-9)
            {
                c.Position = pos;
                float t = (float)(pos - cycleStart) / cycleLength;
                if (c.Mode == LoopMode.Yoyo && (idx & 1) == 1) t = 1 - t;
                float from = c.Start.X, span = c.End.X - from;
                float value = from + span * Curves.Evaluate(c.Ease, t);
                if (c.Mode == LoopMode.Incremental) value += span * idx;
                try { c.Setter.Invoke(value); }
                catch (Exception e) when (OnError != null) { OnError(e); Finish(c); return; }
                if (c.OnUpdate.IsSet) Safe(c, c.OnUpdate);
                else if (c.Active) c.WantsLane = true;
                return;
            }
        }
        if (c.Waiting) return;
        if (c.Target != null && TargetGone(c)) { Finish(c); return; }
        if (c.DelayDone < c.Delay)
        {
            c.DelayDone += dt;
            if (c.DelayDone < c.Delay) return;
            dt = c.DelayDone - c.Delay;
            c.DelayDone = c.Delay;
        }
        if (!c.Started)
        {
            Begin(c);
            if (!c.Active) return;
        }
        float cycle = c.Kind == TweenKind.Sequence ? c.SequenceLength() : c.Duration;
        if (cycle <= 0)
        {
            // Zero-length tweens land on their end value on their first update.
            Apply(c, 0);
            if (!c.Active) return;
            Safe(c, c.OnUpdate);
            if (!c.Active) return;
            Safe(c, c.OnStepComplete);
            if (c.Active) { Safe(c, c.OnComplete); Finish(c); }
            return;
        }
        double before = c.Position;
        c.Position += dt;
        int cyclesBefore = (int)(before / cycle);
        int cyclesNow = (int)(c.Position / cycle);
        bool done = c.Loops != -1 && c.Position >= c.TotalLength() - 1e-6;
        if (done) c.Position = c.TotalLength();
        int crossed = Math.Min(cyclesNow - cyclesBefore, MaxCyclesPerUpdate);
        if (done) crossed = Math.Max(crossed, c.Loops - c.CompletedCycles);
        for (int k = 0; k < crossed && c.Active; k++)
        {
            // Land exactly on the end of the cycle that just finished, then tell the listeners.
            c.CompletedCycles++;
            Apply(c, c.CompletedCycles * (double)cycle);
            if (!c.Active) return;
            Safe(c, c.OnStepComplete);
            if (!c.Active) return;
            if (c.Loops != -1 && c.CompletedCycles >= c.Loops) break;
        }
        if (!c.Active) return;
        if (done)
        {
            Safe(c, c.OnUpdate);
            if (c.Active) Safe(c, c.OnComplete);
            Finish(c);
            return;
        }
        Apply(c, c.Position);
        if (c.Active) Safe(c, c.OnUpdate);
    }

    private static bool TargetGone(TweenCore c) => c.Adapter != null && c.Adapter.IsGone(c.Target!);

    private void Begin(TweenCore c)
    {
        c.Started = true;
        if (c.Ease == Ease.Unset) c.Ease = Curves.Default;
        c.Fast = !c.InSequence && c.Kind is TweenKind.Value or TweenKind.To && c.Duration > 0;
        ReadStart(c);
        Safe(c, c.OnStart);
    }

    /// <summary>Reads the value the tween starts from, when it starts.</summary>
    private void ReadStart(TweenCore c)
    {
        switch (c.Kind)
        {
            case TweenKind.To: c.Start = new Vector4(c.FloatGetter!(), 0, 0, 0); break;
            case TweenKind.Target: c.Start = c.Adapter!.Read(c.Target!); break;
            case TweenKind.Angle:
            {
                float cur = c.Adapter!.Read(c.Target!).X;
                float norm = cur % 360f;
                if (norm < 0) norm += 360f;
                c.Start = new Vector4(norm, 0, 0, 0);
                if (c.RotationMode == RotationMode.Shortest)
                {
                    float d = (c.End.X - norm) % 360f;
                    if (d > 180f) d -= 360f;
                    if (d <= -180f) d += 360f;
                    c.End = new Vector4(norm + d, 0, 0, 0);
                }
                break;
            }
            case TweenKind.Shake:
            {
                var at = c.Adapter!.Read(c.Target!);
                c.Start = new Vector4(at.X, at.Y, at.Z, 0);
                var pts = new Vector3[c.Vibrato + 1];
                float dir = (float)(Random.NextDouble() * 360);
                for (int i = 0; i < c.Vibrato; i++)
                {
                    float amp = c.FadeOut ? c.Strength * (1 - (float)i / c.Vibrato) : c.Strength;
                    if (i > 0) dir += 180 + (float)(Random.NextDouble() * 2 - 1) * c.Randomness;
                    float r = dir * MathF.PI / 180;
                    var p = new Vector3(MathF.Cos(r) * amp, MathF.Sin(r) * amp, 0);
                    if (c.Snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0);
                    pts[i] = p;
                }
                pts[c.Vibrato] = Vector3.Zero;
                c.ShakePoints = pts;
                break;
            }
        }
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds into its whole run and writes its value.</summary>
    private void Apply(TweenCore c, double position)
    {
        float cycle = c.CycleDuration;
        int loops = c.Loops == -1 ? int.MaxValue : Math.Max(1, c.Loops);
        int index;
        double within;
        if (cycle <= 0) { index = 0; within = 0; }
        else
        {
            index = (int)Math.Min(position / cycle, loops);
            within = position - (double)index * cycle;
            if (index >= loops || (within <= 1e-9 && index > 0))
            {
                // At a cycle boundary the value is that of the end of the previous cycle.
                index = Math.Max(0, index - 1);
                within = cycle;
            }
        }
        float t = cycle <= 0 ? 1 : (float)(within / cycle);
        bool backwards = c.Mode == LoopMode.Yoyo && index % 2 == 1;
        if (backwards) t = 1 - t;
        if (c.Kind == TweenKind.Sequence)
        {
            if (index != c.SequenceCycle) { c.SequenceCycle = index; c.LastSequenceTime = -1; }
            ApplySequence(c, t * cycle, backwards);
            return;
        }
        float p = c.Kind is TweenKind.Shake ? t : Curves.Evaluate(c.Ease, t);
        if (c.Kind == TweenKind.Call)
        {
            if (t >= 1 && c.Callback.IsSet) { var cb = c.Callback; c.Callback = default; Safe(c, cb); }
            return;
        }
        if (c.Kind == TweenKind.Interval) return;
        var offset = (c.End - c.Start) * ((c.Mode == LoopMode.Incremental ? index : 0) + c.OffsetCycles);
        var v = c.Start + (c.End - c.Start) * p + offset;
        try { Write(c, v, t); }
        catch (Exception e) when (OnError != null)
        {
            OnError(e);
            Finish(c);
        }
    }

    private void ApplySequence(TweenCore s, float time, bool backwards)
    {
        // Each child sits at its own place on the timeline; children reached for the first time read their start value then.
        for (int i = 0; i < s.Children.Count && s.Active; i++)
        {
            var child = s.Children[i];
            float start = s.ChildStarts[i];
            float len = child.TotalLength();
            if (!child.Active) continue; // killed through its own handle: its slot stays, it no longer plays
            child.OffsetCycles = s.Mode == LoopMode.Incremental ? s.SequenceCycle + s.OffsetCycles : 0;
            if (time < start && !child.Started) continue;
            if (!child.Started) Begin(child);
            double local = Math.Clamp(time - start, 0, len);
            if (child.Kind == TweenKind.Call)
            {
                if (!backwards && time >= start && s.LastSequenceTime < start && child.Callback.IsSet) Safe(s, child.Callback);
                continue;
            }
            Apply(child, local);
            if (child.OnUpdate.IsSet && time >= start && time <= start + len) Safe(s, child.OnUpdate);
        }
        s.LastSequenceTime = time;
    }

    private static void Write(TweenCore c, Vector4 v, float t)
    {
        switch (c.Kind)
        {
            case TweenKind.Value:
            case TweenKind.To: c.Setter.Invoke(v.X); break;
            case TweenKind.Target:
            case TweenKind.Angle: c.Adapter!.Write(c.Target!, v); break;
            case TweenKind.Shake:
            {
                var pts = c.ShakePoints!;
                float f = Math.Clamp(t, 0, 1) * (pts.Length - 1);
                int i = Math.Min((int)f, pts.Length - 2);
                var off = Vector3.Lerp(pts[i], pts[i + 1], f - i);
                if (c.Snapping) off = new Vector3(MathF.Round(off.X), MathF.Round(off.Y), 0);
                if (t >= 1) off = Vector3.Zero;
                c.Adapter!.Write(c.Target!, c.Start + new Vector4(off, 0));
                break;
            }
        }
    }

    internal float CurrentScalar(TweenCore c)
    {
        float cycle = c.CycleDuration;
        double position = c.Lane >= 0 ? LanePosition(c) : c.Position;
        float t = cycle <= 0 ? 1 : (float)Math.Clamp(position % cycle / cycle, 0, 1);
        return c.Start.X + (c.End.X - c.Start.X) * Curves.Evaluate(c.Ease, t);
    }

    private void Safe(TweenCore c, TweenCallback a)
    {
        if (!a.IsSet) return;
        try { a.Invoke(); }
        catch (Exception e)
        {
            if (OnError == null) throw;
            OnError(e);
            Finish(c);
        }
    }
}
