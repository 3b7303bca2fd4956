using Kestrow.Engine.Tweening;

namespace Kestrow.Engine.Tests.Tweening;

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
            int k = i;
            r.Value(0, 1, 0.1f + i * 0.01f, x => last[k] = x).SetLoops(1 + i % 3).OnComplete(() => done[k]++);
        }
        for (int f = 0; f < 600; f++) r.Update(1 / 60f, 1 / 60f);
        Assert.All(done, d => Assert.Equal(1, d));
        Assert.All(last, x => Assert.Equal(1f, x));
        Assert.Equal(0, r.ActiveCount);
    }
}
