/*
 * Pins down the exact frame on which routines, timed waits, delayed calls and RunWhen actions
 * proceed, in a World stepped by hand at 60 frames per second. Tests record Clock.FrameCount or
 * read the World's journal, so a change to the order of work inside a frame shows up as a result
 * shifted by one. They rely on updates running before waiting routines and RunWhen conditions are
 * checked. The remaining tests cover how work ends: by request, with its owner, by cancellation or
 * through an exception.
 */
using System.Collections;
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Writes the frame number at the start and after every wait.</summary>
    private static IEnumerator Marks(Clock clock, List<long> frames, params object?[] waits)
    {
        frames.Add(clock.FrameCount);
        // A routine that finishes leaves one more record than it has waits. Pass at least two
        // arguments when waiting on null: a single bare null would become the array itself, and
        // this loop would throw.
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(clock.FrameCount);
        }
    }

    /// <summary>
    /// The clock still stands at frame 0 and the probe has not been updated, so its nth update
    /// falls in frame n. Tests below use Updates as a frame number for that reason.
    /// </summary>
    private static (World W, Probe P) One()
    {
        var w = new World();
        var p = w.AddProbe("R");
        return (w, p);
    }

    /// <summary>
    /// These places run at different moments in or between frames. A scheduler that resumed too
    /// early or skipped a frame for only some of them would go unnoticed with a single starting
    /// point.
    /// </summary>
    public enum StartPoint { Update, BetweenFrames, DelayedCall, RunWhen, TweenCallback, SceneLoad }

    [Theory]
    [InlineData(StartPoint.Update)]
    [InlineData(StartPoint.BetweenFrames)]
    [InlineData(StartPoint.DelayedCall)]
    [InlineData(StartPoint.RunWhen)]
    [InlineData(StartPoint.TweenCallback)]
    [InlineData(StartPoint.SceneLoad)]
    public void Yield_null_waits_exactly_one_frame_wherever_the_routine_starts(StartPoint where)
    {
        var frames = new List<long>();
        Probe p = null!;
        var w = new World((s, w) =>
        {
            p = w.AddProbe(s.Add(new SceneObject("R")));
            // The hook is assigned after AddProbe has returned, so this case relies on creation
            // being announced only once the build callback is past this line.
            if (where == StartPoint.SceneLoad) p.OnCreate = x => x.StartRoutine(Marks(x.Time, frames, null, null));
        });
        var starter = new Starter(() => p.StartRoutine(Marks(w.Clock, frames, null, null)));
        w.Scene.Add(new SceneObject("S")).AddComponent(starter);
        w.Step(2); // now after frame 2

        switch (where)
        {
            case StartPoint.Update:
                p.OnTick = x => { if (x.Updates == 3) x.StartRoutine(Marks(x.Time, frames, null, null)); };
                break;
            case StartPoint.BetweenFrames:
                p.StartRoutine(Marks(w.Clock, frames, null, null));
                break;
            case StartPoint.DelayedCall:
                starter.CallLater(nameof(Starter.Go), 0);
                break;
            case StartPoint.RunWhen:
                w.Host.Scheduler.RunWhen(() => true, starter.Go);
                break;
            case StartPoint.TweenCallback: // tweens run after the routines of their frame
                w.Host.Tweens.DelayedCall(0, starter.Go);
                break;
        }
        w.Step(4);

        // The start frame itself is up to the starter (a tween fires when the tween library says so).
        var first = where switch { StartPoint.SceneLoad => 0, StartPoint.BetweenFrames => 2, StartPoint.TweenCallback => frames[0], _ => 3 };
        // BetweenFrames starts at 2 because the clock moves only inside Step, while Update,
        // DelayedCall and RunWhen start during frame 3. For the tween the first value comes from
        // the result itself, so only the gaps are checked there.
        Assert.Equal(new long[] { first, first + 1, first + 2 }, frames);
    }

    /// <summary>
    /// CallLater needs a method name, while RunWhen and the tween call take a delegate. Wrapping
    /// the action in Go lets the same start code serve all three.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        private readonly Action _go;
        public Starter(Action go) => _go = go;
        public void Go() => _go();
    }

    /// <summary>
    /// Scaled rows are seconds times 60 divided by the time scale, rounded up: 0.15 at scale 2 is
    /// 4.5, so 5 frames. A wait of zero still costs one frame, and scale 0 never finishes. Real
    /// waits ignore the scale, so 1 second is 60 frames even at 0.25.
    /// </summary>
    public static TheoryData<string, float, float, int> Waits => new()
    {
        // kind, seconds, time scale, frames after the start frame at 60 fps (-1: still waiting after 600)
        { "scaled", 0.15f, 1, 9 },
        { "scaled", 0.5f, 1, 30 },
        { "scaled", 0.15f, 0.5f, 18 },
        { "scaled", 0.15f, 2, 5 },
        { "scaled", 0, 1, 1 },
        { "scaled", 0.15f, 0, -1 },
        { "real", 0.15f, 1, 9 },
        { "real", 0.15f, 0, 9 },
        { "real", 1, 0.25f, 60 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_resume_on_the_right_frame(string kind, float seconds, float scale, int after)
    {
        var (w, p) = One();
        w.Clock.TimeScale = scale;
        var frames = new List<long>();
        WaitInstruction wait = kind == "real" ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        // OnStart runs in frame 1, which is why the expected frames count from 1 and not from 0.
        p.OnStart = x => x.StartRoutine(Marks(x.Time, frames, wait));
        if (after < 0)
        {
            w.Step(600);
            Assert.Equal(new long[] { 1 }, frames);
        }
        else
        {
            w.Step(after + 5);
            Assert.Equal(new long[] { 1, 1 + after }, frames);
        }
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_that_sees_the_condition()
    {
        var (w, p) = One();
        bool open = false;
        var frames = new List<long>();
        var r = p.StartRoutine(Marks(w.Clock, frames, new WaitUntil(() => open), null));
        w.Step(5);
        Assert.Equal(new long[] { 0 }, frames);
        // Conditions are checked after the updates, so the routine resumes within frame 7 itself.
        // The null wait then takes it to frame 8, where it ends and IsRunning turns false.
        p.OnTick = x => { if (x.Updates == 7) open = true; }; // set during frame 7's updates, before routines
        w.Step(5);
        Assert.Equal(new long[] { 0, 7, 8 }, frames);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_can_wait_for_another()
    {
        var (w, p) = One();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitSeconds(0.1f);
            log.Add("inner-end@" + w.Clock.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // StartRoutine runs Inner up to its first wait before it returns the handle that Outer
            // then waits on. The 0.1 second wait begins at frame 0 and lasts 6 frames.
            yield return p.StartRoutine(Inner());
            log.Add("outer-end@" + w.Clock.FrameCount);
        }
        p.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        w.Step(10);
        // The outer routine sees the inner one finished at its next check, on the following frame.
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end@6", "outer-end@7" }, log);
    }

    [Fact]
    public void Routines_stop_by_request_and_with_their_owner()
    {
        var (w, p) = One();
        int a = 0, b = 0, c = 0;
        // Never ends by itself, so only a stop can end it. It ticks once at the start and once per
        // frame after that.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = p.StartRoutine(Count(() => a++));
        var rb = p.StartRoutine(Count(() => b++));
        w.Step(3);
        p.StopRoutine(ra);
        p.StopRoutine(null); // harmless
        w.Step(3);
        // Both counters reach 4 after three frames: one tick at the start plus three. Only b goes
        // on for another three, to 7.
        Assert.Equal((4, 7), (a, b));
        Assert.False(ra.IsRunning);

        p.StopAllRoutines();
        Assert.False(rb.IsRunning);
        w.Step(2);
        Assert.Equal(7, b);

        var rc = p.StartRoutine(Count(() => c++));
        p.Owner.SetActive(false);
        Assert.False(rc.IsRunning);
        w.Step(2);
        Assert.Equal(1, c);

        // An inactive owner cannot start one at all.
        var refused = p.StartRoutine(Count(() => c++));
        // A refused start still returns a handle, just not a running one, so callers need no null
        // check. The body is never entered, which leaves c at 1.
        Assert.False(refused.IsRunning);
        Assert.Equal(1, c);
        Assert.True(w.Host.Log.Contains("Routine could not be started"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var (w, p) = One();
        // With this off, the exception ends up in the host's count and log and Step returns
        // normally. The wait in Bad makes the throw happen inside Step and not inside
        // StartRoutine.
        w.Host.RethrowExceptions = false;
        IEnumerator Bad() { yield return null; throw new FormatException("bad routine"); }
        var r = p.StartRoutine(Bad());
        w.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(1, w.Host.ExceptionCount);
        Assert.True(w.Host.Log.Contains("bad routine"));
        Assert.Equal(0, w.Host.Scheduler.RoutineCount);
    }

    [Theory]
    [InlineData(0.5f, 1, 30)]
    [InlineData(0.15f, 1, 9)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(0.5f, 0, -1)]
    public void Delayed_calls_fire_after_their_scaled_delay(float seconds, float scale, int after)
    {
        var (w, p) = One();
        w.Clock.TimeScale = scale;
        w.Step(2);
        // The equality check schedules the call just once, in frame 3. A delay of 0.5 at scale 0.5
        // takes 60 frames, so the ping comes in frame 63; at scale 0 it never becomes due.
        p.OnTick = x => { if (x.Updates == 3) x.CallLater(nameof(Probe.Ping), seconds); };
        w.Step(after < 0 ? 300 : after + 5);
        var pings = w.Journal.Where(e => e.StartsWith("R.ping")).ToArray();
        Assert.Equal(after < 0 ? Array.Empty<string>() : new[] { "R.ping@" + (3 + after) }, pings);

        // Scheduled between frames: the same delay counts from the next frame on.
        w.Journal.Clear();
        w.Clock.TimeScale = 1;
        var start = w.Clock.FrameCount;
        // In the scale 0 case the first call is still waiting and would fire as well once time
        // runs again, adding a second ping.
        p.CancelCalls();
        p.CallLater(nameof(Probe.Ping), 0.5f);
        w.Step(40);
        Assert.Equal(new[] { "R.ping@" + (start + 30) }, w.Journal.Where(e => e.StartsWith("R.ping")));
    }

    [Fact]
    public void Delayed_calls_can_be_cancelled_one_name_or_all()
    {
        var (w, p) = One();
        var other = (Caller)w.Scene.Add(new SceneObject("Other")).AddComponent(new Caller());
        // Two calls under one name are held side by side, and CancelCalls has to drop both. Thirty
        // frames are 0.5 seconds, well past either delay, so a survivor would be counted.
        p.CallLater(nameof(Probe.Ping), 0.1f);
        p.CallLater(nameof(Probe.Ping), 0.2f);
        other.CallLater("Hit", 0.1f); // a private method, found by name
        other.CallLater(nameof(Caller.Miss), 0.1f);
        Assert.True(p.IsCallPending(nameof(Probe.Ping)));

        p.CancelCalls();
        other.CancelCall(nameof(Caller.Miss));
        Assert.False(p.IsCallPending(nameof(Probe.Ping)));
        Assert.True(other.IsCallPending("Hit"));
        w.Step(30);
        Assert.Equal(0, p.CallCount);
        Assert.Equal((1, 0), (other.Hits, other.Misses));
        Assert.False(other.IsCallPending("Hit"));

        // An unknown name is reported in the log and does not throw. The test leaves open whether
        // that happens when the call is scheduled or when it falls due.
        other.CallLater("NoSuchMethod", 0);
        w.Step(2);
        Assert.True(w.Host.Log.Contains("has no method 'NoSuchMethod'"));
    }

    private sealed class Caller : Behaviour
    {
        public int Hits, Misses;
        /// <summary>
        /// Reached only through the string "Hit", so renaming it still compiles but breaks the
        /// cancellation test at run time.
        /// </summary>
        private void Hit() => Hits++;
        public void Miss() => Misses++;
    }

    [Fact]
    public void Run_when_runs_once_on_the_first_frame_the_condition_holds_after_the_updates()
    {
        var (w, p) = One();
        int target = 4, runs = 0;
        // The condition stays true from frame 4 to frame 8, so a single run proves that the entry
        // is removed once its action has fired.
        w.Host.Scheduler.RunWhen(() => p.Updates >= target, () => { runs++; w.Journal.Add("run@" + w.Clock.FrameCount); });
        w.Step(8);
        Assert.Equal(1, runs);
        var i = w.Journal.IndexOf("run@4");
        Assert.Equal("R.update", w.Journal[i - 1]); // after the frame's updates
        Assert.Equal(new[] { "run@4" }, w.Journal.Where(e => e.StartsWith("run")));

        // An action that asks again is checked from the next frame on; a failing condition is dropped.
        w.Host.RethrowExceptions = false;
        var frames = new List<long>();
        void Again()
        {
            frames.Add(w.Clock.FrameCount);
            if (frames.Count < 3) w.Host.Scheduler.RunWhen(() => true, Again);
        }
        // Registered after frame 8, so the first check is in frame 9. Each run registers the next,
        // giving 10 and 11, and the third stops; checking new entries in the same frame would
        // record 9 three times.
        w.Host.Scheduler.RunWhen(() => true, Again);
        // The condition throws at its first check. Five frames with only one counted exception
        // show that it is not tried again, and runs staying at 1 shows that its action is skipped.
        w.Host.Scheduler.RunWhen(() => throw new InvalidOperationException("cond"), () => runs++);
        w.Step(5);
        Assert.Equal(new long[] { 9, 10, 11 }, frames);
        Assert.Equal(1, runs);
        Assert.Equal(1, w.Host.ExceptionCount);
    }
}
