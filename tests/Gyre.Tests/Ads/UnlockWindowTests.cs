/*
 * Checks the window that lets a stuck player skip a level by watching a video: when its button
 * appears, what the reward changes, and what happens with no level running or no video loaded. The
 * tests open the window, click its watch button, let the video run out, then read the preferences,
 * the mission count and the event log. The reward arrives at the end of the video, before the
 * player closes it, so game and overlay are checked separately.
 */
using Brindle.CommonToolComponents;
using Kestrow.Gyre;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Ads;

public class UnlockWindowTests
{
    [Fact]
    public void Six_failures_bring_the_button_and_a_watched_video_skips_the_level()
    {
        var store = new Kestrow.Engine.MemoryPreferenceStore();
        // Level 3 is already reached while level 1 is played, which leaves room to move on without
        // winning.
        store.SetInt("LEVEL", 3);
        store.SetInt("LEVEL_PLAYED", 1);
        using var g = Start(store: store);
        Play(g);
        var button = g.Canvas.buttonUnlock!.Owner;
        // Five losses are one short of what the button needs; the sixth brings it.
        for (int i = 1; i <= 5; i++) LoseLevel(g);
        Assert.False(button.ActiveSelf);
        LoseLevel(g);
        Assert.Equal(6, g.Game.failNum);
        Assert.True(button.ActiveSelf);

        // Moving to another level keeps the count, and so the button.
        g.Click(g.Canvas.buttonNextLevel!);
        g.StepSeconds(1.0);
        Assert.Equal(2, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.True(button.ActiveSelf);

        g.WaitForAd();
        OpenWindowAndWatch(g);
        Assert.True(Net.IsPresenting);
        // A shot takes one dot away, so an unchanged count means the tap did not reach the game
        // beneath the video.
        int dots = g.Game.Arrows.Count;
        g.TapFireZone();
        Assert.Equal(dots, g.Game.Arrows.Count);

        var player = Net.Showing!.Player!;
        g.StepSeconds(player.Duration + 0.1);
        Assert.Equal(1, Coordinator.RAdstimes);
        Assert.Equal(0, g.Game.failNum);
        g.StepSeconds(1.5);
        Assert.False(UnlockManager.Instance!.IsWindowOpen);
        Assert.Equal(3, g.Prefs.GetInt("LEVEL_PLAYED"));
        // Skipping level 2 moves play to level 3, but the highest level was 3 already and must not
        // rise.
        Assert.Equal(3, g.Prefs.GetInt("LEVEL"));
        Assert.False(button.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt("missionNum5"));
        Assert.Equal(new[] { "RewardVideo-0", "Ads1" }, AdEvents());
        Assert.Contains("level2", Events());

        // The window has closed and the next level runs, but the video still covers the game.
        dots = g.Game.Arrows.Count;
        g.TapFireZone();
        Assert.Equal(dots, g.Game.Arrows.Count);
        g.Click(player.CloseButton);
        g.TapFireZone();
        Assert.Equal(dots - 1, g.Game.Arrows.Count);
    }

    [Fact]
    public void Two_unlocks_in_a_row_each_skip_one_level()
    {
        using var g = Start();
        Play(g);
        // Play starts at level 1, so the first pass must end on 2 and the second on 3.
        for (int level = 2; level <= 3; level++)
        {
            // Opens the window directly, without the six losses that bring its button.
            UnlockManager.Instance!.UIShow();
            g.StepSeconds(0.4);
            g.WaitForAd();
            g.Click(WatchButton(g));
            g.StepFrames(2);
            WatchToEndAndClose(g);
            g.StepSeconds(1.5);
            Assert.Equal(level, g.Prefs.GetInt("LEVEL"));
            Assert.Equal(level, g.Prefs.GetInt("LEVEL_PLAYED"));
            Assert.False(UnlockManager.Instance.IsWindowOpen);
            Assert.False(g.Game.isGameOver);
        }
        Assert.Equal(2, Coordinator.RAdstimes);
        Assert.Equal(2, g.Prefs.GetInt("missionNum5"));
    }

    [Fact]
    public void A_reward_while_no_level_runs_closes_the_window_and_skips_nothing()
    {
        using var g = Start();
        g.StepSeconds(1);
        Assert.True(g.Game.isGameOver); // still on the intro menu
        UnlockManager.Instance!.UIShow();
        g.StepSeconds(0.4);
        g.WaitForAd();
        g.Click(WatchButton(g));
        g.StepFrames(2);
        WatchToEndAndClose(g);
        g.StepSeconds(1.5);

        Assert.False(UnlockManager.Instance.IsWindowOpen);
        Assert.Equal(1, Coordinator.RAdstimes);
        Assert.Equal(1, g.Prefs.GetInt("missionNum5"));
        Assert.Equal(new[] { "RewardVideo-0", "Ads1" }, AdEvents());
        // A skipped level logs its own number, as "level2" does above, so "level1" here would mean
        // the skip had happened.
        Assert.DoesNotContain("level1", Events());
        Assert.Equal(1, g.Prefs.GetInt("LEVEL"));
        Assert.Equal(1, g.Prefs.GetInt("LEVEL_PLAYED"));
        // Both lists run in parallel, so the index finds each sound's volume; plays at zero volume
        // are ignored.
        Assert.DoesNotContain("sounds/success", g.SoundsPlayed.Where((_, i) => g.Audio.Played[i].Volume > 0));
    }

    [Fact]
    public void Watching_with_no_video_loaded_keeps_the_window_open()
    {
        // With no fill at all, the click on the watch button is certain to find no ad.
        using var g = Start(network: n => n.NoFill = true);
        Play(g);
        UnlockManager.Instance!.UIShow();
        g.StepSeconds(0.4);
        g.Click(WatchButton(g));
        g.StepSeconds(1);
        Assert.True(UnlockManager.Instance.IsWindowOpen);
        Assert.False(Net.IsPresenting);
        Assert.Equal(1, g.LogCount("Reward based video ad is not ready yet"));
        Assert.Equal(0, Coordinator.RAdstimes);
    }
}
