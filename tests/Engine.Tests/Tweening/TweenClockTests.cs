/*
 * Checks how elapsed time turns into a tween's value, its start and its callbacks. Most tests step
 * a bare runner by hand with exact fractions of a second, so the expected values can be worked out
 * on paper; those that need a host clock or real frames use a headless host. Update takes scaled
 * time first and real time second, and a tween follows the scaled one unless it is switched to
 * real time. Setters and callbacks write into captured locals that the asserts read.
 */
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Tweening;

/// <summary>Time, delay, loops and the overshoot between cycles.</summary>
public class TweenClockTests
{
    // 0 → 10 over 1 s, linear, stepped in exact quarter seconds: (quarters elapsed, expected value).
    [Theory]
    [InlineData(LoopMode.Restart, 3, 1, 2.5f)]
    [InlineData(LoopMode.Restart, 3, 5, 2.5f)]
    [InlineData(LoopMode.Restart, 3, 10, 5f)]
    [InlineData(LoopMode.Restart, 3, 12, 10f)]
    [InlineData(LoopMode.Restart, 3, 20, 10f)]
    [InlineData(LoopMode.Yoyo, 2, 2, 5f)]
    [InlineData(LoopMode.Yoyo, 2, 5, 7.5f)]
    [InlineData(LoopMode.Yoyo, 2, 7, 2.5f)]
    [InlineData(LoopMode.Yoyo, 2, 8, 0f)]
    [InlineData(LoopMode.Yoyo, 3, 12, 10f)]
    [InlineData(LoopMode.Incremental, 3, 6, 15f)]
    [InlineData(LoopMode.Incremental, 3, 11, 27.5f)]
    [InlineData(LoopMode.Incremental, 3, 12, 30f)]
    [InlineData(LoopMode.Incremental, -1, 41, 102.5f)]
    public void Loop_modes_give_the_value_from_elapsed_time(LoopMode mode, int loops, int quarters, float expected)
    {
        var r = new TweenRunner();
        float v = float.NaN;
        r.Value(0, 10, 1, x => v = x).SetEase(Ease.Linear).SetLoops(loops, mode);
        // Yoyo at 5 quarters is 0.25 s into the backward cycle: 10 - 2.5 = 7.5. Incremental at 6
        // quarters has one finished cycle worth 10 plus half of the next: 15. Rows that run past
        // the last cycle, such as Restart at 20, keep the end value.
        r.Step(quarters, 0.25f);
        TweenKit.Near(expected, v);
    }

    [Fact]
    public void Cycle_callbacks_fire_per_cycle_and_completion_once_at_the_end()
    {
        var r = new TweenRunner();
        var log = new List<string>();
        float v = 0;
        r.Value(0, 1, 0.5f, x => v = x).SetLoops(3, LoopMode.Yoyo)
            .OnStart(() => log.Add("start"))
            .OnStepComplete(() => log.Add($"step {v}"))
            .OnComplete(() => log.Add($"complete {v}"))
            .OnKill(() => log.Add("kill"));
        // 5 s for only 1.5 s of cycles: the spare steps would show up a second completion or kill.
        r.Step(100, 0.05f);
        // Every cycle ends on its own exact end value before its callback runs.
        Assert.Equal(["start", "step 1", "step 0", "step 1", "complete 1", "kill"], log);
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void A_big_step_carries_the_overshoot_and_reports_every_cycle_it_passed()
    {
        var r = new TweenRunner();
        int steps = 0;
        float v = 0;
        var tw = r.Value(0, 10, 1, x => v = x).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        // One step passes the cycle ends at 1 s and 2 s and leaves 0.5 s in the third cycle, hence
        // 5. The next step reaches 3.25 s: one more cycle end, and a value of 2.5.
        r.Update(2.5f, 2.5f);
        Assert.Equal(2, steps);
        TweenKit.Near(5, v);
        r.Update(0.75f, 0.75f);
        Assert.Equal(3, steps);
        TweenKit.Near(2.5f, v);
        Assert.True(tw.IsActive);
    }

    [Fact]
    public void A_huge_step_on_a_tiny_endless_loop_is_bounded_and_keeps_its_phase()
    {
        var r = new TweenRunner();
        int steps = 0;
        float v = 0;
        const float cycle = 1f / 1024;
        r.Value(0, 1, cycle, x => v = x).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        // 1000 s holds 1,024,000 of these cycles, far more than the callbacks allowed in one
        // update, yet the half cycle left over must still show in the value. Both numbers are
        // exact in a float, so rounding does not blur the phase.
        r.Update(1000 + cycle / 2, 0);
        Assert.InRange(steps, 1, 1000);
        TweenKit.Near(0.5f, v, 1e-3f);
    }

    [Fact]
    public void A_long_endless_loop_does_not_drift()
    {
        // 100 s of 1/60 s frames: the value still matches the time that has passed.
        var r = new TweenRunner();
        float v = 0;
        r.Value(0, 10, 0.7f, x => v = x).SetEase(Ease.Linear).SetLoops(-1);
        double time = 0;
        for (int i = 0; i < 6000; i++)
        {
            r.Update(TweenKit.Frame, TweenKit.Frame);
            time += TweenKit.Frame;
        }
        // The expected phase comes from the summed time alone: 100 s is 142 full cycles of 0.7 s
        // plus about 0.6 s, a value near 8.57.
        double phase = time % 0.7 / 0.7;
        TweenKit.Near((float)(phase * 10), v, 1e-3f);
    }

    [Fact]
    public void Endless_incremental_rotation_keeps_turning_past_each_cycle()
    {
        // The intro rotator: 0 → -360 over 10 s, endless, incremental, linear, 60 frames a second.
        var h = TestHosts.Headless();
        var t = TweenKit.NewTransform();
        h.Host.Tweens.Rotate(t, -360, 10, RotationMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Incremental);
        h.StepFrame(); // on a host a tween first moves on the frame after it is made
        h.StepSeconds(25);
        // At 36 degrees a second, 25 s is two and a half cycles, or -900, and 40 s in total is
        // -1440. The angle is read unwrapped, so a cycle that started again from 0 would fail
        // here.
        TweenKit.Near(-900, t.EulerZ, 0.01f);
        h.StepSeconds(15);
        TweenKit.Near(-1440, t.EulerZ, 0.01f);
    }

    [Fact]
    public void Zero_length_tween_sets_its_end_on_its_first_update_and_completes()
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform(position: new Vector3(1, 2, 3));
        int completes = 0;
        var tw = r.Move(t, new Vector3(-700, 0, 0), 0).OnComplete(() => completes++);
        TweenKit.Near(new Vector3(1, 2, 3), t.Position); // nothing happens before the first update
        // No time has to pass: an update of zero seconds is enough to set the end value and
        // complete.
        r.Update(0, 0);
        Assert.Equal(new Vector3(-700, 0, 0), t.Position);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void A_zero_length_set_then_a_tween_made_in_the_same_frame_starts_from_the_set_value()
    {
        // Opening a window: jump to -700, then slide to 0; the slide reads its start after the jump.
        var r = new TweenRunner();
        var rt = new SceneObject("w", ui: true).RectTransform!;
        r.AnchorPosX(rt, -700, 0);
        r.AnchorPosX(rt, 0, 1).SetEase(Ease.Linear);
        // The tweens are stepped in the order they were made, so the jump lands before the slide
        // reads its start. Half way from -700 to 0 is -350.
        r.Update(0.5f, 0.5f);
        TweenKit.Near(-350, rt.AnchoredPosition.X);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        int starts = 0;
        r.MoveX(t, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        r.Step(1, 0.25f);
        Assert.Equal(0, starts);
        t.Position = new Vector3(2, 5, 0); // moved while the tween waits
        // The delay ends exactly on this step, so the tween starts with no progress and x is still
        // 2. Half a second later it is half way from 2 to 10, which is 6; y keeps the 5 it was
        // given during the wait.
        r.Step(1, 0.25f);
        Assert.Equal(1, starts);
        TweenKit.Near(new Vector3(2, 5, 0), t.Position);
        r.Step(2, 0.25f);
        TweenKit.Near(new Vector3(6, 5, 0), t.Position);
        r.Step(10, 0.25f);
        TweenKit.Near(new Vector3(10, 5, 0), t.Position);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Real_time_tweens_and_calls_ignore_a_stopped_clock()
    {
        var h = TestHosts.Headless();
        // With a scale of 0 the frames still carry real time but no scaled time.
        h.Host.Clock.TimeScale = 0;
        var r = h.Host.Tweens;
        float real = 0, scaled = 0;
        bool realCall = false, scaledCall = false;
        r.Value(0, 1, 0.5f, x => real = x).SetRealTime();
        r.Value(0, 1, 0.5f, x => scaled = x);
        r.DelayedCall(0.2f, () => realCall = true, realTime: true);
        r.DelayedCall(0.2f, () => scaledCall = true);
        h.StepSeconds(1);
        Assert.Equal(1, real);
        Assert.True(realCall);
        Assert.Equal(0, scaled);
        Assert.False(scaledCall);
        h.Host.Clock.TimeScale = 1;
        // The scaled tween and call made no progress during the stopped second, so they still need
        // their full 0.5 s and 0.2 s.
        h.StepSeconds(0.6);
        Assert.Equal(1, scaled);
        Assert.True(scaledCall);
    }

    [Fact]
    public void A_tween_switched_to_real_time_after_it_started_keeps_its_progress()
    {
        var r = new TweenRunner();
        float v = 0;
        var tw = r.Value(0, 1, 1, x => v = x).SetEase(Ease.Linear);
        r.Update(0.25f, 0.25f);
        tw.SetRealTime();
        // Only real time moves now. The 0.25 s run on scaled time is kept, and two real quarters
        // bring it to 0.75.
        r.Update(0, 0.25f);
        r.Update(0, 0.25f);
        TweenKit.Near(0.75f, v);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_delay()
    {
        var r = new TweenRunner();
        int calls = 0;
        r.DelayedCall(0.5f, () => calls++);
        r.Step(1, 0.25f);
        Assert.Equal(0, calls);
        r.Step(1, 0.25f);
        Assert.Equal(1, calls);
        // Two more seconds, four times the delay, to show that the call does not repeat.
        r.Step(8, 0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void Tweens_started_by_a_callback_begin_on_the_next_update()
    {
        var r = new TweenRunner();
        // A value the tween can't produce, so it shows whether the setter has run at all.
        float second = -1;
        r.Value(0, 1, 0.5f, _ => { }).OnComplete(() => r.Value(0, 1, 1, x => second = x).SetEase(Ease.Linear));
        r.Step(2, 0.25f);
        Assert.Equal(-1, second); // created during the pass: not stepped in it
        r.Step(1, 0.25f);
        TweenKit.Near(0.25f, second);
    }
}
