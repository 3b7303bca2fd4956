/*
 * Drives one long simulated session of the game and checks that its rules, memory and saved
 * counters hold to the end. A nested session object wraps the harness and the bot, and tallies
 * wins, losses and builds from static game events. Every simulated frame goes through its frame
 * method, so the per-frame checks and peak values also cover menus, waits and deliberate losses.
 * The test warms up for 150 turns, takes a baseline, plays on until enough levels are built, then
 * compares the end state with the baseline and the tallies with the stored preferences.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Gyre;
using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Autoplay;
using Kestrow.Gyre.Testing;
using Kestrow.Engine.Testing;

namespace Gyre.Tests.Stress;

/// <summary>
/// A long session: the bot plays 2 000 levels, some lost on purpose, with the windows opened and closed,
/// the level arrows, home and Play, and now and then a run of losses skipped with a rewarded video.
/// </summary>
public class SoakTests
{
    /// <summary>
    /// Compared with the number of levels built, not with turns of the main loop; wandering and
    /// deliberate losses build levels too.
    /// </summary>
    private const int Plays = 2000;

    /// <summary>
    /// Subscribes to static events, so it must be disposed: otherwise its handlers would stay
    /// attached and keep counting after the test.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public readonly GameHarness G;
        public readonly Bot Bot;
        public int Wins, Losses, Builds, MaxWon, MaxStarted = 1, LastBuilt;
        public int MaxFlying, MaxPool;

        public Session()
        {
            G = new GameHarness(new MemoryPreferenceStore(), 720, 1280);
            Bot = new Bot(G.Host) { CloseWindows = true };
            GameManager.OnSuccessStart += Won;
            GameManager.OnFailStart += Lost;
            CanvasManager.OnCreateGame += Built;
        }

        /// <summary>
        /// Reads the stored level while the success event is being raised, so the maximum depends
        /// on the preference's value at that moment.
        /// </summary>
        private void Won() { Wins++; MaxWon = Math.Max(MaxWon, G.Prefs.GetInt("LEVEL_PLAYED")); }
        private void Lost() => Losses++;
        private void Built(int level) { Builds++; LastBuilt = level; MaxStarted = Math.Max(MaxStarted, level); }

        /// <summary>One frame, with the bot watching (and playing when asked) and the invariants checked.</summary>
        public void Frame(bool botPlays = false)
        {
            // The bot watches every frame, so it knows the ring when its turn to play comes.
            Bot.Plays = botPlays;
            Bot.Think();
            G.StepFrame();
            var game = G.Game;
            MaxPool = Math.Max(MaxPool, ArrowPoolingManager.Instance.GetObjects(game.ArrowPrefab.Name).Count);
            int flying = 0;
            var queue = game.CircleTransform.Children;
            // A dot counts as flying while it is an active child of the circle with an enabled
            // collider; the peak is checked at the end of the test.
            for (int i = 0; i < queue.Count; i++)
                if (queue[i].Owner.ActiveSelf && queue[i].Owner.GetComponent<Collider2D>() is { Enabled: true }) flying++;
            MaxFlying = Math.Max(MaxFlying, flying);
            // The queue and its counter are compared only while a level is running, not once the
            // game is over.
            if (!game.isGameOver) Assert.Equal(game.Arrows.Count, game.ArrowsNum);
        }

        public void Frames(double seconds, bool botPlays = false)
        {
            // Seconds become frames at 60 per second, with a fraction rounded up: 0.5 gives 30
            // frames, 0.51 gives 30.6 and so 31.
            for (int i = 0; i < seconds * 60; i++) Frame(botPlays);
        }

        /// <summary>
        /// Tests the condition before each frame and once more after the last, so a condition that
        /// already holds costs no frame and one met by the final frame still counts.
        /// </summary>
        public bool Until(Func<bool> done, double seconds, bool botPlays = false)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (done()) return true;
                Frame(botPlays);
            }
            return done();
        }

        /// <summary>
        /// With no UI manager the comparison is null == false, which is false, so the session does
        /// not count as aiming.
        /// </summary>
        public bool Aiming => !G.Game.isGameOver && G.Game.playerCanShoot && UIManager.instance?.isAnyUIShow() == false;

        /// <summary>Waits for a level to aim at, closing a window that opened by itself (the rate prompt).</summary>
        public bool WaitToAim(double seconds = 5)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (Aiming) return true;
                // Escape is tried only on every 30th pass (i = 29, 59, ...), which leaves half a
                // second between presses. Key steps a frame itself, so each pass advances exactly
                // one frame either way.
                if (i % 30 == 29 && G.Scene.FindObjectsOfType<PopupWindow>().Any(w => w.IsWindowOpen)) Key(Kestrow.Engine.Key.Escape);
                else Frame();
            }
            return Aiming;
        }

        public void Click(Kestrow.Engine.UI.Button b)
        {
            // Layout runs first so that the rectangle read next, whose centre is tapped, reflects
            // current positions.
            G.Host.Ui.Layout();
            var (min, max) = b.RectTransform.WorldRect();
            G.Headless.Tap((min + max) / 2);
            Frame();
        }

        public void Key(Key k)
        {
            G.Headless.PressKey(k);
            Frame();
        }

        public void Dispose()
        {
            GameManager.OnSuccessStart -= Won;
            GameManager.OnFailStart -= Lost;
            CanvasManager.OnCreateGame -= Built;
            G.Dispose();
        }
    }

    /// <summary>Fires twice in quick succession: the second dot lands on the first while the ring stands still.</summary>
    private static void LoseOnPurpose(Session s)
    {
        int losses = s.Losses;
        // Fires every 8 frames, at most 30 times, and also stops if the game ends without a loss.
        // A loss is therefore not guaranteed, and callers must not assume one.
        for (int shot = 0; shot < 30 && s.Losses == losses && !s.G.Game.isGameOver; shot++)
        {
            s.G.Headless.Tap(s.G.FireZone);
            s.Frames(8 / 60.0);
        }
    }

    private static void PlayToTheEnd(Session s)
    {
        int outcomes = s.Wins + s.Losses;
        Assert.True(s.Until(() => s.Wins + s.Losses > outcomes, 240, botPlays: true), "the bot did not finish a level in four minutes");
    }

    /// <summary>Between levels, what a player does now and then: windows, the settings column, arrows, home.</summary>
    private static void Wander(Session s, int play)
    {
        var c = s.G.Canvas;
        // The caller passes play / 10, so turn 10 opens the missions and turn 50 goes home.
        // Remainders 0 and 6 do nothing except the final wait.
        switch (play % 7)
        {
            case 1:
                s.Click(c.buttonMission!);
                s.Frames(0.5);
                Assert.True(MissionManager.Instance!.IsWindowOpen);
                s.Key(Kestrow.Engine.Key.Escape);
                break;
            case 2:
                s.Click(c.buttonSetting!);
                s.Frames(1.1);
                s.Click(c.buttonTrans!);
                s.Frames(0.5);
                Assert.True(TransManager.instance!.IsWindowOpen);
                s.Key(Kestrow.Engine.Key.Escape);
                break;
            case 3:
                if (c.buttonPipburst!.Owner.ActiveInHierarchy)
                {
                    s.Click(c.buttonPipburst);
                    s.Frames(0.5);
                    s.Key(Kestrow.Engine.Key.Escape);
                }
                break;
            case 4:
                // Falls back to the next level when the previous-level button cannot be pressed.
                s.Click(c.buttonLastLevel!.Interactable ? c.buttonLastLevel : c.buttonNextLevel!);
                break;
            case 5:
                s.Key(Kestrow.Engine.Key.Escape); // home
                s.Frames(0.7);
                Assert.True(s.G.Intro.UI!.ActiveSelf);
                s.Key(Kestrow.Engine.Key.Enter); // Play
                break;
        }
        Assert.True(s.WaitToAim(), $"play {play}: no level to aim at after wandering");
    }

    /// <summary>Six losses in a row bring the unlock button; a rewarded video skips the level.</summary>
    private static bool LoseSixThenUnlock(Session s)
    {
        for (int i = 0; i < 6; i++)
        {
            Assert.True(s.WaitToAim());
            LoseOnPurpose(s);
        }
        Assert.True(s.WaitToAim());
        Assert.True(s.G.Canvas.buttonUnlock!.Owner.ActiveSelf);
        // If no video becomes showable within ten seconds, returns false; the caller then plays
        // the turn normally and counts no unlock.
        if (!s.Until(() => RAD.RADs!.AdToShow?.IsShowable() ?? false, 10)) return false;
        s.Click(s.G.Canvas.buttonUnlock);
        s.Frames(0.4);
        s.Click(s.G.FindAny("BtnWatch")!.GetComponent<Kestrow.Engine.UI.Button>()!);
        // The skip is recognised by a rise in the win count, so a skipped level is also included
        // in Wins.
        int wins = s.Wins;
        Assert.True(s.Until(() => s.Wins > wins, 15), "the video's reward did not skip the level");
        // The video still covers the game until it is closed.
        s.Frames(0.5);
        s.Key(Kestrow.Engine.Key.Escape);
        s.Frame(); // the frame that closed it still holds taps back
        Assert.False(GameHarness.Current!.AdServices.IsCoveringGame);
        return true;
    }

    private static long LiveObjects(Scene scene)
    {
        long n = 0;
        // Does not filter on ActiveSelf, so inactive objects found in the tree are counted as
        // well.
        void Count(SceneObject o) { n++; foreach (var c in o.Transform.Children) Count(c.Owner); }
        foreach (var r in scene.Roots) Count(r);
        return n;
    }

    /// <summary>Managed memory the game holds, once the harness's own recorders are emptied.</summary>
    private static long Memory(Session s)
    {
        s.G.Audio.Played.Clear();
        s.G.Log.Clear();
        (s.G.Host.Platform.Links as RecordingLinkOpener)?.Opened.Clear();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Two_thousand_levels_won_and_lost_with_windows_and_navigation_in_between()
    {
        using var s = new Session();
        s.G.PressPlay();
        // The fixed seed gives the same sequence of win-or-lose choices on each run.
        var rng = new Random(2000);
        int unlocks = 0;
        long memoryAfterWarmup = 0, objectsAfterWarmup = 0;
        int tweensAfterWarmup = 0;
        for (int play = 0; s.Builds < Plays; play++)
        {
            Assert.True(s.WaitToAim(), $"play {play}: no level to aim at");
            // The baseline is taken while a level is ready to aim at, the same state the wait
            // after the loop aims for, so the two object counts are comparable.
            if (play == 150)
            {
                memoryAfterWarmup = Memory(s);
                objectsAfterWarmup = LiveObjects(s.G.Scene);
                tweensAfterWarmup = s.G.Host.Tweens.ActiveCount;
            }
            if (play % 10 == 0) Wander(s, play / 10);
            // Hits turns 200, 600, 1000, 1400 and so on, all after the baseline. A successful
            // unlock ends the turn without drawing a random number.
            if (play % 400 == 200 && LoseSixThenUnlock(s)) { unlocks++; continue; }
            if (rng.NextDouble() < 0.3) LoseOnPurpose(s);
            else PlayToTheEnd(s);
        }
        s.WaitToAim();

        var g = s.G;
        // Must come before the final Memory call, which clears the log that supplies the failure
        // message.
        Assert.True(g.Host.ExceptionCount == 0, string.Join("\n", g.Log.Entries.Where(e => e.Message.StartsWith("Exception", StringComparison.Ordinal)).Take(2).Select(e => e.Message)));
        Assert.True(s.Bot.ModelMisses == 0, $"{s.Bot.ModelMisses} misses, the last at {s.Bot.LastMiss}");
        Assert.InRange(s.MaxPool, 20, 30);
        // Exactly one: two dots were never in flight together, and at least one flight was
        // observed.
        Assert.Equal(1, s.MaxFlying);
        Assert.True(s.Wins > 1000 && s.Losses > 400, $"wins {s.Wins}, losses {s.Losses}");
        Assert.True(unlocks >= 4, $"unlocks {unlocks}");

        // Nothing grows once the game has warmed up.
        Assert.Equal(objectsAfterWarmup, LiveObjects(g.Scene));
        // Running animations vary from moment to moment, so the tween count gets a margin of 40,
        // unlike the exact object count.
        Assert.InRange(g.Host.Tweens.ActiveCount, 0, tweensAfterWarmup + 40);
        long grown = Memory(s) - memoryAfterWarmup;
        Assert.True(grown < 4_000_000, $"managed memory grew by {grown} bytes after warm-up");

        // The saved counters agree with what happened.
        var p = g.Prefs;
        Assert.Equal(s.MaxStarted, p.GetInt("LEVEL"));
        Assert.Equal(s.LastBuilt, p.GetInt("LEVEL_PLAYED"));
        // The first three missions store the highest level won; the next three store running
        // totals of wins, losses and unlocks.
        for (int i = 0; i < 3; i++) Assert.Equal(s.MaxWon, p.GetInt("missionNum" + i));
        Assert.Equal(s.Wins, p.GetInt("missionNum3"));
        Assert.Equal(s.Losses, p.GetInt("missionNum4"));
        Assert.Equal(unlocks, p.GetInt("missionNum5"));
        Assert.Equal(unlocks, p.GetInt("RAdstimes"));
        Assert.Equal(unlocks, ADManager.instance!.RAdstimes);
    }
}
