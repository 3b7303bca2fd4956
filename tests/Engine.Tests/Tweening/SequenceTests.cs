using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Parts_play_in_order_only_after_play_and_never_on_their_own()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        var log = new List<string>();
        var seq = r.Sequence()
            .Append(r.MoveX(a, 10, 1).SetEase(Ease.Linear).OnStart(() => log.Add("a")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"call a={a.Position.X}"))
            .Append(r.MoveX(b, 4, 1).SetEase(Ease.Linear).OnStart(() => log.Add($"b from {b.Position.X}")));
        seq.OnComplete(() => log.Add("done"));
        r.Step(4, 0.25f);
        Assert.Equal(0, a.Position.X); // not played yet, and the parts do not run by themselves
        Assert.Empty(log);
        Assert.Equal(1, r.ActiveCount);

        seq.Play();
        r.Step(2, 0.25f);
        TweenKit.Near(5, a.Position.X);
        r.Step(3, 0.25f); // 1.25 s: in the interval
        Assert.Equal(10, a.Position.X);
        Assert.Equal(["a"], log);
        b.Position = new Vector3(2, 0, 0);
        r.Step(1, 0.25f); // 1.5 s: the callback and the start of b
        Assert.Equal(["a", "call a=10", "b from 2"], log);
        r.Step(2, 0.25f);
        TweenKit.Near(3, b.Position.X);
        r.Step(2, 0.25f);
        Assert.Equal(4, b.Position.X);
        Assert.Equal(["a", "call a=10", "b from 2", "done"], log);
        Assert.False(seq.IsActive);
    }

    [Theory]
    // rotation 0 → 90 over 1 s inside a sequence looping twice: (mode, quarters, expected angle)
    [InlineData(LoopMode.Yoyo, 2, 45f)]
    [InlineData(LoopMode.Yoyo, 4, 90f)]
    [InlineData(LoopMode.Yoyo, 5, 67.5f)]
    [InlineData(LoopMode.Yoyo, 8, 0f)]
    [InlineData(LoopMode.Restart, 6, 45f)]
    [InlineData(LoopMode.Restart, 8, 90f)]
    [InlineData(LoopMode.Incremental, 6, 135f)]
    [InlineData(LoopMode.Incremental, 8, 180f)]
    public void Sequence_loops_replay_their_parts(LoopMode mode, int quarters, float expected)
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        int steps = 0, completes = 0;
        r.Sequence().Append(r.Rotate(t, 90, 1, RotationMode.Beyond360).SetEase(Ease.Linear))
            .SetLoops(2, mode).OnStepComplete(() => steps++).OnComplete(() => completes++).Play();
        r.Step(quarters, 0.25f);
        TweenKit.Near(expected, t.EulerZ);
        Assert.Equal(quarters / 4, steps);
        Assert.Equal(quarters >= 8 ? 1 : 0, completes);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_parts_backwards_in_reverse_order()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        r.Sequence().Append(r.MoveX(a, 1, 1).SetEase(Ease.Linear)).Append(r.MoveX(b, 1, 1).SetEase(Ease.Linear))
            .SetLoops(2, LoopMode.Yoyo).Play();
        r.Step(10, 0.25f); // 2.5 s: half way back through b, a untouched so far
        TweenKit.Near(0.5f, b.Position.X);
        Assert.Equal(1, a.Position.X);
        r.Step(4, 0.25f); // 3.5 s: b back at its start, a half way back
        Assert.Equal(0, b.Position.X);
        TweenKit.Near(0.5f, a.Position.X);
        r.Step(2, 0.25f);
        Assert.Equal(0, a.Position.X);
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void Restart_rewinds_every_part_to_its_start_at_the_new_cycle()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        int calls = 0;
        r.Sequence().Append(r.MoveX(a, 1, 1).SetEase(Ease.Linear)).AppendCallback(() => calls++)
            .Append(r.MoveX(b, 1, 1).SetEase(Ease.Linear)).SetLoops(3).Play();
        r.Step(9, 0.25f); // 2.25 s: second cycle, a a quarter in, b back at its start
        TweenKit.Near(0.25f, a.Position.X);
        Assert.Equal(0, b.Position.X);
        r.Step(20, 0.25f);
        Assert.Equal(3, calls);
        Assert.Equal((1f, 1f), (a.Position.X, b.Position.X));
    }

    [Fact]
    public void A_tween_already_running_on_its_own_stops_when_appended_and_plays_from_its_start_in_the_sequence()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var move = r.MoveX(a, 8, 1).SetEase(Ease.Linear);
        r.Step(2, 0.25f);
        TweenKit.Near(4, a.Position.X);
        var seq = r.Sequence().AppendInterval(0.5f).Append(move);
        r.Step(2, 0.25f);
        TweenKit.Near(4, a.Position.X); // no longer runs by itself, and the sequence is not playing yet
        seq.Play();
        r.Step(4, 0.25f);
        TweenKit.Near(6, a.Position.X); // half way from where it stood when its turn came
        r.Step(2, 0.25f);
        Assert.Equal(8, a.Position.X);
    }

    [Theory]
    [InlineData(LoopMode.Yoyo, 2)]
    [InlineData(LoopMode.Incremental, 1)]
    public void A_turn_that_relaunches_itself_from_its_cycle_callback_runs_one_sweep_per_turn_forever(LoopMode mode, int loops)
    {
        // The ring: each turn is a line pulse then one sweep, in a two-cycle yoyo sequence whose
        // cycle callback kills it and builds the next turn. The backward half must never play.
        var h = TestHosts.Headless();
        var r = h.Host.Tweens;
        var ring = TweenKit.NewTransform("ring");
        var rng = new Random(5);
        var turnTargets = new List<float>();
        var anglesAtLaunch = new List<float>();
        var pulseAtLaunch = new List<float>();
        float pulse = 5;
        int oldCompletions = 0, kills = 0;
        Sequence seq = default;

        void Launch()
        {
            anglesAtLaunch.Add(ring.EulerZ);
            pulseAtLaunch.Add(pulse);
            seq.Kill();
            seq = r.Sequence();
            seq.Append(r.Value(5, 15, 0.2f, v => pulse = v).SetLoops(6, LoopMode.Yoyo));
            float target = -rng.Next(360, 500);
            turnTargets.Add(target);
            seq.Append(r.Rotate(ring, target, 2, RotationMode.Beyond360).SetEase(Ease.InOutQuad));
            seq.SetLoops(loops, mode);
            seq.OnStepComplete(Launch).OnComplete(() => oldCompletions++);
            ((Tween)seq).OnKill(() => kills++);
            seq.Play();
        }

        Launch();
        float last = ring.EulerZ;
        for (int frame = 0; frame < 60 * 33; frame++)
        {
            h.StepFrame();
            float now = ring.EulerZ;
            // Within a turn the ring only turns one way; between turns it jumps by whole turns
            // (the next sweep reads its start in [0, 360)).
            if (now > last + 1e-3f) Assert.Equal(0, (now - last) % 360, 0.01);
            last = now;
            Assert.Equal(1, r.ActiveCount);
            Assert.InRange(pulse, 5, 15);
        }

        // 33 s of 3.2 s turns: ten finished turns, the eleventh under way.
        Assert.Equal(11, turnTargets.Count);
        for (int i = 1; i < anglesAtLaunch.Count; i++)
            Assert.Equal(turnTargets[i - 1], anglesAtLaunch[i], 0.001);
        Assert.Equal(0, oldCompletions);
        Assert.Equal(10, kills);
        Assert.All(pulseAtLaunch, p => Assert.Equal(5, p, 0.001)); // each pulse ended where it began
    }

    [Fact]
    public void A_part_killed_through_its_own_handle_is_skipped_and_the_rest_plays()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        var first = r.MoveX(a, 1, 1);
        r.Sequence().Append(first).Append(r.MoveX(b, 1, 1)).Play();
        r.Step(1, 0.25f);
        first.Kill();
        r.Step(8, 0.25f);
        Assert.True(a.Position.X < 1);
        Assert.Equal(1, b.Position.X);
    }

    [Fact]
    public void A_sequence_cannot_be_appended_to_itself_or_take_a_dead_tween()
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        var seq = r.Sequence();
        seq.Append(seq);
        var dead = r.MoveX(t, 5, 1);
        dead.Kill();
        seq.Append(dead).AppendInterval(0.5f).Play();
        r.Step(4, 0.25f);
        Assert.Equal(0, t.Position.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_with_complete_puts_every_part_at_its_end()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        int completes = 0;
        var seq = r.Sequence().Append(r.MoveX(a, 3, 1)).Append(r.MoveY(b, 4, 1)).OnComplete(() => completes++).Play();
        r.Step(1, 0.25f);
        seq.Kill(complete: true);
        Assert.Equal((3f, 4f), (a.Position.X, b.Position.Y));
        Assert.Equal(1, completes);
    }
}
