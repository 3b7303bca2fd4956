using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Gyre;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Stress;

/// <summary>
/// A long stall, a minimized window and the wall clock jumping, in every state of play: the step the
/// game simulates stays short, its state stays whole, and nothing that was waiting fires in a burst.
/// </summary>
public class TimeFaultTests
{
    public enum State { Aiming, DotInFlight, Success, Failure, Slide, WindowOpening }
    public enum Fault { Stall10s, Minimized, ClockAnHourForward, ClockAnHourBack }

    public static TheoryData<State, Fault> Cases()
    {
        var d = new TheoryData<State, Fault>();
        foreach (var s in Enum.GetValues<State>()) foreach (var f in Enum.GetValues<Fault>()) d.Add(s, f);
        return d;
    }

    private sealed class Outcomes : IDisposable
    {
        public int Count;
        public Outcomes()
        {
            GameManager.OnSuccessStart += Add; GameManager.OnFailStart += Add;
            GameManager.OnSuccessComplete += Add; GameManager.OnFailComplete += Add;
        }
        private void Add() => Count++;
        public void Dispose()
        {
            GameManager.OnSuccessStart -= Add; GameManager.OnFailStart -= Add;
            GameManager.OnSuccessComplete -= Add; GameManager.OnFailComplete -= Add;
        }
    }

    private static void Enter(GameHarness g, State state)
    {
        switch (state)
        {
            case State.Aiming: g.StepSeconds(0.5); break;
            case State.DotInFlight: g.StepSeconds(0.5); g.TapFireZone(); g.StepFrame(); break;
            case State.Success: g.Game.AnimationCameraSuccess(); g.StepFrames(3); break;
            case State.Failure: g.Game.AnimationCameraGameOver(); g.StepFrames(3); break;
            case State.Slide: g.Click(g.Canvas.buttonNextLevel!); g.StepFrames(5); break;
            case State.WindowOpening: g.Click(g.Canvas.buttonMission!); g.StepFrames(3); break;
        }
    }

    /// <summary>What must hold in every frame, whatever time did; game time stands still only while the game is away.</summary>
    private static void Consistent(GameHarness g, bool away = false)
    {
        var gm = g.Game;
        Assert.InRange(g.Host.Clock.DeltaTime, 0f, g.Host.Clock.MaxDeltaTime);
        if (!gm.isGameOver) Assert.Equal(gm.Arrows.Count, gm.ArrowsNum);
        if (gm.isGameOver) Assert.False(gm.playerCanShoot);
        int flying = 0;
        foreach (var t in gm.CircleTransform.Children)
            if (t.Owner.ActiveSelf && t.Owner.GetComponent<Collider2D>() is { Enabled: true }) flying++;
        Assert.InRange(flying, 0, 1);
        Assert.Equal(away ? 0f : 1f, g.Host.Clock.TimeScale);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Time_faults_in_every_state_keep_the_step_short_and_the_game_whole(State state, Fault fault)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", 5);
        store.SetInt("LEVEL_PLAYED", 3);
        using var g = new GameHarness(store, 720, 1280);
        g.PressPlay();
        Enter(g, state);
        using var outcomes = new Outcomes();
        var analytics = (JsonLinesAnalytics)g.Services.Analytics;
        int eventsBefore = analytics.EventNames().Count;
        int stepsBefore = g.Host.Contacts.StepCount;
        double timeBefore = g.Host.Clock.Time;

        switch (fault)
        {
            case Fault.Stall10s:
                g.Headless.StepFrame(10.0);
                Consistent(g);
                // One stalled frame counts as one short frame: a few contact steps, no jump in game time.
                Assert.InRange(g.Host.Contacts.StepCount - stepsBefore, 0, 8);
                Assert.InRange(g.Host.Clock.Time - timeBefore, 0, 0.1 + 1e-6);
                break;
            case Fault.Minimized:
                g.Host.SetPaused(true);
                for (int i = 0; i < 600; i++) { g.Headless.StepFrame(1.0); Consistent(g, away: true); }
                Assert.InRange(g.Host.Clock.Time - timeBefore, 0, 0.1 + 1e-6); // time stood still while away
                g.Host.SetPaused(false);
                g.StepFrame();
                break;
            case Fault.ClockAnHourForward:
            case Fault.ClockAnHourBack:
                var shift = TimeSpan.FromHours(fault == Fault.ClockAnHourForward ? 1 : -1);
                var reminders = Notification.instance!;
                var start = DateTime.Now;
                reminders.LocalNow = () => start;
                g.Host.SetPaused(true);
                g.StepFrames(3);
                // The clock jumps while the game is away, and again (the other way) once it is back.
                reminders.LocalNow = () => start + shift;
                g.StepSeconds(3);
                g.Host.SetPaused(false);
                g.StepFrames(3);
                reminders.LocalNow = () => start;
                g.StepFrames(3);
                var service = (DesktopNotificationService)g.Services.Notifications;
                Assert.Empty(service.Pending); // coming back cancels every reminder
                Assert.Empty(service.Shown);   // none was due an hour away from being scheduled
                break;
        }
        Consistent(g);
        // No burst: at most the start and the complete event of one outcome, and a handful of analytics events.
        Assert.InRange(outcomes.Count, 0, 2);
        Assert.InRange(analytics.EventNames().Count - eventsBefore, 0, 3);

        // The game goes on: once what was under way has played out (a dot that flew through the stall
        // may land on another), a level is in play again within a few seconds, and it fires.
        for (int i = 0; i < 90; i++) { g.StepFrame(); Consistent(g); }
        Assert.InRange(outcomes.Count, 0, 2);
        for (int i = 0; i < 5 * 60 && (g.Game.isGameOver || !g.Game.playerCanShoot || UIManager.instance!.isAnyUIShow()); i++)
        {
            if (i % 30 == 29 && MissionManager.Instance!.IsWindowOpen) g.PressKey(Key.Escape);
            else g.StepFrame();
            Consistent(g);
        }
        Assert.False(g.Game.isGameOver);
        int queued = g.Game.Arrows.Count;
        g.TapFireZone();
        Assert.Equal(queued - 1, g.Game.Arrows.Count);
        Assert.Equal(0, g.Host.ExceptionCount);
    }
}
