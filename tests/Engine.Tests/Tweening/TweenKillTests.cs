/*
 * Checks what ends a tween early and what must still happen when it does: kills through a handle,
 * by group, by target or of everything, callbacks that throw, and targets or scenes that go away.
 * A plain kill runs the kill callback but not the completion, while a kill with complete first
 * sets the end value and completes. Tests count callbacks with a Probe or captured locals, then
 * step the runner well past the normal end to show that nothing more happens. Exceptions from
 * callbacks are collected through the runner's OnError.
 */
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Tweening;

/// <summary>Kill rules, handles, errors and dead targets.</summary>
public class TweenKillTests
{
    /// <summary>
    /// Counts the events of the tweens given to Watch. A tween that finishes normally adds to both
    /// Completes and Kills; one that is killed adds to Kills only.
    /// </summary>
    private sealed class Probe
    {
        public int Completes, Kills, Updates;
        /// <summary>
        /// Returns the tween's handle, so a tween can be made and watched in one expression.
        /// </summary>
        public Tween Watch(Tween t) => t.OnComplete(() => Completes++).OnKill(() => Kills++).OnUpdate(() => Updates++);
    }

    [Fact]
    public void A_killed_tween_never_completes()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var t = TweenKit.NewTransform();
        var tw = p.Watch(r.MoveX(t, 5, 0.5f));
        r.Step(10, 0.025f);
        // Stopped at 0.25 s, half of its length; the steps below add a full second, in which it
        // would have finished.
        tw.Kill();
        float x = t.Position.X;
        r.Step(40, 0.025f);
        Assert.Equal((0, 1), (p.Completes, p.Kills));
        Assert.Equal(x, t.Position.X); // stays where it was stopped
        Assert.False(tw.IsActive);
        tw.Kill(); // a second kill is a no-op
        Assert.Equal(1, p.Kills);
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_on_its_last_frame_does_not_complete()
    {
        // The fired dot: its update kills every tween of its transform once the level is over.
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        bool over = false;
        int completes = 0;
        // Six frames long. The kill comes in the update callback of the fourth, after that frame's
        // value has been set, so y stops near 2 of 3.
        r.MoveY(t, 3, 0.1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (over) r.KillTarget(t); })
            .OnComplete(() => completes++);
        r.Step(3, TweenKit.Frame);
        over = true;
        r.Step(10, TweenKit.Frame);
        Assert.Equal(0, completes);
        Assert.Equal(0, r.ActiveCount);
        Assert.InRange(t.Position.Y, 1.5f, 2.5f);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var t = TweenKit.NewTransform(position: new Vector3(1, 1, 0));
        // Only 0.5 s of the 3 s delay has passed at the kill, so this tween must reach its end
        // without ever having started.
        var waiting = p.Watch(r.Move(t, new Vector3(4, 5, 6), 1).SetDelay(3));
        r.Step(2, 0.25f);
        waiting.Kill(complete: true);
        Assert.Equal(new Vector3(4, 5, 6), t.Position);
        Assert.Equal((1, 1), (p.Completes, p.Kills));

        var yoyo = new Probe();
        float v = -1;
        var tw = yoyo.Watch(r.Value(0, 1, 1, x => v = x).SetLoops(2, LoopMode.Yoyo));
        r.Step(1, 0.25f);
        tw.Kill(true);
        Assert.Equal(0, v); // the end of a two-cycle yoyo is its start
        Assert.Equal(1, yoyo.Completes);
        r.Step(8, 0.25f);
        Assert.Equal(1, yoyo.Completes);
    }

    [Fact]
    public void Kill_all_cancels_pending_delayed_calls_and_sequences()
    {
        var r = new TweenRunner();
        int calls = 0;
        r.DelayedCall(0.5f, () => calls++);
        r.DelayedCall(0.1f, () => calls++, realTime: true);
        r.Step(1, 0.05f);
        var seq = r.Sequence().AppendInterval(0.2f).AppendCallback(() => calls++).Play();
        r.Value(0, 1, 1, _ => { });
        // Two delayed calls, the sequence and the value. The sequence counts once, whatever it
        // holds.
        Assert.Equal(4, r.KillAll());
        r.Step(40, 0.05f);
        Assert.Equal(0, calls);
        Assert.False(seq.IsActive);
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void Kill_group_kills_one_group_and_leaves_the_others_running()
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        float kept = 0, stopped = 0;
        int calls = 0;
        var keptMove = r.MoveX(t, 10, 1).SetEase(Ease.Linear).SetGroup(1);
        var keptValue = r.Value(0, 1, 1, v => kept = v).SetGroup(1);
        var keptSeq = r.Sequence().AppendInterval(0.2f).AppendCallback(() => calls++).SetGroup(1).Play();
        var stoppedValue = r.Value(0, 1, 1, v => stopped = v);
        // Adds 100 so that a call that ran by mistake can't be confused with the sequence's own
        // callback, which adds 1.
        r.DelayedCall(0.5f, () => calls += 100);
        r.Step(5, 0.05f); // plain values in mid-cycle run on the lean path: the kill must reach them there too
        // Group 0 is the default: it holds the plain value and the delayed call, neither of which
        // was given a group.
        Assert.Equal(2, r.KillGroup(0));
        float stoppedAt = stopped;
        r.Step(30, 0.05f);
        Assert.Equal(stoppedAt, stopped);
        Assert.False(stoppedValue.IsActive);
        Assert.Equal((10f, 1f, 1), (t.Position.X, kept, calls));
        Assert.False(keptMove.IsActive || keptValue.IsActive || keptSeq.IsActive); // finished on their own
        // A recycled tween starts in the default group again.
        r.Value(0, 1, 1, _ => { }).SetGroup(3);
        r.KillAll();
        r.Step(1, 0.05f);
        r.Value(0, 1, 1, _ => { });
        Assert.Equal(1, r.KillGroup(0));
    }

    [Fact]
    public void Kill_all_with_complete_runs_pending_delayed_calls()
    {
        var r = new TweenRunner();
        var log = new List<string>();
        r.DelayedCall(5, () => log.Add("a"));
        r.DelayedCall(9, () => log.Add("b"), realTime: true);
        r.Update(0.1f, 0.1f);
        // Completing a delayed call means running it now, though these still had 4.9 s and 8.9 s
        // to wait.
        r.KillAll(complete: true);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void A_stale_handle_stays_inert_after_its_object_is_recycled()
    {
        var r = new TweenRunner();
        var old = r.Value(0, 1, 0.1f, _ => { });
        r.Step(10, 0.05f); // finished and recycled
        Assert.False(old.IsActive);
        var fresh = new List<Tween>();
        var probes = new List<Probe>();
        // Any of the new tweens may have taken over the finished one's object, so several are made
        // and all of them are checked.
        for (int i = 0; i < 8; i++)
        {
            var p = new Probe();
            probes.Add(p);
            fresh.Add(p.Watch(r.Value(0, 1, 1, _ => { })));
        }
        old.Kill();
        old.Kill(complete: true);
        // Had this reached a new tween, the endless loop would also keep it from completing, and
        // the Completes check below would fail.
        old.SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale handle reached a new tween"));
        Assert.Equal(0f, old.Value);
        Assert.All(fresh, t => Assert.True(t.IsActive));
        Assert.All(probes, p => Assert.Equal(0, p.Kills));
        r.Step(30, 0.05f);
        Assert.All(probes, p => Assert.Equal(1, p.Completes));
        // A default handle belongs to no tween; its setters can still be chained and it reads as
        // inactive.
        Assert.False(default(Tween).SetEase(Ease.Linear).IsActive);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_only_its_tween_dies()
    {
        var r = new TweenRunner();
        var errors = new List<Exception>();
        r.OnError = errors.Add;
        var bad = new Probe();
        var good = new Probe();
        int ticks = 0;
        // Throws from the setter on the third update, which kills the tween without completing it.
        var badTween = bad.Watch(r.Value(0, 1, 1, _ => { if (++ticks == 3) throw new InvalidOperationException("boom"); }));
        good.Watch(r.Value(0, 1, 1, _ => { }));
        r.Step(20, 0.1f);
        Assert.Single(errors);
        Assert.Equal("boom", errors[0].Message);
        Assert.False(badTween.IsActive);
        Assert.Equal((0, 1), (bad.Completes, bad.Kills));
        Assert.Equal((1, 1), (good.Completes, good.Kills));
        // Ten updates of 0.1 s fill its one second; the other ten steps find it finished.
        Assert.Equal(10, good.Updates);
    }

    [Fact]
    public void A_throwing_completion_is_reported_and_the_kill_callback_still_runs()
    {
        var r = new TweenRunner();
        var errors = new List<string>();
        r.OnError = e => errors.Add(e.Message);
        int kills = 0, laterUpdates = 0;
        r.Value(0, 1, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("done")).OnKill(() => kills++);
        r.Value(0, 1, 1, _ => laterUpdates++);
        r.DelayedCall(5, () => throw new InvalidOperationException("call"));
        // The first tween completes at 0.1 s and throws. The second must still get all five
        // updates, including the one in that same frame.
        r.Step(5, 0.05f);
        Assert.Equal(["done"], errors);
        Assert.Equal(1, kills);
        Assert.Equal(5, laterUpdates);
        // The count is the running value and the pending call; the first tween is already gone.
        Assert.Equal(2, r.KillAll(complete: true)); // runs the pending call, whose throw is reported, not raised
        Assert.Equal(["done", "call"], errors);
    }

    [Fact]
    public void A_throwing_kill_callback_does_not_escape_kill_all()
    {
        var r = new TweenRunner();
        int reported = 0;
        r.OnError = _ => reported++;
        r.Value(0, 1, 1, _ => { }).OnKill(() => throw new InvalidOperationException());
        int otherKills = 0;
        r.Value(0, 1, 1, _ => { }).OnKill(() => otherKills++);
        // Both count as killed. The throw goes to OnError, and the other tween's kill callback
        // still runs.
        Assert.Equal(2, r.KillAll());
        Assert.Equal((1, 1), (reported, otherKills));
    }

    [Fact]
    public void Kill_target_kills_the_tweens_of_that_object_only_even_inside_sequences()
    {
        var r = new TweenRunner();
        var a = TweenKit.NewTransform("a");
        var b = TweenKit.NewTransform("b");
        var camera = new SceneObject("cam").AddComponent<Camera>();
        r.MoveX(a, 5, 1);
        r.Scale(a, Vector3.Zero, 1);
        r.Value(0, 1, 1, _ => { }).SetTarget(a);
        r.Color(camera, Color.White, 1);
        var seq = r.Sequence().Append(r.MoveY(a, 3, 0.5f)).Append(r.MoveY(b, 4, 0.5f)).Play();
        r.Step(1, 0.1f);
        // The move, the scale, the value tied to it by SetTarget and the part inside the sequence.
        // The sequence itself is not counted and lives on with b's part.
        Assert.Equal(4, r.KillTarget(a));
        Assert.Equal(0, r.KillTarget(a));
        Assert.Equal(1, r.KillTarget(camera));
        var aAt = a.Position;
        r.Step(12, 0.1f);
        Assert.Equal(aAt, a.Position);
        TweenKit.Near(4, b.Position.Y); // the sequence went on without its killed part
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Destroying_an_object_kills_its_tweens_without_completing_them()
    {
        var h = TestHosts.Headless();
        SceneObject? dot = null;
        // The builder runs inside LoadSceneNow, so dot is null until that call returns.
        h.Host.RegisterScene("s", s => dot = s.Add(new SceneObject("dot")));
        var scene = h.Host.LoadSceneNow("s");
        var child = dot!.CreateChild("line");
        var p = new Probe();
        var q = new Probe();
        p.Watch(h.Host.Tweens.MoveX(dot.Transform, 9, 1));
        q.Watch(h.Host.Tweens.Scale(child.Transform, Vector3.Zero, 1));
        h.StepFrames(3);
        // Destroying the object takes its child along, so the child's tween must die too. Two more
        // seconds would have let both one-second tweens complete.
        scene.Destroy(dot);
        h.StepSeconds(2);
        Assert.Equal((0, 1), (p.Completes, p.Kills));
        Assert.Equal((0, 1), (q.Completes, q.Kills));
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_on_a_component_with_no_live_object_is_dropped_quietly()
    {
        var r = new TweenRunner();
        int errors = 0;
        r.OnError = _ => errors++;
        var loose = new Camera(); // never attached: counts as destroyed
        var p = new Probe();
        p.Watch(r.Color(loose, Color.White, 1));
        // The runner finds the target dead and kills the tween: the colour is not written, no
        // error is reported and the kill callback runs once.
        r.Step(5, 0.1f);
        Assert.Equal(Color.Black, loose.BackgroundColor);
        Assert.Equal((0, 0, 1), (p.Completes, errors, p.Kills));
        Assert.Equal(0, r.ActiveCount);
    }

    [Fact]
    public void Loading_a_scene_kills_every_tween()
    {
        var h = TestHosts.Headless();
        h.Host.RegisterScene("s", _ => { });
        h.Host.LoadSceneNow("s");
        int calls = 0;
        h.Host.Tweens.DelayedCall(0.5f, () => calls++);
        // Endless, so only a kill can bring the active count to zero.
        h.Host.Tweens.Value(0, 1, 1, _ => { }).SetLoops(-1);
        // Loading the same scene again counts as a load like any other. The second that follows is
        // twice the delay of the pending call, which must not fire.
        h.Host.LoadSceneNow("s");
        h.StepSeconds(1);
        Assert.Equal(0, calls);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }
}
