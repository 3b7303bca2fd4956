/*
 * Checks that value tweens keep their exact values, working handles and single completions over
 * long runs. Each test steps a fresh runner through Update, which takes the scaled and the real
 * time passed, the same for both here. The setters write into captured locals, which the asserts
 * then read.
 */
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Plain value tweens past their first frame take the runner's fast path; nothing about them may change.</summary>
public class SteadyValueTests
{
    [Fact]
    public void An_endless_value_keeps_exact_values_over_many_cycles_and_stays_killable()
    {
        var r = new TweenRunner();
        float v = -1;
        var t = r.Value(0, 10, 1, x => v = x).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo);
        for (int i = 0; i < 1000; i++) r.Update(0.25f, 0.25f); // 250 s: an odd cycle plays backwards
        // 250 s is 250 whole cycles, the last of them backwards, so the value is back at 0. The
        // next quarter second runs forward to 2.5.
        Assert.Equal(0f, v, 3);
        r.Update(0.25f, 0.25f);
        Assert.Equal(2.5f, v, 3);
        Assert.True(t.IsActive);
        Assert.Equal(1, r.KillAll());
        Assert.False(t.IsActive);
        r.Update(0.25f, 0.25f);
        Assert.Equal(2.5f, v, 3);
    }

    [Fact]
    public void Using_the_handle_mid_run_reads_and_changes_the_live_tween()
    {
        var r = new TweenRunner();
        float v = 0;
        int completes = 0;
        var t = r.Value(0, 100, 2, x => v = x).SetEase(Ease.Linear).OnComplete(() => completes++);
        for (int i = 0; i < 4; i++) r.Update(0.25f, 0.25f);
        Assert.Equal(50f, t.Value, 3);
        // The new ease applies to the time already passed, not from the current value: at 1.5 s of
        // 2 s, 0.75 squared gives 56.25.
        t.SetEase(Ease.InQuad);
        r.Update(0.5f, 0.5f);
        Assert.Equal(56.25f, v, 2); // InQuad at 0.75
        r.Update(0.5f, 0.5f);
        Assert.Equal(100f, v, 3);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Many_values_that_start_and_end_at_different_times_each_finish_once()
    {
        var r = new TweenRunner();
        var done = new int[200];
        var last = new float[200];
        for (int i = 0; i < 200; i++)
        {
            // The loop variable is shared by the closures, so each setter needs its own copy of
            // the index.
            int k = i;
            r.Value(0, 1, 0.1f + i * 0.01f, x => last[k] = x).SetLoops(1 + i % 3).OnComplete(() => done[k]++);
        }
        // 600 frames are 10 s. The longest run is i = 197: three cycles of 2.07 s, about 6.2 s.
        for (int f = 0; f < 600; f++) r.Update(1 / 60f, 1 / 60f);
        Assert.All(done, d => Assert.Equal(1, d));
        Assert.All(last, x => Assert.Equal(1f, x));
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void Asking_a_handle_about_its_tween_changes_nothing()
    {
        // Asked from inside another tween's setter, in the middle of a frame: the tween asked about must
        // go on exactly as if nobody had looked.
        var r = new TweenRunner();
        float a = 0, b = 0, c = 0;
        // The first setter captures these before they are assigned; it first runs in Update, when
        // both handles are set.
        Tween tb = default, tc = default;
        int active = 0;
        float seen = 0;
        r.Value(0, 10, 10, x =>
        {
            a = x;
            if (tb.IsActive && tc.IsActive) active++;
            seen = tb.Value;
        }).SetEase(Ease.Linear).SetLoops(-1);
        tb = r.Value(0, 10, 10, x => b = x).SetEase(Ease.Linear).SetLoops(-1);
        tc = r.Value(0, 10, 10, x => c = x).SetEase(Ease.Linear).SetLoops(-1).SetRealTime();
        for (int i = 0; i < 10; i++) r.Update(0.1f, 0.1f);
        Assert.Equal((1f, 1f, 1f), (a, b, c), new NearTuple());
        Assert.Equal(10, active);
        Assert.Equal(0.9f, seen, 3); // read before b's own step of the last frame
    }

    private sealed class NearTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && MathF.Abs(x.Item3 - y.Item3) < 1e-4f;
        /// <summary>
        /// Tuples that are equal within the tolerance must share a hash, so a constant is used.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
