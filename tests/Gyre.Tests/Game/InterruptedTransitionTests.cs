/*
 * Checks that interface movements survive a level failure that lands in the middle of them. Three
 * tests follow one pattern: fire two dots that collide, start a movement while the second is still
 * in flight, step to the failure, assert the movement is caught part way, then step on and check
 * its end state. The storm test does the same with seeded random presses, then asks whether
 * everything has settled and whether the game can still be played. Timing carries the tests, so
 * the order of taps, presses and steps must be kept.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

/// <summary>
/// A failure stops the play field where it is; an interface transition under way at that moment (the
/// intro's cover, a popup opening, the settings column) still plays to its end and leaves the game usable.
/// </summary>
public class InterruptedTransitionTests
{
    /// <summary>Fires two dots during the ring's still pulse; the second lands on the first and fails the level.</summary>
    private static void FireTwoThatCollide(GameHarness g)
    {
        // The 0.2 s wait outlasts the first dot's 0.1 s flight, so that dot is on the ring before
        // the second is fired. There is no wait after the second tap: callers need it still in
        // flight to start their transition ahead of the failure.
        g.TapFireZone();
        g.StepSeconds(0.2);
        g.TapFireZone();
    }

    /// <summary>Steps until the failure starts; returns the frames that took (the flight is 0.1 s).</summary>
    private static int StepToFailure(GameHarness g)
    {
        // The cap of 30 frames keeps a missed collision from looping forever; the assertion below
        // then reports it.
        int frames = 0;
        while (!g.Game.isGameOver && frames < 30) { g.StepFrame(); frames++; }
        Assert.True(g.Game.isGameOver, "the second dot should have failed the level");
        return frames;
    }

    /// <summary>
    /// Waits up to 240 frames for the failed level to be rebuilt and shooting to be allowed, then
    /// fires once. A shot takes one dot out of Arrows, so a count lower by exactly one means the
    /// tap was accepted; if the wait runs out, the unchanged count gives false. It uses up a dot of
    /// the level.
    /// </summary>
    private static bool FieldTakesTaps(GameHarness g)
    {
        for (int i = 0; i < 240 && (g.Game.isGameOver || !g.Game.playerCanShoot); i++) g.StepFrame();
        int before = g.Game.Arrows.Count;
        g.TapFireZone();
        return g.Game.Arrows.Count == before - 1;
    }

    [Fact]
    public void Going_home_just_before_a_failure_still_uncovers_the_intro_and_Play_works_again()
    {
        using var g = new GameHarness();
        g.PressPlay();
        var panel = g.Intro.panelHidder!;
        float w = panel.Width;
        FireTwoThatCollide(g);
        g.PressKey(Key.Escape); // the second dot is two frames into its 0.1 s flight
        Assert.True(g.Intro.IsTransitioning);
        StepToFailure(g);
        Assert.True(g.Intro.IsTransitioning, "the failure should land inside the 0.5 s uncovering");
        float x = panel.LocalPosition.X;
        // The cover slides from 0 to its own width, so 1% to 50% proves that the failure struck
        // during the slide, not before it began or after it ended.
        Assert.InRange(x, 0.01f * w, 0.5f * w);
        g.StepFrame();
        Assert.True(panel.LocalPosition.X > x, "the cover keeps moving through the failure");
        g.StepSeconds(0.5);
        Assert.False(g.Intro.IsTransitioning);
        Assert.Equal(w, panel.LocalPosition.X);
        Assert.True(g.Intro.UI!.ActiveSelf);
        g.StepSeconds(1.0); // the failed level is rebuilt behind the menu
        g.PressKey(Key.Space);
        g.StepSeconds(0.6);
        Assert.False(g.Intro.UI.ActiveSelf);
        Assert.True(FieldTakesTaps(g));
    }

    [Fact]
    public void A_popup_opening_as_the_level_fails_still_opens_fully_and_closes()
    {
        using var g = new GameHarness();
        g.PressPlay();
        var anime = MissionManager.Instance!.GetComponent<WindowAnimeManager>()!;
        var panel = anime.WindowUI!.RectTransform!;
        var backdrop = anime.MainUI!.GetComponent<Image>()!;
        FireTwoThatCollide(g);
        g.Click(g.Canvas.buttonMission!);
        StepToFailure(g);
        // The panel enters from negative X and rests at 0 while the backdrop's alpha climbs to
        // 0.5; both ranges leave out the end values, so a popup not yet started or already open
        // fails here.
        Assert.InRange(panel.AnchoredPosition.X, -699f, -1f); // caught half way in
        Assert.InRange(backdrop.Color.A, 0.01f, 0.49f);
        g.StepSeconds(0.4);
        Assert.Equal(0, panel.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, backdrop.Color.A, 3);
        g.StepSeconds(1.0);
        g.PressKey(Key.Escape);
        g.StepSeconds(0.4);
        Assert.False(anime.MainUI.ActiveSelf);
        // Closing carries the panel on to +700, the side opposite to the one it came in from.
        Assert.Equal(700, panel.AnchoredPosition.X, 3);
        Assert.False(UIManager.instance!.isAnyUIShow());
        Assert.True(FieldTakesTaps(g));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_column_caught_by_a_failure_still_settles_and_the_gear_answers(bool unfolding)
    {
        using var g = new GameHarness();
        g.PressPlay();
        var cm = g.Canvas;
        var grid = cm.gridLayoutGroup!;
        var gear = cm.buttonSetting!;
        // To test folding, the column must first be open: this click unfolds it and 1.1 s lets it
        // settle at 10, so the click after the shots folds it back to -60.
        if (!unfolding)
        {
            g.Click(gear);
            g.StepSeconds(1.1);
            Assert.Equal(10, grid.Spacing.Y, 3);
        }
        FireTwoThatCollide(g);
        g.Click(gear);
        StepToFailure(g);
        Assert.False(gear.Enabled);
        Assert.InRange(grid.Spacing.Y, -59f, 9f); // caught half way
        g.StepSeconds(1.0);
        Assert.True(gear.Enabled);
        Assert.Equal(unfolding ? 10 : -60, grid.Spacing.Y, 3);
        Assert.Equal(unfolding, cm.buttonHome!.Owner.ActiveSelf);
        // The remainder keeps the sign of the angle in C#, so 360 is added and the remainder taken
        // again: -90 becomes 270, and whole turns such as -360 or 720 become 0, which counts as
        // upright.
        Assert.Equal(0, ((gear.Transform.EulerZ % 360) + 360) % 360, 2);
        g.StepSeconds(1.0);
        // The gear answers the next click, and nothing else takes it.
        int links = g.LinksOpened.Count;
        g.Click(gear);
        g.StepSeconds(1.1);
        Assert.Equal(links, g.LinksOpened.Count);
        Assert.Equal(unfolding ? -60 : 10, grid.Spacing.Y, 3);
        Assert.Equal(!unfolding, cm.buttonHome.Owner.ActiveSelf);
    }

    /// <summary>
    /// The storm casts a random number from 0 to 6 to this type, so a new member needs a wider draw
    /// there and a case in Do. Reordering the members changes what each seed plays.
    /// </summary>
    private enum Press { Escape, Space, Play, Gear, Missions, Home, Language }

    /// <summary>Whatever was under way has played out: nothing is caught half way.</summary>
    private static void AssertSettled(GameHarness g, string when)
    {
        var intro = g.Intro;
        Assert.False(intro.IsTransitioning, when + ": the intro's cover is still moving");
        if (intro.UI!.ActiveSelf) Assert.Equal(intro.panelHidder!.Width, intro.panelHidder.LocalPosition.X);
        // A window whose backdrop is missing or inactive counts as closed and is skipped; an open
        // one must be at its resting place with the backdrop at full strength.
        foreach (var w in g.Scene.FindObjectsOfType<WindowAnimeManager>(includeInactive: true))
        {
            if (w.MainUI is not { ActiveSelf: true } root) continue;
            Assert.Equal(0, w.WindowUI!.RectTransform!.AnchoredPosition.X, 2);
            Assert.Equal(0.5f, root.GetComponent<Image>()!.Color.A, 2);
        }
        var cm = g.Canvas;
        Assert.True(cm.buttonSetting!.Enabled, when + ": the gear is still switched off");
        float spacing = cm.gridLayoutGroup!.Spacing.Y;
        Assert.True(spacing == CanvasManager.FoldedSpacing || spacing == CanvasManager.UnfoldedSpacing, when + ": the column stands at " + spacing);
        Assert.Equal(spacing == CanvasManager.UnfoldedSpacing, cm.buttonHome!.Owner.ActiveSelf);
        Assert.Equal(0, g.Host.ExceptionCount);
    }

    /// <summary>Esc closes what is open, Space leaves the intro; within a few seconds a level takes taps.</summary>
    private static void AssertUsable(GameHarness g, string when)
    {
        // One key per pass, as a popup can lie over the intro: popups are closed first, and Escape
        // is sent only while one is open, since otherwise it would go home. Passes with neither
        // just wait for the failed level to be rebuilt.
        for (int i = 0; i < 12 && (UIManager.instance!.isAnyUIShow() || g.Game.isGameOver); i++)
        {
            if (g.Scene.FindObjectsOfType<PopupWindow>().Any(w => w.IsWindowOpen)) g.PressKey(Key.Escape);
            else if (g.Intro.UI!.ActiveSelf) g.PressKey(Key.Space);
            g.StepSeconds(0.6);
        }
        Assert.False(UIManager.instance!.isAnyUIShow(), when + ": a window or the intro stays in the way");
        Assert.True(FieldTakesTaps(g), when + ": a tap on the field does not fire");
        // Home and back work too.
        g.PressKey(Key.Escape);
        g.StepSeconds(0.6);
        Assert.True(g.Intro.UI!.ActiveSelf, when + ": Esc does not go home");
        // Leaving the intro again also puts the game back on the field, where the next storm round
        // fires its dots.
        g.PressKey(Key.Space);
        g.StepSeconds(0.6);
        Assert.False(g.Intro.UI.ActiveSelf, when + ": Play does not leave the intro");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_storm_of_presses_around_failures_always_leaves_a_usable_game(int seed)
    {
        using var g = new GameHarness();
        var rnd = new Random(seed);
        int caught = 0;
        // Counts the failures that begin while the cover, the settings column or a popup's
        // backdrop is between its end states, to show that the storm hits what it aims at.
        void OnFail()
        {
            bool popupMoving = g.Scene.FindObjectsOfType<WindowAnimeManager>(includeInactive: true)
                .Any(w => w.MainUI is { ActiveSelf: true } r && r.GetComponent<Image>()!.Color.A is > 0.001f and < 0.499f);
            if (g.Intro.IsTransitioning || !g.Canvas.buttonSetting!.Enabled || popupMoving) caught++;
        }
        // The event is static and outlives this harness, so the handler is removed in the finally
        // block even when an assertion throws.
        GameManager.OnFailStart += OnFail;
        try
        {
            g.PressPlay();
            const int rounds = 14;
            for (int round = 0; round < rounds; round++)
            {
                // Three presses at random frames from a quarter second before the doomed shot to a little after it lands.
                const int shotFrame = 15;
                // Frames run from 0 to 24 around the shot at 15. ToList fixes the draw: without
                // it, every pass over the presses would draw new random ones.
                var presses = Enumerable.Range(0, 3).Select(_ => (Frame: rnd.Next(0, shotFrame + 10), What: (Press)rnd.Next(7))).ToList();
                for (int f = 0; f < 45; f++)
                {
                    // Shots go out at frames 3 and 15, the same 0.2 s apart as in
                    // FireTwoThatCollide.
                    if (f == shotFrame - 12 || f == shotFrame) g.Headless.Tap(g.FireZone);
                    foreach (var p in presses.Where(p => p.Frame == f)) Do(g, p.What);
                    g.StepFrame();
                }
                g.StepSeconds(1.5);
                string when = $"seed {seed}, round {round}: {string.Join(", ", presses.Select(p => p.What + "@" + p.Frame))}";
                AssertSettled(g, when);
                AssertUsable(g, when);
            }
            // Integer division makes this at least 4 for 14 rounds; with fewer, the storm would
            // pass without testing much.
            Assert.True(caught >= rounds / 3, $"only {caught} failures caught an interface transition under way");
        }
        finally { GameManager.OnFailStart -= OnFail; }
    }

    private static void Do(GameHarness g, Press what)
    {
        var cm = g.Canvas;
        // TapButton reads the button's rectangle, so the layout is brought up to date first. No
        // frame is stepped here; the caller does that after all presses of the frame.
        g.Host.Ui.Layout();
        switch (what)
        {
            case Press.Escape: g.Headless.PressKey(Key.Escape); break;
            case Press.Space: g.Headless.PressKey(Key.Space); break;
            case Press.Play: TapButton(g, cm.buttonPlayIntro!); break;
            case Press.Gear: TapButton(g, cm.buttonSetting!); break;
            case Press.Missions: TapButton(g, cm.buttonMission!); break;
            case Press.Home: TapButton(g, cm.buttonHome!); break;
            case Press.Language: TapButton(g, cm.buttonTrans!); break;
        }
    }

    /// <summary>A press and release over the button's centre this frame, whether or not it is showing or covered.</summary>
    private static void TapButton(GameHarness g, Button b)
    {
        // Corners (10, 20) and (50, 40) give a tap at (30, 30).
        var (min, max) = b.RectTransform.WorldRect();
        g.Headless.Tap((min + max) / 2);
    }
}
