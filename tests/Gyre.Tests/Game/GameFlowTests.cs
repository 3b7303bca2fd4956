/*
 * Plays the game through a GameHarness and checks the play loop: launch, shots, wins, failures,
 * level switching, saved progress, sound, the settings column, the intro and popup windows. A test
 * builds its harness over an in-memory preference store, sends taps, clicks or keys, steps frames
 * and then compares objects, preferences, recorded sounds or log entries. Because transitions run
 * on the host clock, waits are chosen to end just past, or deliberately inside, an animation.
 * Timing tests attach a Timeline to static game events after Play and dispose it before the
 * harness.
 */
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

public class GameFlowTests
{
    /// <summary>
    /// The store is filled before the harness is built, so saved values such as LEVEL 9 are already
    /// there when the game starts. Without a prefill the store is empty, as on a first run.
    /// </summary>
    private static GameHarness Start(Action<PreferenceStore>? prefill = null)
    {
        var store = new MemoryPreferenceStore();
        prefill?.Invoke(store);
        return new GameHarness(store);
    }

    /// <summary>Records when each outcome event and each level build happened, in scaled seconds.</summary>
    private sealed class Timeline : IDisposable
    {
        private readonly GameHost _host;
        /// <summary>
        /// Kept in order of arrival with repeats, so a test can look up the first occurrence or
        /// prove that there was only one.
        /// </summary>
        public readonly List<(string What, double At)> Events = new();
        public Timeline(GameHost host)
        {
            _host = host;
            // These events are static, so the handlers are named methods that Dispose can remove
            // again. Created after PressPlay, the timeline misses earlier builds, and "build1"
            // then means the rebuild after a failure.
            GameManager.OnSuccessStart += SuccessStart;
            GameManager.OnSuccessComplete += SuccessComplete;
            GameManager.OnFailStart += FailStart;
            GameManager.OnFailComplete += FailComplete;
            CanvasManager.OnCreateGame += Built;
        }
        private void Add(string w) => Events.Add((w, _host.Clock.Time));
        private void SuccessStart() => Add("successStart");
        private void SuccessComplete() => Add("successComplete");
        private void FailStart() => Add("failStart");
        private void FailComplete() => Add("failComplete");
        private void Built(int level) => Add("build" + level);
        /// <summary>
        /// Returns the earliest match. First throws if the event never came, so a missing event
        /// fails the test instead of yielding a time of zero.
        /// </summary>
        public double At(string w) => Events.First(e => e.What == w).At;
        /// <summary>
        /// A handler left on a static event would keep this host reachable and go on recording
        /// while later tests run.
        /// </summary>
        public void Dispose()
        {
            GameManager.OnSuccessStart -= SuccessStart;
            GameManager.OnSuccessComplete -= SuccessComplete;
            GameManager.OnFailStart -= FailStart;
            GameManager.OnFailComplete -= FailComplete;
            CanvasManager.OnCreateGame -= Built;
        }
    }

    /// <summary>
    /// Tolerance unit for the timing checks, in seconds: an event can only be noticed on a frame,
    /// so its time may be off by a frame or more.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>Effects played at a volume above zero (the start-up preparation plays each once silently).</summary>
    private static int Audible(GameHarness g, string clip) => g.Audio.Played.Count(p => p.Clip == clip && p.Volume > 0);

    /// <summary>Fires the three dots of level 1 far enough apart that none touches another.</summary>
    private static void WinLevelOne(GameHarness g)
    {
        // The waits between shots let the ring turn so that the dots land apart. The last 0.15 s
        // lets the third dot finish its flight, which starts the win.
        g.TapFireZone();
        g.StepSeconds(1.9);
        g.TapFireZone();
        g.StepSeconds(0.8);
        g.TapFireZone();
        g.StepSeconds(0.15);
    }

    /// <summary>Two dots fired while the ring stands still during the line pulse land on the same spot.</summary>
    private static void LoseLevel(GameHarness g)
    {
        // Needs a freshly built level, because the ring must still be at rest when the second dot
        // lands. The first 0.2 s lets dot one arrive, since a tap during its flight fires nothing.
        g.TapFireZone();
        g.StepSeconds(0.2);
        g.TapFireZone();
        g.StepSeconds(0.2);
    }

    [Fact]
    public void A_first_run_starts_on_level_one_with_both_arrows_hidden()
    {
        using var g = Start();
        Assert.Equal(1, g.Prefs.GetInt("LEVEL"));
        Assert.Equal(1, g.Prefs.GetInt("LEVEL_PLAYED"));
        // Until Play is pressed the game counts as over, which is the state that later tests wait
        // to see cleared.
        Assert.True(g.Game.isGameOver);
        g.PressPlay();
        Assert.Equal("Lv 1/1000", g.Canvas.m_levelText!.Value);
        // Hidden here means fully transparent and not interactable; the button objects themselves
        // are not checked for being inactive.
        foreach (var b in new[] { g.Canvas.buttonLastLevel!, g.Canvas.buttonNextLevel! })
        {
            Assert.False(b.Interactable);
            Assert.Equal(0, b.GetComponent<Image>()!.Color.A);
        }
        Assert.Equal(3, g.Game.Arrows.Count);
        Assert.Equal("3", g.Game.ArrowsNumTxt!.Text);
        Assert.False(g.Game.isGameOver);
        // Level one hangs no dots on the ring at the build, so the three queued shots are the only
        // ones that can collide.
        Assert.Equal(0, g.Game.CircleBorder.ChildCount);
    }

    [Fact]
    public void Winning_level_one_slides_to_level_two_on_time()
    {
        using var g = Start();
        g.PressPlay();
        using var t = new Timeline(g.Host);
        var cam = g.Scene.FindObjectOfType<Kestrow.Engine.Rendering.Camera>()!.Transform;
        WinLevelOne(g);
        var xs = new List<float>();
        // The camera is sampled after every frame, as the peaks of the slide last too briefly to
        // catch with one long step. At 60 frames a second, 72 frames are 1.2 s, well past the
        // build expected at 0.7 s.
        for (int f = 0; f < 72; f++) { g.StepFrame(); xs.Add(cam.Position.X); }
        double s = t.At("successStart");
        Assert.InRange(t.At("successComplete") - s, 0.4 - Frame, 0.4 + Frame);
        // The window runs from about 0.683 s to 0.733 s after the win starts; the late side gets
        // an extra frame.
        Assert.InRange(t.At("build2") - s, 0.7 - Frame, 0.7 + 2 * Frame);
        Assert.Equal(2, g.Prefs.GetInt("LEVEL"));
        Assert.Equal(2, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.Equal("Lv 2/1000", g.Canvas.m_levelText!.Value);
        Assert.True(g.Canvas.buttonLastLevel!.Interactable);
        // Level two is now the highest level reached, so there is a previous level to go to but no
        // next one.
        Assert.False(g.Canvas.buttonNextLevel!.Interactable);
        // The camera went right (the old level leaving to the left), jumped across, came back from the
        // left (the new level coming in from the right) and is centred on the new level.
        Assert.InRange(xs.Max(), 45, 50);
        Assert.InRange(xs.Min(), -50, -45);
        Assert.True(xs.IndexOf(xs.Max()) < xs.IndexOf(xs.Min()));
        // Compared without a tolerance, so the slide has to finish exactly on the centre and not
        // merely near it.
        Assert.Equal(0f, cam.Position.X);
        Assert.Equal(1, Audible(g, "sounds/success"));
        // One shot sound per dot of level one; the silent start-up play is left out by Audible.
        Assert.Equal(3, Audible(g, "sounds/shot"));
    }

    [Fact]
    public void Losing_counts_one_failure_and_rebuilds_the_same_level_on_time()
    {
        using var g = Start();
        g.PressPlay();
        using var t = new Timeline(g.Host);
        LoseLevel(g);
        g.StepSeconds(1.2);
        // Single fails on a second failStart as well as on none, so one collision cannot be
        // counted twice.
        Assert.Single(t.Events, e => e.What == "failStart");
        double s = t.At("failStart");
        Assert.InRange(t.At("failComplete") - s, 0.6 - Frame, 0.6 + 2 * Frame);
        // Accepts roughly 0.883 s to 0.95 s after the failure starts.
        Assert.InRange(t.At("build1") - s, 0.9 - Frame, 0.9 + 3 * Frame);
        Assert.Equal(1, g.Game.failNum);
        Assert.Equal(1, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.Equal(1, g.Prefs.GetInt("LEVEL"));
        Assert.Equal(1, Audible(g, "sounds/fail"));
        // The rebuild refills the queue: two of the three dots were fired before the failure.
        Assert.Equal(3, g.Game.Arrows.Count);
    }

    /// <summary>
    /// The fractions are of the window's width and height, with y measured from the bottom edge. A
    /// tap that fires takes one dot from level one's queue of three, so the queue length tells
    /// whether the filter let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, true)]   // lower middle
    [InlineData(0.9f, 0.3f, true)]   // lower half, right-hand 20 %
    [InlineData(0.9f, 0.6f, false)]  // upper half, right-hand 20 %
    [InlineData(0.3f, 0.85f, false)] // top 20 %
    [InlineData(0.5f, 0.02f, false)] // on the banner strip
    [InlineData(0.5f, 0.7f, true)]   // upper half, away from the right edge and the top
    public void The_tap_filter_zones(float fx, float fy, bool fires)
    {
        using var g = Start();
        g.PressPlay();
        g.Tap(g.Width * fx, g.Height * fy);
        Assert.Equal(fires ? 2 : 3, g.Game.Arrows.Count);
    }

    [Fact]
    public void Taps_in_flight_after_failure_or_in_a_storm_never_fire_more_than_the_rules_allow()
    {
        using var g = Start();
        g.PressPlay();
        // The taps go straight to Headless, which steps no frame between them, so all twenty reach
        // the single StepFrame below. One may fire, taking the queue from 3 to 2.
        for (int i = 0; i < 20; i++) g.Headless.Tap(g.FireZone); // a storm inside one frame
        g.StepFrame();
        Assert.Equal(2, g.Game.Arrows.Count);
        g.TapFireZone(); // still in flight
        Assert.Equal(2, g.Game.Arrows.Count);
        // Long enough for the first dot to land, after which the next tap is accepted.
        g.StepSeconds(0.2);
        g.TapFireZone(); // lands on the first: a failure
        g.StepSeconds(0.2);
        Assert.True(g.Game.isGameOver);
        g.TapFireZone();
        // The colliding shot brought the queue from 2 to 1, and the tap after the failure must
        // leave that last dot alone.
        Assert.Single(g.Game.Arrows);
        Assert.Equal(1, g.Game.failNum);
    }

    [Fact]
    public void Only_ten_queued_dots_are_shown_and_firing_shows_the_eleventh()
    {
        // LEVEL holds the highest level reached and LEVEL_PLAYED the one being played; setting
        // both to 9 starts on a level with more dots than the queue shows.
        using var g = Start(s => { s.SetInt("LEVEL", 9); s.SetInt("LEVEL_PLAYED", 9); });
        g.PressPlay();
        Assert.Equal(15, g.Game.Arrows.Count);
        Assert.Equal(10, g.Game.Arrows.Count(a => a.Owner.ActiveSelf));
        g.TapFireZone();
        Assert.Equal(14, g.Game.Arrows.Count);
        Assert.Equal(10, g.Game.Arrows.Count(a => a.Owner.ActiveSelf));
        // Once the front dot has left, the former eleventh dot moves from index 10 to index 9 and
        // has to be active there.
        Assert.True(g.Game.Arrows[9].Owner.ActiveSelf);
    }

    [Fact]
    public void At_each_build_the_queue_rises_into_place_and_never_crosses_the_ring()
    {
        using var g = Start(s => { s.SetInt("LEVEL", 2); s.SetInt("LEVEL_PLAYED", 2); });
        var gm = g.Game;
        // Checks the 20 frames after a build, then the resting places. It has to be called as soon
        // as the build is done, because a late start would miss the rise.
        void RisesIntoPlace(string build)
        {
            // The layout is read anew for each build, since the slots may differ between levels.
            var q = gm.QueueLayout();
            float Slot(int i) => q.SlotY(i);
            for (int f = 0; f < 20; f++)
            {
                for (int i = 0; i < gm.Arrows.Count; i++)
                {
                    float y = gm.Arrows[i].Transform.Position.Y;
                    // Staying at or below its slot keeps a dot from dropping in from above through
                    // the ring. The 0.001 allows only for rounding.
                    Assert.True(y <= Slot(i) + 1e-3f, $"{build}, frame {f}: queued dot {i} at y {y}, above its slot {Slot(i)}");
                }
                g.StepFrame();
            }
            for (int i = 0; i < gm.Arrows.Count; i++) Assert.Equal(Slot(i), gm.Arrows[i].Transform.Position.Y, 3);
        }
        // Play is clicked by hand instead of through PressPlay, so that stepping stops on the
        // first frame on which the game is no longer over. The 0.6 s lets the intro finish
        // uncovering first.
        g.StepSeconds(0.6);
        g.Click(g.Canvas.buttonPlayIntro!);
        // The limit of 60 frames keeps a game that never starts from hanging the test; the
        // assertion below then reports it.
        for (int i = 0; i < 60 && gm.isGameOver; i++) g.StepFrame();
        Assert.False(gm.isGameOver);
        RisesIntoPlace("first build"); // dots from the pool's store far above the view
        g.TapFireZone();
        g.StepSeconds(0.2);
        // Starts the win transition directly, with one dot fired and the others still queued, so
        // the whole level need not be played.
        gm.AnimationCameraSuccess();
        // LEVEL_PLAYED turning to 3 marks the new level, and stopping there lets the check see its
        // first frames.
        for (int i = 0; i < 120 && g.Prefs.GetInt("LEVEL_PLAYED") != 3; i++) g.StepFrame();
        Assert.Equal(3, g.Prefs.GetInt("LEVEL_PLAYED"));
        RisesIntoPlace("next level"); // dots back from the ring of the level won
    }

    [Fact]
    public void The_unlock_button_shows_after_six_failures_and_a_win_hides_it()
    {
        using var g = Start();
        g.PressPlay();
        var unlock = g.Canvas.buttonUnlock!.Owner;
        for (int i = 1; i <= 6; i++)
        {
            LoseLevel(g);
            // Outlasts the rebuild, due about 0.9 s after the failure starts, so the next round
            // again meets a fresh level with the ring at rest.
            g.StepSeconds(1.0);
            Assert.Equal(i, g.Game.failNum);
            // False for failures 1 to 5 and true at the sixth.
            Assert.Equal(i > 5, unlock.ActiveSelf);
        }
        // Contains on a sequence looks for an equal element, so each text must be a whole log
        // message and not just part of one.
        Assert.Contains("btnCount-3", g.Log.Entries.Select(e => e.Message));
        Assert.Contains("sizeX-200", g.Log.Entries.Select(e => e.Message));
        WinLevelOne(g);
        g.StepSeconds(1.2);
        // The win clears the failure count, which takes the button's condition back below six.
        Assert.Equal(0, g.Game.failNum);
        Assert.False(unlock.ActiveSelf);
    }

    [Fact]
    public void Progress_keys_follow_previous_next_and_wins()
    {
        using var g = Start(s => { s.SetInt("LEVEL", 5); s.SetInt("LEVEL_PLAYED", 5); });
        g.PressPlay();
        // The level played equals the highest one reached, so there is nothing further to step to.
        Assert.False(g.Canvas.buttonNextLevel!.Interactable);
        g.Click(g.Canvas.buttonLastLevel!);
        g.StepSeconds(0.7);
        Assert.Equal(4, g.Prefs.GetInt("LEVEL_PLAYED"));
        // Going back changes only LEVEL_PLAYED. The highest level stays at 5, which is what makes
        // the next button usable again.
        Assert.Equal(5, g.Prefs.GetInt("LEVEL"));
        Assert.True(g.Canvas.buttonNextLevel!.Interactable);
        Assert.Equal(20, g.Scene.FindObjectOfType<Kestrow.Engine.Rendering.Camera>()!.OrthographicSize);
        g.Game.AnimationCameraSuccess();
        g.StepSeconds(1.2);
        Assert.Equal(5, g.Prefs.GetInt("LEVEL_PLAYED"));
        // Winning level 4 moves play on to 5 but does not raise the record, as 5 had been reached
        // already.
        Assert.Equal(5, g.Prefs.GetInt("LEVEL"));
        Assert.Equal("Lv 5/1000", g.Canvas.m_levelText!.Value);
    }

    /// <summary>
    /// Zero and negative saves are brought up to 1, while large ones are kept as they are. For the
    /// largest int the label's second number exceeds the int range, so it has to be worked out in a
    /// wider type.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Lv 1/1000")]
    [InlineData(-7, 1, "Lv 1/1000")]
    [InlineData(1500, 1500, "Lv 1500/2500")]
    [InlineData(2147483647, 2147483647, "Lv 2147483647/2147484500")]
    public void Odd_saved_levels_play_without_a_crash(int saved, int played, string label)
    {
        using var g = Start(s => { s.SetInt("LEVEL", saved); s.SetInt("LEVEL_PLAYED", saved); });
        g.PressPlay();
        Assert.Equal(played, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.Equal(label, g.Canvas.m_levelText!.Value);
        // The level used for play stays within 1 to 1200 even where the saved and displayed number
        // is larger.
        Assert.InRange(g.Game.Level, 1, 1200);
        g.Game.AnimationCameraSuccess();
        g.StepSeconds(1.2);
        // At least, not one more, because the largest int has no successor; a wrap to a negative
        // number would fail here.
        Assert.True(g.Prefs.GetInt("LEVEL_PLAYED") >= played);
        // The host counts exceptions, so one that does not surface in the test would still show up
        // here.
        Assert.Equal(0, g.Host.ExceptionCount);
    }

    /// <summary>
    /// The rows fit whole-number division by 500, times 500, plus 1000: 499 gives 0 + 1000, 500
    /// gives 500 + 1000 and 1200 gives 1000 + 1000 = 2000.
    /// </summary>
    [Theory]
    [InlineData(1, "Lv 1/1000")]
    [InlineData(499, "Lv 499/1000")]
    [InlineData(500, "Lv 500/1500")]
    [InlineData(1200, "Lv 1200/2000")]
    [InlineData(2501, "Lv 2501/3500")]
    public void The_level_label(int level, string text)
    {
        using var g = Start();
        g.Canvas.SetLevelText(level);
        Assert.Equal(text, g.Canvas.m_levelText!.Value);
    }

    [Fact]
    public void The_sound_switch_stops_music_and_effects_and_is_remembered()
    {
        // Both harnesses share this store, so the second one acts as a restart of the game with
        // the same preferences.
        var store = new MemoryPreferenceStore();
        using (var g = new GameHarness(store))
        {
            g.StepFrame();
            Assert.True(g.Canvas.music!.IsPlaying);
            g.Canvas.buttonSoundIntro!.Click();
            // The fallback of 1 means that a result of 0 can only come from a value that was
            // really written.
            Assert.Equal(0, store.GetInt("SOUND_ON", 1));
            Assert.False(g.Canvas.music!.IsPlaying);
            g.PressPlay();
            g.TapFireZone();
            Assert.Equal(0, Audible(g, "sounds/shot"));
        }
        using (var g = new GameHarness(store))
        {
            // Checked before any frame is stepped, so the music must be off from launch and not
            // stopped later.
            Assert.False(g.Canvas.music!.IsPlaying);
            var intro = g.Canvas.buttonSoundIntro!.Transform;
            var game = g.Canvas.buttonSound!.Transform;
            // The off icon must be the active one on both buttons. The icon pair sits at children
            // 1 and 2 on the intro's button but at 0 and 1 on the one in play.
            Assert.Equal((false, true), (intro.GetChild(1).Owner.ActiveSelf, intro.GetChild(2).Owner.ActiveSelf));
            Assert.Equal((false, true), (game.GetChild(0).Owner.ActiveSelf, game.GetChild(1).Owner.ActiveSelf));
            g.StepFrame();
            // Preparation plays the three effects at volume 0 whatever the switch says.
            Assert.Equal(3, g.Audio.Played.Count(p => p.Volume == 0));
        }
    }

    [Fact]
    public void The_settings_column_unfolds_and_a_settings_button_folds_it_at_once()
    {
        using var g = Start();
        g.PressPlay();
        var grid = g.Canvas.gridLayoutGroup!;
        Assert.False(g.Canvas.buttonHome!.Owner.ActiveSelf);
        g.Click(g.Canvas.buttonSetting!);
        Assert.True(g.Canvas.buttonHome.Owner.ActiveSelf);
        g.Click(g.Canvas.buttonSetting!); // ignored during the animation
        // Just past the one-second animation. Had the second click been taken, the column would be
        // folding again and the spacing would not rest at 10.
        g.StepSeconds(1.05);
        Assert.Equal(10, grid.Spacing.Y, 3);
        g.Click(g.Canvas.buttonSetting!);
        g.StepSeconds(0.3);
        g.Canvas.buttonTrans!.Click(); // pressed while folding: the column still ends folded
        g.StepSeconds(1.1);
        // A spacing of -60 is the folded state, in which the buttons are also switched off; 10 is
        // the unfolded one.
        Assert.Equal(-60, grid.Spacing.Y, 3);
        Assert.False(g.Canvas.buttonHome.Owner.ActiveSelf);
    }

    [Fact]
    public void The_settings_buttons_telescope_out_from_under_the_gear_and_back_without_slivers()
    {
        using var g = Start();
        g.PressPlay();
        var cm = g.Canvas;
        var gear = cm.buttonSetting!.RectTransform;
        // Listed from the gear downwards. The checks below depend on this order, as each button is
        // compared with the one before it.
        var buttons = new[] { cm.buttonHome!, cm.buttonFacebook!, cm.buttonTwitter!, cm.buttonRate!, cm.buttonSound!, cm.buttonTrans!, cm.buttonShare! };
        // Drawn in tree order: every settings button comes before the gear, and each before the one above it.
        var order = new List<object>();
        // Lists a parent before its children and siblings in order, so a smaller index means drawn
        // earlier and therefore underneath.
        void Walk(Transform t) { order.Add(t); foreach (var c in t.Children) Walk(c); }
        foreach (var r in g.Scene.Roots) Walk(r.Transform);
        for (int i = 0; i < buttons.Length; i++)
        {
            Assert.True(order.IndexOf(buttons[i].Transform) < order.IndexOf(gear), $"button {i} is drawn over the gear");
            if (i > 0) Assert.True(order.IndexOf(buttons[i].Transform) < order.IndexOf(buttons[i - 1].Transform), $"button {i} is drawn over button {i - 1}");
        }

        // Measured while the gear is upright and used as the common button height, because its
        // bounding box changes as soon as it turns.
        float cell = gear.WorldRect().Max.Y - gear.WorldRect().Min.Y;
        // From the centre: the turning gear's bounding box grows as it turns.
        float Top(Button b) { var (min, max) = b.RectTransform.WorldRect(); return (min.Y + max.Y) / 2 + cell / 2; }
        void CheckFrame()
        {
            // Positions are laid out before they are read, so the rectangles belong to the frame
            // just stepped.
            g.Host.Ui.Layout();
            int partly = 0; // buttons half out from under the one above: only the front one may be
            for (int i = 0; i < buttons.Length; i++)
            {
                // Distance from the button to the one above: 0 is fully hidden, a whole cell or
                // more is fully clear, and anything between shows a sliver. Two slivers in one
                // frame would fail the check.
                float below = Top(i == 0 ? cm.buttonSetting : buttons[i - 1]) - Top(buttons[i]);
                Assert.True(below >= -0.01f, $"button {i} above the one before it");
                if (below > 0.01f && below < cell - 0.01f) partly++;
            }
            Assert.InRange(partly, 0, 1);
        }

        g.Click(cm.buttonSetting);
        var left = new List<int>();
        for (int f = 0; f < 62; f++)
        {
            g.StepFrame();
            CheckFrame();
            // Records a button once it is within half a unit of its final place. With a cell of
            // 100, button 2 belongs 3 * 110 = 330 below the gear and is noted from 329.5 on.
            for (int i = 0; i < buttons.Length; i++)
                if (!left.Contains(i) && Top(cm.buttonSetting) - Top(buttons[i]) > (i + 1) * (cell + 10) - 0.5f) left.Add(i);
        }
        Assert.Equal(Enumerable.Range(0, 7), left); // each stayed behind at its slot, top first
        for (int i = 0; i < buttons.Length; i++)
            Assert.Equal((i + 1) * (cell + 10), Top(cm.buttonSetting) - Top(buttons[i]), 2);
        g.Click(cm.buttonSetting);
        // Frames after the buttons are switched off are skipped, as there is no visible column
        // left to check.
        for (int f = 0; f < 62; f++) { g.StepFrame(); if (buttons[0].Owner.ActiveSelf) CheckFrame(); }
        Assert.All(buttons, b => Assert.False(b.Owner.ActiveSelf));
    }

    [Fact]
    public void The_intro_uncovers_at_launch_and_slides_into_play_and_back_home()
    {
        using var g = Start();
        var panel = g.Intro.panelHidder!;
        g.StepFrame();
        float w = panel.Width;
        g.StepSeconds(0.25);
        // A quarter second is half of the 0.5 s uncovering, so the cover should be about half its
        // width away, give or take 5 %.
        Assert.InRange(panel.LocalPosition.X, w * 0.45f, w * 0.55f);
        g.StepSeconds(0.3);
        Assert.Equal(w, panel.LocalPosition.X);
        Assert.True(g.Host.Ui != null && UIManager.instance!.isAnyUIShow());
        g.PressPlay();
        Assert.False(g.Intro.UI!.ActiveSelf);
        Assert.False(UIManager.instance!.isAnyUIShow());
        g.PressKey(Key.Escape);
        Assert.True(g.Intro.UI!.ActiveSelf);
        g.StepSeconds(0.6);
        Assert.Equal(w, panel.LocalPosition.X);
        g.TapFireZone(); // the intro is shown: no dot leaves
        Assert.Equal(3, g.Game.Arrows.Count);
    }

    [Fact]
    public void Space_presses_play_on_the_intro_and_fires_in_play()
    {
        using var g = Start();
        g.StepSeconds(0.6);
        g.PressKey(Key.Space);
        g.StepSeconds(0.6);
        Assert.False(g.Intro.UI!.ActiveSelf);
        // The Space that left the intro must not also fire a dot, so the queue is still full;
        // Enter then takes it from 3 to 2.
        Assert.Equal(3, g.Game.Arrows.Count);
        g.PressKey(Key.Enter);
        Assert.Equal(2, g.Game.Arrows.Count);
    }

    [Fact]
    public void A_popup_window_opens_and_closes_with_its_animation()
    {
        using var g = Start();
        // Builds the smallest window the animator can drive: a root with an Image as backdrop and
        // a panel that slides. It starts inactive, so showing it must also switch the root on.
        var holder = g.Scene.Add(new SceneObject("TestWindow", ui: true));
        var ctx = g.Scene.FindObjectOfType<Canvas>()!.Owner;
        holder.Transform.SetParent(ctx.Transform, false);
        var root = holder.CreateChild("Root", ui: true);
        var backdrop = root.AddComponent<Image>();
        var panel = root.CreateChild("Panel", ui: true);
        var anim = holder.AddComponent<WindowAnimeManager>();
        anim.MainUI = root;
        anim.WindowUI = panel;
        root.SetActive(false);
        anim.ShowWindowAnime();
        g.StepSeconds(0.36);
        Assert.Equal(0, panel.RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, backdrop.Color.A, 3);
        anim.HideWindowAnime();
        g.StepSeconds(0.2);
        // Closing is still running after 0.2 s, and the root has to stay active until it ends or
        // the animation would vanish half way.
        Assert.True(root.ActiveSelf);
        g.StepSeconds(0.2);
        Assert.Equal(700, panel.RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(0, backdrop.Color.A, 3);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Two_touching_dots_end_the_level_once_and_other_contacts_never_do()
    {
        using var g = Start(s => { s.SetInt("LEVEL", 2); s.SetInt("LEVEL_PLAYED", 2); });
        g.PressPlay();
        var hung = g.Game.CircleBorder.Owner.GetComponentsInChildren<ArrowManager>();
        Assert.Equal(2, hung.Count);
        Assert.All(hung, d => Assert.True(d.GetComponent<Collider2D>()!.Enabled));
        // The ring itself is not a dot, so touching it must not end the level.
        hung[0].GameOverLogic(g.Game.CircleBorder.Owner);
        Assert.False(g.Game.isGameOver);
        // Both dots report the same contact. The second report finds the level already over and
        // must add no failure and no sound.
        hung[0].GameOverLogic(hung[1].Owner);
        hung[1].GameOverLogic(hung[0].Owner);
        Assert.True(g.Game.isGameOver);
        Assert.Equal(1, g.Game.failNum);
        Assert.Equal(1, Audible(g, "sounds/fail"));
    }

    [Fact]
    public void The_intro_decoration_keeps_a_steady_turn_after_going_home_and_back()
    {
        using var g = Start();
        var deco = g.FindAny("Decoration")!.Transform;
        g.PressPlay();
        g.PressKey(Key.Escape); // home: the menu and its decoration wake again
        g.StepSeconds(1.0);
        float a = deco.EulerZ;
        g.StepSeconds(1.0);
        // Brings the difference into 0 to 360 for an angle that decreases and may wrap: from 10 to
        // 334 it is -324, and adding 360 gives 36.
        float turned = ((a - deco.EulerZ) % 360 + 360) % 360;
        // One second should turn it by 36 degrees; a second rotation started on waking would add
        // to that and leave the range.
        Assert.InRange(turned, 35f, 37f);
    }
}
