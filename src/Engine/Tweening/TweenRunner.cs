using System.Numerics;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Engine.Tweening;

public enum Ease
{
    Unset = 0, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce, Flash, InFlash, OutFlash, InOutFlash, INTERNAL_Zero, INTERNAL_Custom,
}

public enum LoopMode { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>Shortest takes the short way round; Beyond360 runs from the current angle read in [0, 360) to the target without wrapping.</summary>
public enum RotationMode { Shortest, Beyond360 }

internal enum TweenKind { Value, To, Move, MoveX, MoveY, LocalMove, LocalMoveX, Rotate, Scale, CameraColor, GraphicColor, AnchorPosX, Shake, Call, Interval, Sequence }

/// <summary>One tween's state; recycled once the tween is over, which bumps its version.</summary>
internal sealed class TweenCore
{
    public int Version;
    public long Born;
    /// <summary>A started plain value with nothing pending but its own cycle: stepped by the lean path.</summary>
    public bool Fast;
    /// <summary>Index of this tween's slot in the runner's lane array, or -1.</summary>
    public int Lane = -1;
    public bool WantsLane;
    /// <summary>Whether the core is on the runner's general list.</summary>
    public bool InList;
    public bool Active;
    public TweenKind Kind;
    public object? Target;
    /// <summary>Kill group: <see cref="TweenRunner.KillGroup"/> kills one group and leaves the others running.</summary>
    public int Group;
    public Vector4 Start, End;
    public float Duration, Delay, DelayDone;
    public double Position; // time played since the start, across cycles
    public int Loops = 1; // -1 = endless
    public LoopMode Mode;
    public Ease Ease;
    public bool RealTime, Started, InSequence, Waiting;
    public RotationMode RotationMode;
    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill, Callback;
    public Action<float>? FloatSetter;
    public Func<float>? FloatGetter;
    public float Strength, Randomness;
    public int Vibrato;
    public bool Snapping, FadeOut;
    public Vector3[]? ShakePoints;
    // Sized when the core is made: any pooled core may come back as a sequence, and its first steps
    // should not allocate mid-game.
    public readonly List<TweenCore> Children = new(4);
    public readonly List<float> ChildStarts = new(4);
    public int CompletedCycles;
    public int SequenceCycle;
    /// <summary>Whole cycles of an incremental sequence already played, added to a part's value.</summary>
    public int OffsetCycles;
    /// <summary>The sequence holding this tween, if any.</summary>
    public TweenCore? Parent;
    public double LastSequenceTime;

    public float CycleDuration => Kind == TweenKind.Sequence ? SequenceLength() : Duration;

    public float SequenceLength()
    {
        float total = 0;
        foreach (var c in Children) total += c.TotalLength();
        return total;
    }

    /// <summary>Length of every cycle together (children of sequences never loop endlessly).</summary>
    public float TotalLength() => CycleDuration * Math.Max(1, Loops);

    public void Clear()
    {
        Active = false; Target = null; Group = 0; Start = End = default; Duration = Delay = DelayDone = 0; Position = 0;
        Loops = 1; Mode = LoopMode.Restart; Ease = Ease.Unset; Fast = false; Lane = -1; WantsLane = false; InList = false; RealTime = Started = InSequence = Waiting = false;
        RotationMode = RotationMode.Shortest; OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = Callback = null;
        FloatSetter = null; FloatGetter = null; ShakePoints = null; Children.Clear(); ChildStarts.Clear();
        CompletedCycles = 0; SequenceCycle = 0; OffsetCycles = 0; Parent = null; LastSequenceTime = 0; Vibrato = 0; Strength = Randomness = 0; Snapping = FadeOut = false;
    }
}

/// <summary>
/// Handle to a running tween (or sequence). Handles are small values; once the tween has finished or
/// been killed its handle goes inert, so an old handle can never touch a recycled tween.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Version;
    internal readonly TweenRunner? Runner;

    internal Tween(TweenRunner runner, TweenCore core) { Runner = runner; Core = core; Version = core.Version; }

    private TweenCore? Live
    {
        get
        {
            if (Core == null || Core.Version != Version || !Core.Active) return null;
            if (Core.Lane >= 0) Runner!.LeaveLane(Core);
            return Core;
        }
    }

    public bool IsActive => Live != null;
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
    public Tween OnStart(Action action) { if (Live is { } c) c.OnStart += action; return this; }
    public Tween OnUpdate(Action action) { if (Live is { } c) c.OnUpdate += action; return this; }
    /// <summary>Runs at the end of every loop cycle.</summary>
    public Tween OnStepComplete(Action action) { if (Live is { } c) c.OnStepComplete += action; return this; }
    public Tween OnComplete(Action action) { if (Live is { } c) c.OnComplete += action; return this; }
    public Tween OnKill(Action action) { if (Live is { } c) c.OnKill += action; return this; }
    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) { if (Live is { } c) Runner!.Kill(c, complete); }
    /// <summary>Current value of a plain value tween.</summary>
    public float Value => Live is { } c ? TweenRunner.CurrentScalar(c) : 0;
}

/// <summary>Handle to a sequence: tweens played one after another, with loops.</summary>
public readonly struct Sequence
{
    private readonly Tween _t;
    internal Sequence(Tween t) => _t = t;
    private TweenCore? Live => _t.IsActive ? _t.Core : null;

    public bool IsActive => _t.IsActive;

    public Sequence Append(Tween tween)
    {
        if (Live is { } s && tween.IsActive && !tween.Core!.InSequence && !Contains(tween.Core!, s))
        {
            var c = tween.Core!;
            c.InSequence = true;
            c.Parent = s;
            c.Delay = 0;
            // A tween that was already running on its own starts over inside the sequence.
            c.Started = false;
            c.Position = 0;
            c.CompletedCycles = 0;
            c.DelayDone = 0;
            s.ChildStarts.Add(s.SequenceLength());
            s.Children.Add(c);
        }
        return this;
    }

    /// <summary>Whether <paramref name="outer"/> is <paramref name="inner"/> or holds it (a sequence can't hold itself).</summary>
    private static bool Contains(TweenCore outer, TweenCore inner)
    {
        if (ReferenceEquals(outer, inner)) return true;
        foreach (var c in outer.Children) if (Contains(c, inner)) return true;
        return false;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s) Append(_t.Runner!.Make(TweenKind.Interval, null, Math.Max(0, seconds)));
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        if (Live is { } s)
        {
            var t = _t.Runner!.Make(TweenKind.Call, null, 0);
            t.Core!.Callback = action;
            Append(t);
        }
        return this;
    }

    public Sequence SetLoops(int loops, LoopMode mode = LoopMode.Restart) { _t.SetLoops(loops, mode); return this; }
    public Sequence SetTarget(object target) { _t.SetTarget(target); return this; }
    public Sequence SetGroup(int group) { _t.SetGroup(group); return this; }
    public Sequence OnStepComplete(Action action) { _t.OnStepComplete(action); return this; }
    public Sequence OnComplete(Action action) { _t.OnComplete(action); return this; }
    /// <summary>Sequences wait for Play (tweens appended to them never play on their own).</summary>
    public Sequence Play() { if (Live is { } s) s.Waiting = false; return this; }
    public void Kill(bool complete = false) => _t.Kill(complete);
    public static implicit operator Tween(Sequence s) => s._t;
}

/// <summary>The tween library of one host: creates, updates and kills tweens.</summary>
public sealed class TweenRunner
{
    /// <param name="deferNewTweens">
    /// When true (what a host wants), a tween made during a frame first moves on the next frame's update,
    /// after that frame's starts; otherwise it moves on the very next <see cref="Update"/>.
    /// </param>
    public TweenRunner(bool deferNewTweens = false) => _defer = deferNewTweens;

    private readonly bool _defer;
    private readonly List<TweenCore> _active = new();

    /// <summary>
    /// Plain value tweens in the middle of a cycle live in a dense array of small structs, so a frame
    /// with thousands of them walks memory in order and touches nothing else. They go back to the general
    /// path at a cycle's end, or as soon as their handle is used.
    /// </summary>
    private struct LaneSlot
    {
        public TweenCore? Core;
        public Action<float>? Setter;
        public double Position, CycleStart, CycleEnd;
        public float Inv, From, Span, Offset;
        public Ease Ease;
        public bool Backwards, RealTime;
    }

    private LaneSlot[] _lanes = new LaneSlot[16];
    private int _laneCount, _laneHoles;
    private readonly List<TweenCore> _laneCandidates = new();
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
        if (_laneCandidates.Capacity < count) _laneCandidates.Capacity = count;
        if (_lanes.Length < count) Array.Resize(ref _lanes, count);
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.Active && !t.InSequence && t.Lane < 0) n++;
            for (int i = 0; i < _laneCount; i++) if (_lanes[i].Core is { Active: true }) n++;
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
        t.Core.FloatSetter = onValue;
        return t;
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Make(TweenKind.To, null, duration);
        t.Core!.FloatGetter = getter;
        t.Core.FloatSetter = setter;
        t.Core.End = new Vector4(end, 0, 0, 0);
        return t;
    }

    private Tween Vec(TweenKind kind, object target, Vector3 end, float duration)
    {
        var t = Make(kind, target, duration);
        t.Core!.End = new Vector4(end, 0);
        return t;
    }

    /// <summary>World position.</summary>
    public Tween Move(Transform t, Vector3 end, float duration) => Vec(TweenKind.Move, t, end, duration);
    public Tween MoveX(Transform t, float end, float duration) => Vec(TweenKind.MoveX, t, new Vector3(end, 0, 0), duration);
    public Tween MoveY(Transform t, float end, float duration) => Vec(TweenKind.MoveY, t, new Vector3(end, 0, 0), duration);
    public Tween LocalMove(Transform t, Vector3 end, float duration) => Vec(TweenKind.LocalMove, t, end, duration);
    public Tween LocalMoveX(Transform t, float end, float duration) => Vec(TweenKind.LocalMoveX, t, new Vector3(end, 0, 0), duration);
    public Tween Scale(Transform t, Vector3 end, float duration) => Vec(TweenKind.Scale, t, end, duration);
    public Tween AnchorPosX(RectTransform rt, float end, float duration) => Vec(TweenKind.AnchorPosX, rt, new Vector3(end, 0, 0), duration);

    /// <summary>World rotation about z, in degrees.</summary>
    public Tween Rotate(Transform t, float endZ, float duration, RotationMode mode = RotationMode.Shortest)
    {
        var tw = Vec(TweenKind.Rotate, t, new Vector3(endZ, 0, 0), duration);
        tw.Core!.RotationMode = mode;
        return tw;
    }

    public Tween Color(Camera camera, Color end, float duration)
    {
        var t = Make(TweenKind.CameraColor, camera, duration);
        t.Core!.End = new Vector4(end.R, end.G, end.B, end.A);
        return t;
    }

    public Tween Color(Graphic graphic, Color end, float duration)
    {
        var t = Make(TweenKind.GraphicColor, graphic, duration);
        t.Core!.End = new Vector4(end.R, end.G, end.B, end.A);
        return t;
    }

    /// <summary>Shakes the position around where it was; ends exactly there.</summary>
    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var tw = Make(TweenKind.Shake, t, duration);
        var c = tw.Core!;
        c.Strength = strength; c.Vibrato = Math.Max(1, vibrato); c.Randomness = Math.Clamp(randomness, 0, 180);
        c.Snapping = snapping; c.FadeOut = fadeOut;
        c.Ease = Ease.Linear;
        return tw;
    }

    public Tween DelayedCall(float delay, Action action, bool realTime = false)
    {
        var t = Make(TweenKind.Call, null, 0);
        t.Core!.Callback = action;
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
            if (_lanes[i].Core is not { Active: true } c || (group is { } g && c.Group != g)) continue;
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
            if (_lanes[i].Core is not { Active: true } c || !ReferenceEquals(c.Target, target)) continue;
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
        c.OnKill = null;
        if (onKill != null) Safe(c, onKill);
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

    private void StepLanes(float scaledDt, float unscaledDt)
    {
        var lanes = _lanes;
        int count = _laneCount;
        for (int i = 0; i < count; i++)
        {
            ref var l = ref lanes[i];
            if (l.Core == null) continue;
            double pos = l.Position + (l.RealTime ? unscaledDt : scaledDt);
            if (pos < l.CycleEnd)
            {
                l.Position = pos;
                try { l.Setter!(LaneValue(l, pos)); }
                catch (Exception e) when (OnError != null)
                {
                    var core = l.Core;
                    OnError(e);
                    Finish(core);
                }
                continue;
            }
            var c = l.Core;
            if (c.Loops == -1 && c.OnStepComplete == null && c.OnUpdate == null && l.Inv > 0)
            {
                // An endless plain value with nobody listening for cycle ends rolls over in place.
                float duration = c.Duration;
                int cycles = c.CompletedCycles;
                int guard = 0;
                while (pos >= l.CycleEnd && guard++ < MaxCyclesPerUpdate)
                {
                    cycles++;
                    l.CycleStart = (double)cycles * duration;
                    l.CycleEnd = l.CycleStart + duration;
                }
                c.CompletedCycles = cycles;
                l.Backwards = c.Mode == LoopMode.Yoyo && (cycles & 1) == 1;
                l.Offset = c.Mode == LoopMode.Incremental ? l.Span * cycles : 0;
                if (pos >= l.CycleEnd) pos = l.CycleStart;
                l.Position = pos;
                try { l.Setter!(LaneValue(l, pos)); }
                catch (Exception e) when (OnError != null) { OnError(e); Finish(c); }
                continue;
            }
            // The cycle ends this frame: the general path handles the boundary and its callbacks.
            float dt = l.RealTime ? unscaledDt : scaledDt;
            LeaveLane(c);
            Step(c, dt);
            if (c.WantsLane) _laneCandidates.Add(c);
        }
    }

    /// <summary>The eased value of a lane at <paramref name="pos"/>, which lies in its current cycle.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float LaneValue(in LaneSlot l, double pos)
    {
        float t = (float)(pos - l.CycleStart) * l.Inv;
        if (l.Backwards) t = 1 - t;
        return l.From + l.Span * Curves.Evaluate(l.Ease, t) + l.Offset;
    }

    private void EnterLane(TweenCore c)
    {
        c.WantsLane = false;
        if (!c.Active || c.Lane >= 0 || c.FloatSetter == null) return;
        if (_laneCount == _lanes.Length) Array.Resize(ref _lanes, _lanes.Length * 2);
        int idx = c.CompletedCycles;
        double start = (double)idx * c.Duration;
        float span = c.End.X - c.Start.X;
        _lanes[_laneCount] = new LaneSlot
        {
            Core = c, Setter = c.FloatSetter, Position = c.Position, CycleStart = start, CycleEnd = start + c.Duration,
            Inv = 1f / c.Duration, From = c.Start.X, Span = span, Ease = c.Ease,
            Offset = c.Mode == LoopMode.Incremental ? span * idx : 0,
            Backwards = c.Mode == LoopMode.Yoyo && (idx & 1) == 1, RealTime = c.RealTime,
        };
        c.Lane = _laneCount++;
        _finished++; // the sweep takes it off the general list
    }

    internal void LeaveLane(TweenCore c)
    {
        int i = c.Lane;
        if (i < 0) return;
        ref var l = ref _lanes[i];
        c.Position = l.Position;
        l.Core = null;
        l.Setter = null;
        c.Lane = -1;
        _laneHoles++;
        if (!c.InList) { _active.Add(c); c.InList = true; }
        _finished++; // the sweep compacts the lanes
    }

    private void Sweep()
    {
        _finished = 0;
        if (_laneHoles > 0 && (_laneHoles * 4 > _laneCount || _laneCount == _lanes.Length))
        {
            // Holes left by tweens that went back to the general path are closed now and then, not every frame.
            int lw = 0;
            for (int r = 0; r < _laneCount; r++)
            {
                if (_lanes[r].Core is not { } lc) continue;
                if (lw != r) { _lanes[lw] = _lanes[r]; _lanes[r] = default; }
                lc.Lane = lw++;
            }
            for (int r = lw; r < _laneCount; r++) _lanes[r] = default;
            _laneCount = lw;
            _laneHoles = 0;
        }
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
        if (c.Fast && c.OnStepComplete == null)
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
                try { c.FloatSetter?.Invoke(value); }
                catch (Exception e) when (OnError != null) { OnError(e); Finish(c); return; }
                if (c.OnUpdate != null) Safe(c, c.OnUpdate);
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

    private static bool TargetGone(TweenCore c) => c.Target switch
    {
        Component comp => comp.Owner == null || comp.Owner.IsDestroyed,
        Transform t => t.Owner.IsDestroyed,
        _ => false,
    };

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
            case TweenKind.Move: c.Start = new Vector4(((Transform)c.Target!).Position, 0); break;
            case TweenKind.MoveX: c.Start = new Vector4(((Transform)c.Target!).Position.X, 0, 0, 0); break;
            case TweenKind.MoveY: c.Start = new Vector4(((Transform)c.Target!).Position.Y, 0, 0, 0); break;
            case TweenKind.LocalMove: c.Start = new Vector4(((Transform)c.Target!).LocalPosition, 0); break;
            case TweenKind.LocalMoveX: c.Start = new Vector4(((Transform)c.Target!).LocalPosition.X, 0, 0, 0); break;
            case TweenKind.Scale: c.Start = new Vector4(((Transform)c.Target!).LocalScale, 0); break;
            case TweenKind.AnchorPosX: c.Start = new Vector4(((RectTransform)c.Target!).AnchoredPosition.X, 0, 0, 0); break;
            case TweenKind.CameraColor: { var k = ((Camera)c.Target!).BackgroundColor; c.Start = new Vector4(k.R, k.G, k.B, k.A); break; }
            case TweenKind.GraphicColor: { var k = ((Graphic)c.Target!).Color; c.Start = new Vector4(k.R, k.G, k.B, k.A); break; }
            case TweenKind.Rotate:
            {
                float cur = ((Transform)c.Target!).EulerZ;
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
                c.Start = new Vector4(((Transform)c.Target!).Position, 0);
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
            if (t >= 1 && c.Callback != null) { var cb = c.Callback; c.Callback = null; Safe(c, cb); }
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
                if (!backwards && time >= start && s.LastSequenceTime < start && child.Callback != null) Safe(s, child.Callback);
                continue;
            }
            Apply(child, local);
            if (child.OnUpdate != null && time >= start && time <= start + len) Safe(s, child.OnUpdate);
        }
        s.LastSequenceTime = time;
    }

    private static void Write(TweenCore c, Vector4 v, float t)
    {
        switch (c.Kind)
        {
            case TweenKind.Value:
            case TweenKind.To: c.FloatSetter?.Invoke(v.X); break;
            case TweenKind.Move: ((Transform)c.Target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.MoveX: { var tr = (Transform)c.Target!; var p = tr.Position; tr.Position = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenKind.MoveY: { var tr = (Transform)c.Target!; var p = tr.Position; tr.Position = new Vector3(p.X, v.X, p.Z); break; }
            case TweenKind.LocalMove: ((Transform)c.Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMoveX: { var tr = (Transform)c.Target!; var p = tr.LocalPosition; tr.LocalPosition = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenKind.Scale: ((Transform)c.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorPosX: { var rt = (RectTransform)c.Target!; rt.AnchoredPosition = new Vector2(v.X, rt.AnchoredPosition.Y); break; }
            case TweenKind.Rotate: ((Transform)c.Target!).EulerZ = v.X; break;
            case TweenKind.CameraColor: ((Camera)c.Target!).BackgroundColor = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicColor: ((Graphic)c.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Shake:
            {
                var pts = c.ShakePoints!;
                float f = Math.Clamp(t, 0, 1) * (pts.Length - 1);
                int i = Math.Min((int)f, pts.Length - 2);
                var off = Vector3.Lerp(pts[i], pts[i + 1], f - i);
                if (c.Snapping) off = new Vector3(MathF.Round(off.X), MathF.Round(off.Y), 0);
                if (t >= 1) off = Vector3.Zero;
                ((Transform)c.Target!).Position = new Vector3(c.Start.X, c.Start.Y, c.Start.Z) + off;
                break;
            }
        }
    }

    internal static float CurrentScalar(TweenCore c)
    {
        float cycle = c.CycleDuration;
        float t = cycle <= 0 ? 1 : (float)Math.Clamp(c.Position % cycle / cycle, 0, 1);
        return c.Start.X + (c.End.X - c.Start.X) * Curves.Evaluate(c.Ease, t);
    }

    private void Safe(TweenCore c, Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e)
        {
            if (OnError == null) throw;
            OnError(e);
            Finish(c);
        }
    }
}
