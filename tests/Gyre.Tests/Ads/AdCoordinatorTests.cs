/*
 * Checks when the ad coordinator offers rewarded videos and how it counts the rewards earned. The
 * tests run the real game scene through the AdsKit helpers: EarnReward waits for a video, plays it
 * to the end and closes it, and the results are read from the coordinator, the stored preferences
 * and the analytics events.
 */
using Kestrow.Engine;
using Kestrow.Gyre;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Ads;

public class AdCoordinatorTests
{
    [Fact]
    public void Nothing_is_offered_or_loaded_until_the_ad_service_has_started()
    {
        using var g = Start(network: n => n.StartLatencySeconds = 30);
        g.StepSeconds(5);
        Assert.False(Coordinator.isAdReady);
        Assert.False(Coordinator.isRADReady());
        Assert.Empty(Net.Requests);

        // 5 + 26 = 31 seconds passes the 30 second start delay. Only then is a unit requested, and
        // just the high one.
        g.StepSeconds(26);
        Assert.True(Coordinator.isAdReady);
        Assert.Equal(new[] { High }, RequestedUnits());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rewards_of_the_counting_kinds_are_counted_and_stored_but_unlock_nothing(int kind)
    {
        using var g = Start();
        Play(g);
        g.EarnReward(kind);
        g.StepSeconds(1.5);

        Assert.Equal(kind, Coordinator.rewardVideoType);
        // The kind is sent first, then the running total, which is 1 on a fresh store.
        Assert.Equal(new[] { "RewardVideo-" + kind, "Ads1" }, AdEvents());
        Assert.Equal(0, g.Prefs.GetInt("missionNum5"));
        Assert.Equal(1, Coordinator.RAdstimes);
        Assert.Equal(1, g.Prefs.GetInt("RAdstimes"));
        Assert.False(g.Game.isGameOver);
        Assert.Equal(1, g.Prefs.GetInt("LEVEL_PLAYED"));
    }

    [Fact]
    public void The_reward_count_survives_a_restart()
    {
        // Both games share this store, so it is the only thing that carries the count over. The
        // first game is disposed before the second starts.
        var store = new MemoryPreferenceStore();
        using (var g = Start(store: store))
        {
            for (int i = 0; i < 3; i++) g.EarnReward(1);
            g.StepSeconds(1);
            Assert.Equal(new[] { "RewardVideo-1", "Ads1", "RewardVideo-1", "Ads2", "RewardVideo-1", "Ads3" }, AdEvents());
            Assert.Equal(3, store.GetInt("RAdstimes"));
        }
        using (var g = Start(store: store))
        {
            g.StepFrame();
            Assert.Equal(3, Coordinator.RAdstimes);
            g.EarnReward(3);
            g.StepSeconds(1);
            // The new game's event list holds only its own events, but the total goes on from the
            // stored 3 to 4.
            Assert.Equal(new[] { "RewardVideo-3", "Ads4" }, AdEvents());
            Assert.Equal(4, store.GetInt("RAdstimes"));
        }
    }
}
