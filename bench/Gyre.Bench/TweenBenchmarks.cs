using System.Diagnostics;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Kestrow.Gyre.Bench;

/// <summary>
/// Tween library figures: 64 000 looping float tweens per frame against a plain loop doing the same
/// easing, the bytes a steady frame allocates, and the bytes to start and finish one tween.
/// </summary>
public static class TweenBenchmarks
{
    private const int Count = 64_000;
    private const float Dt = 1f / 60f;
    private const int Samples = 400;

    private struct Lane
    {
        public double Elapsed;
        public float Duration, From, To;
    }

    private static float _sink;

    public static IEnumerable<(string, double)> Run()
    {
        // The headline case: each tween keeps its eased value and hands it to one shared callback.
        var shared = ManyTweens(static (_, _) => static v => _sink = v);
        yield return ("tweens64k.usPerFrame", shared.Us);
        yield return ("tweens64k.ratioToLerpLoop", shared.Ratio);
        yield return ("tweens64k.allocBytesPerFrame", shared.Alloc);
        // The same with a capturing callback per tween (64 000 closures and delegates to stream through).
        var closures = ManyTweens(static (sink, k) => v => sink[k] = v);
        yield return ("tweens64kClosures.usPerFrame", closures.Us);
        yield return ("tweens64kClosures.ratioToLerpLoop", closures.Ratio);
        yield return ("tweenStart.allocBytes", OneTweenAllocation(withState: false));
        yield return ("tweenStartWithState.allocBytes", OneTweenAllocation(withState: true));
    }

    private static float Duration(int i) => 0.5f + (i % 97) * 0.01f;

    private static (double Us, double Ratio, double Alloc) ManyTweens(Func<float[], int, Action<float>> callbackFor)
    {
        var runner = new TweenRunner();
        var sinkA = new float[Count];
        var handles = new Tween[Count];
        for (int i = 0; i < Count; i++) handles[i] = runner.Value(0, 1, Duration(i), callbackFor(sinkA, i)).SetLoops(-1);

        // The same work without the library: elapsed time, loop phase, the same curve, a weighted lerp.
        var lanes = new Lane[Count];
        var sinkB = new float[Count];
        for (int i = 0; i < Count; i++) lanes[i] = new Lane { Duration = Duration(i), From = 0, To = 1 };
        var ease = Curves.Default;
        void PlainFrame()
        {
            var ls = lanes;
            for (int i = 0; i < ls.Length; i++)
            {
                ref var l = ref ls[i];
                l.Elapsed += Dt;
                double d = l.Duration;
                double c = Math.Floor(l.Elapsed / d);
                float e = Curves.Evaluate(ease, (float)((l.Elapsed - c * d) / d));
                sinkB[i] = l.From * (1 - e) + l.To * e;
            }
        }

        // Long enough for the tiered JIT to settle on its final code for both loops.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.Elapsed.TotalSeconds < 1.5; i++)
        {
            runner.Update(Dt, Dt);
            PlainFrame();
        }

        // Interleaved so both see the same machine state.
        var tweenTimes = new double[Samples];
        var plainTimes = new double[Samples];
        for (int s = 0; s < Samples; s++)
        {
            long a = Stopwatch.GetTimestamp();
            runner.Update(Dt, Dt);
            long b = Stopwatch.GetTimestamp();
            PlainFrame();
            long c = Stopwatch.GetTimestamp();
            tweenTimes[s] = (b - a) * 1e6 / Stopwatch.Frequency;
            plainTimes[s] = (c - b) * 1e6 / Stopwatch.Frequency;
        }
        double tweenUs = Median(tweenTimes), plainUs = Median(plainTimes);
        if (runner.ActiveCount != Count || Math.Abs(handles[Count / 3].Value - sinkB[Count / 3]) > 1e-3f)
            throw new InvalidOperationException("tween bench lost its tweens or disagrees with the plain loop");

        const int allocFrames = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocFrames; i++) runner.Update(Dt, Dt);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (Math.Round(tweenUs, 3), Math.Round(tweenUs / plainUs, 3), (after - before) / (double)allocFrames);
    }

    private sealed class Counter { public int Calls; }

    /// <summary>
    /// Bytes to start one shortcut tween and run it to its end, once the pools are warm; with
    /// <paramref name="withState"/>, each also carries update and completion callbacks with a state argument.
    /// </summary>
    private static double OneTweenAllocation(bool withState)
    {
        var runner = new TweenRunner();
        var t = new SceneObject("dot").Transform;
        var counter = new Counter();
        void Once(int i)
        {
            var move = runner.Move(t, new Vector3(i % 7, 1, 0), 0.1f);
            var turn = runner.Rotate(t, 400, 0.1f, RotationMode.Beyond360);
            if (withState)
            {
                move.OnUpdate(counter, static c => c.Calls++).OnComplete(counter, static c => c.Calls++);
                turn.OnComplete(counter, static c => c.Calls++);
            }
            for (int f = 0; f < 8; f++) runner.Update(Dt, Dt);
        }
        for (int i = 0; i < 100; i++) Once(i);
        const int runs = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) Once(i);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (runner.ActiveCount != 0) throw new InvalidOperationException("tweens did not finish");
        return (after - before) / (double)runs / 2;
    }

    private static double Median(double[] xs)
    {
        var copy = (double[])xs.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
