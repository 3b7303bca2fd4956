using System.Runtime.CompilerServices;

namespace Kestrow.Engine.Tweening;

/// <summary>
/// Plain value tweens in the middle of a cycle live in a dense array of small structs, so a frame with
/// thousands of them walks memory in order and touches nothing else. They go back to the general path
/// at a cycle's end, or as soon as their handle is used to change them.
/// </summary>
public sealed partial class TweenRunner
{
    /// <summary>
    /// Everything a lane needs mid-cycle and nothing more (32 bytes), to keep the walk over the array short.
    /// The time played is kept as the time left in the cycle; the cycle's end follows from the tween's
    /// completed cycles, so the exact position is always at hand.
    /// </summary>
    private struct LaneSlot
    {
        /// <summary>Null for a hole left by a tween that went back to the general path.</summary>
        public Action<float>? Setter;
        public double Left;
        public float Inv;
        // Value = Base + Span * curve(t); Base holds an incremental loop's offset.
        public float Base, Span;
        public byte Ease;
        public bool RealTime, Backwards;
    }

    private LaneSlot[] _lanes = new LaneSlot[16];
    /// <summary>The tween of each lane, kept apart from the slots: the walk needs it only at a cycle's end.</summary>
    private TweenCore?[] _laneCores = new TweenCore?[16];
    private int _laneCount, _laneHoles;
    /// <summary>The lane being stepped, so a setter that throws is known without a try block per lane.</summary>
    private int _laneAt;
    private readonly List<TweenCore> _laneCandidates = new();

    private void ReserveLanes(int count)
    {
        if (_laneCandidates.Capacity < count) _laneCandidates.Capacity = count;
        if (_lanes.Length >= count) return;
        Array.Resize(ref _lanes, count);
        Array.Resize(ref _laneCores, count);
    }

    private double LanePosition(TweenCore c) => CycleEnd(c, c.CompletedCycles) - _lanes[c.Lane].Left;

    private static double CycleEnd(TweenCore c, int cycle) => (double)cycle * c.Duration + c.Duration;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LaneValue(in LaneSlot l, double left)
    {
        float x = (float)left * l.Inv;
        return l.Base + l.Span * Curves.Evaluate((Ease)l.Ease, l.Backwards ? x : 1 - x);
    }

    private void StepLanes(float scaledDt, float unscaledDt)
    {
        int count = _laneCount;
        int i = 0;
        while (i < count)
        {
            try { i = RunLanes(i, count, scaledDt, unscaledDt); }
            catch (Exception e) when (OnError != null)
            {
                int at = _laneAt;
                i = at + 1;
                var c = _laneCores[at];
                OnError(e);
                if (c != null) Finish(c);
            }
        }
    }

    /// <summary>Steps lanes <paramref name="from"/> up to <paramref name="count"/>; returns <paramref name="count"/>.</summary>
    private int RunLanes(int from, int count, float scaledDt, float unscaledDt)
    {
        var lanes = _lanes.AsSpan(0, count);
        for (int i = from; i < lanes.Length; i++)
        {
            ref var l = ref lanes[i];
            var setter = l.Setter;
            if (setter == null) continue;
            double left = l.Left - (l.RealTime ? unscaledDt : scaledDt);
            _laneAt = i;
            if (left > 0)
            {
                l.Left = left;
                setter(LaneValue(l, left));
                continue;
            }
            CycleEnds(i, left, scaledDt, unscaledDt);
        }
        return count;
    }

    /// <summary>A lane's cycle ends this frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CycleEnds(int i, double left, float scaledDt, float unscaledDt)
    {
        ref var l = ref _lanes[i];
        var c = _laneCores[i]!;
        if (c.Loops == -1 && !c.OnStepComplete.IsSet && !c.OnUpdate.IsSet)
        {
            // An endless plain value with nobody listening for cycle ends rolls over in place.
            float duration = c.Duration;
            int cycles = c.CompletedCycles;
            int guard = 0;
            double end = CycleEnd(c, cycles);
            double pos = end - left;
            while (pos >= end && guard++ < MaxCyclesPerUpdate)
            {
                cycles++;
                end = (double)cycles * duration + duration;
            }
            c.CompletedCycles = cycles;
            if (pos >= end) pos = end - duration;
            SetCycle(ref l, c, cycles);
            l.Left = end - pos;
            l.Setter!(LaneValue(l, l.Left));
            return;
        }
        // The general path handles the boundary and its callbacks.
        float dt = l.RealTime ? unscaledDt : scaledDt;
        LeaveLane(c);
        Step(c, dt);
        if (c.WantsLane) _laneCandidates.Add(c);
    }

    private static void SetCycle(ref LaneSlot l, TweenCore c, int cycle)
    {
        float span = c.End.X - c.Start.X;
        l.Inv = 1f / c.Duration;
        l.Backwards = c.Mode == LoopMode.Yoyo && (cycle & 1) == 1;
        l.Span = span;
        l.Base = c.Start.X + (c.Mode == LoopMode.Incremental ? span * cycle : 0);
    }

    private void EnterLane(TweenCore c)
    {
        c.WantsLane = false;
        // Only a plain setter rides a lane; a value with a state argument stays on the general path.
        if (!c.Active || c.Lane >= 0 || c.Setter.Plain is not { } setter || c.Duration <= 0) return;
        if (_laneCount == _lanes.Length) ReserveLanes(_lanes.Length * 2);
        int idx = c.CompletedCycles;
        ref var l = ref _lanes[_laneCount];
        l = new LaneSlot { Setter = setter, Left = CycleEnd(c, idx) - c.Position, Ease = (byte)c.Ease, RealTime = c.RealTime };
        SetCycle(ref l, c, idx);
        _laneCores[_laneCount] = c;
        c.Lane = _laneCount++;
        _finished++; // the sweep takes it off the general list
    }

    internal void LeaveLane(TweenCore c)
    {
        int i = c.Lane;
        if (i < 0) return;
        ref var l = ref _lanes[i];
        c.Position = CycleEnd(c, c.CompletedCycles) - l.Left;
        l = default;
        _laneCores[i] = null;
        c.Lane = -1;
        _laneHoles++;
        if (!c.InList) { _active.Add(c); c.InList = true; }
        _finished++; // the sweep compacts the lanes
    }

    /// <summary>Holes left by tweens that went back to the general path are closed now and then, not every frame.</summary>
    private void CompactLanes()
    {
        if (_laneHoles * 4 <= _laneCount && _laneCount != _lanes.Length) return;
        int w = 0;
        for (int r = 0; r < _laneCount; r++)
        {
            if (_laneCores[r] is not { } c) continue;
            if (w != r)
            {
                _lanes[w] = _lanes[r];
                _laneCores[w] = c;
                _lanes[r] = default;
                _laneCores[r] = null;
            }
            c.Lane = w++;
        }
        for (int r = w; r < _laneCount; r++) { _lanes[r] = default; _laneCores[r] = null; }
        _laneCount = w;
        _laneHoles = 0;
    }
}
