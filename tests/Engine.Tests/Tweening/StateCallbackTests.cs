/*
 * Checks that tweens, delayed calls and sequences can be given a state object that is handed back
 * to their callbacks, so the lambdas can be static and capture nothing. Each test passes a Journal
 * as that state and steps its own runner by hand. The journal's lines then give the order in which
 * the callbacks ran.
 */
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Callbacks that take a state argument instead of capturing it.</summary>
public class StateCallbackTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        public float Last = -1;
        public void Add(string s) => Lines.Add(s);
    }

    [Fact]
    public void Every_event_hands_its_state_to_its_callback_in_the_order_added()
    {
        var r = new TweenRunner();
        var j = new Journal();
        r.Value(0, 1, 0.2f, j, static (s, v) => s.Last = v).SetEase(Ease.Linear).SetLoops(2)
            .OnStart(j, static s => s.Add("start"))
            .OnUpdate(() => j.Add("update"))
            .OnUpdate(j, static s => s.Add("update+state")) // after a plain listener: still runs second
            .OnStepComplete(j, static s => s.Add("step"))
            .OnComplete(j, static s => s.Add("complete"))
            .OnComplete(() => j.Add("complete, plain"))
            .OnKill(j, static s => s.Add("kill"));
        // The first step ends at 0.15 s, inside the first 0.2 s cycle. The second ends at 0.3 s
        // and passes a cycle end, so "step" is logged before that frame's updates.
        r.Step(2, 0.15f);
        r.Step(3, 0.1f); // the second cycle ends on the first of these
        Assert.Equal(new[]
        {
            "start", "update", "update+state",
            "step", "update", "update+state",
            "step", "update", "update+state", "complete", "complete, plain", "kill",
        }, j.Lines);
        Assert.Equal(1f, j.Last);
    }

    [Fact]
    public void Delayed_calls_and_sequences_take_state_too()
    {
        var r = new TweenRunner();
        var j = new Journal();
        r.DelayedCall(0.3f, j, static s => s.Add("delayed"));
        r.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(j, static s => s.Add("in sequence"))
            .AppendInterval(0.1f)
            .SetLoops(2)
            .OnStepComplete(j, static s => s.Add("cycle"))
            .OnComplete(j, static s => s.Add("sequence done"))
            .Play();
        // On the third step, at 0.3 s, the delayed call and the second cycle's callback are both
        // due; the delayed call was made first and is logged first.
        r.Step(5, 0.1f);
        Assert.Equal(new[] { "in sequence", "cycle", "delayed", "in sequence", "cycle", "sequence done" }, j.Lines);
    }

    [Fact]
    public void A_state_value_tween_lands_on_exact_values_across_loops_and_an_old_handle_adds_nothing()
    {
        var r = new TweenRunner();
        var j = new Journal();
        var t = r.Value(0, 10, 1, j, static (s, v) => s.Last = v).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo);
        r.Step(6, 0.25f); // 1.5 s: halfway back
        Assert.Equal(5f, j.Last, 3);
        t.Kill();
        r.Step(1, 0.1f);
        // Adding a callback through the handle of a killed tween must neither throw nor log
        // anything.
        t.OnComplete(j, static s => s.Add("late"));
        Assert.Empty(j.Lines);
    }
}
