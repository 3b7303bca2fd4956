/*
 * Runs the rewarded-ad loader and its coordinator against a simulated ad network and checks which
 * units are requested, when, and what a watched or abandoned video pays. A test starts its own
 * game, steps simulated time, then reads the loader (Rad), the coordinator and the network (Net).
 * RequestedUnits covers the run from its start, so the expected lists include the load made at
 * startup. NextID is the index of the unit to ask for next: it goes up with a load and stops at 2,
 * the last unit.
 */
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Ads;

public class RewardedUnitTests
{
    [Theory]
    // Nothing fills: high, middle, then all for good, one step every 3 s.
    [InlineData(1.0, true, new[] { High, Middle, All, All })]
    // The first load fills within 3 s: the chain stops there.
    [InlineData(1.0, false, new[] { High })]
    // A slow fill: the second load is already on its way and is not cancelled, but nothing follows it.
    [InlineData(4.0, false, new[] { High, Middle })]
    public void The_load_chain_steps_through_the_units_every_three_seconds(double latency, bool noFill, string[] expected)
    {
        // The network is set up through the callback, because the first load goes out during
        // startup and must already meet this latency and fill setting.
        using var g = Start(network: n => { n.LoadLatencySeconds = (float)latency; n.NoFill = noFill; });
        // Loads are due at about 0, 3, 6 and 9 s. Stopping at 10.5 s lets the fourth one fail
        // after its 1 s latency, yet ends before a fifth could be due at 12 s.
        g.StepSeconds(10.5);

        Assert.Equal(expected, RequestedUnits());
        var times = Net.Requests.Select(r => r.RealTime).ToList();
        // One frame of slack either way, since a timer can only fire on a frame. With a single
        // request the loop has nothing to compare.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 3.0 - Frame, 3.0 + Frame);
        if (noFill)
        {
            Assert.Equal(4, ErrorCount(g, "Rewarded ad failed to load an ad with error : No fill"));
            Assert.Null(Rad.AdToShow);
            // Four requests, but the index went 0, 1, 2 and stayed there, which is why the last
            // unit repeats.
            Assert.Equal(2, Rad.NextID);
        }
        else
        {
            Assert.True(Rad.AdToShow!.IsShowable());
            // One load leaves the index at 1 and two leave it at 2, so it equals the request count
            // as long as the cap is not passed.
            Assert.Equal(expected.Length, Rad.NextID);
            Assert.Contains(g.Log.Entries, e => e.Message.StartsWith("Rewarded ad loaded with response : house ads, unit " + High, StringComparison.Ordinal));
            // No further step is scheduled; without this check a chain that was merely late would
            // look stopped.
            Assert.False(Rad.IsCallPending("RequestAds"));
        }
    }

    [Fact]
    public void A_reward_then_a_close_pays_once_and_reloads_from_the_first_two_units()
    {
        using var g = Start();
        // Past the first 3 s step, so the load chain has stopped before the show.
        g.StepSeconds(4);
        Assert.Equal(new[] { High }, RequestedUnits());
        Assert.True(Coordinator.isRADReady());

        Coordinator.PlayMode1Video();
        g.StepFrames(2);
        Assert.True(Net.IsPresenting);
        Assert.Equal(1, g.LogCount("Rewarded ad full screen content opened."));
        Assert.Equal(1, g.LogCount("Rewarded ad recorded an impression."));
        Assert.Equal(1, g.LogCount("Rewarded ad paid 0 USD."));

        var player = Net.Showing!.Player!;
        // Stops half a second short of the end to prove nothing is paid early; the next 0.6 s
        // crosses the end.
        g.StepSeconds(player.Duration - 0.5);
        Assert.Equal(0, Coordinator.RAdstimes);
        g.StepSeconds(0.6);
        Assert.Equal(1, Coordinator.RAdstimes);
        // The reward puts the index back to 0, so the reload after the close begins with High
        // again.
        Assert.Equal(0, Rad.NextID);
        Assert.True(Net.IsPresenting); // the video stays up until the player closes it

        g.Click(player.CloseButton);
        g.StepFrame();
        Assert.False(Net.IsPresenting);
        Assert.Null(g.FindAny("HouseAdOverlay"));
        // These two messages differ only in the case of "Ad"; both are expected, once each.
        Assert.Equal(1, g.LogCount("Rewarded ad full screen content closed."));
        Assert.Equal(1, g.LogCount("Rewarded Ad full screen content closed."));
        Assert.Equal(new[] { High, High, Middle }, RequestedUnits());
        Assert.Equal(2, Rad.NextID);

        // Time for a late or repeated reward to show up before the totals are read again.
        g.StepSeconds(8);
        Assert.Equal(new[] { "RewardVideo-1", "Ads1" }, AdEvents());
        Assert.Equal(1, Coordinator.RAdstimes);
        Assert.Equal(1, g.Prefs.GetInt("RAdstimes"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_closed_early_pays_nothing_and_reloads_from_the_current_unit(bool withEscape)
    {
        using var g = Start();
        g.StepSeconds(4);
        Assert.Equal(1, Rad.NextID);
        Coordinator.PlayMode0Video();
        g.StepFrames(2);
        var player = Net.Showing!.Player!;
        // A paused application holds the countdown.
        g.Host.SetPaused(true);
        // Longer than the whole video, so a countdown that ignored the pause would finish here.
        g.StepSeconds(player.Duration + 1);
        g.Host.SetPaused(false);
        g.StepSeconds(player.Duration / 2);
        // Only the half stepped after the pause counts; the margin takes in the two frames played
        // before it.
        Assert.InRange(player.Elapsed, player.Duration / 2 - 0.1, player.Duration / 2 + 0.1);
        if (withEscape) g.PressKey(Key.Escape);
        else g.Click(player.CloseButton);
        // A full duration after the close: a countdown still running would pay out now.
        g.StepSeconds(player.Duration);

        Assert.False(Net.IsPresenting);

        Assert.Equal(0, Coordinator.RAdstimes);
        Assert.False(g.Prefs.HasKey("RAdstimes"));
        Assert.Empty(AdEvents());
        // No reward means no reset: the index stood at 1, so the two reloads ask for Middle and
        // All.
        Assert.Equal(new[] { High, Middle, All }, RequestedUnits());
        Assert.Equal(2, Rad.NextID);
    }

    [Fact]
    public void Ready_to_show_keeps_a_held_ad_and_loads_only_when_there_is_none()
    {
        using var g = Start(network: n => n.NoFill = true);
        g.StepSeconds(0.5);
        int before = Net.Requests.Count;
        Assert.False(Rad.readyToShow());
        // Asking without an ad sends one load at once, without waiting for the three-second step.
        Assert.Equal(before + 1, Net.Requests.Count);

        Net.NoFill = false;
        // Ends at about 2 s, before the next chain step, so the ad held now comes from a load that
        // was already out.
        g.StepSeconds(1.5);
        Assert.NotNull(Rad.AdToShow);
        int held = Net.Requests.Count;
        Assert.True(Rad.readyToShow());
        Assert.True(Rad.readyToShow());
        Assert.Equal(held, Net.Requests.Count);

        // A second start keeps the held ad and only resets the unit index.
        var ad = Rad.AdToShow;
        Rad.RADStart();
        Assert.Same(ad, Rad.AdToShow);
        Assert.Equal(0, Rad.NextID);
        Assert.Equal(held, Net.Requests.Count);
    }

    [Fact]
    public void Show_requests_without_an_ad_or_with_a_failed_show_pay_nothing_and_reload()
    {
        using var g = Start(network: n => n.NoFill = true);
        g.StepSeconds(0.5);
        int before = Net.Requests.Count;
        Coordinator.PlayMode0Video();
        Assert.Equal(1, g.LogCount("Reward based video ad is not ready yet"));
        // The refused show itself triggers one load.
        Assert.Equal(before + 1, Net.Requests.Count);
        Assert.False(Net.IsPresenting);

        Net.NoFill = false;
        g.StepSeconds(1.5);
        // Set by hand so that the reload after the failed show starts at High, whatever the loads
        // above left behind.
        Rad.NextID = 0;
        int loaded = Net.Requests.Count;
        Net.FailNextShow = "The display is busy.";
        Coordinator.PlayMode0Video();
        g.StepFrames(2);

        Assert.False(Net.IsPresenting);
        Assert.Equal(2, ErrorCount(g, "Rewarded ad failed to open full screen content with error : The display is busy."));
        // Skipping the requests counted before the show leaves only the two reloads that its
        // failure caused.
        Assert.Equal(new[] { High, Middle }, RequestedUnits().Skip(loaded));
        Assert.Equal(0, Coordinator.RAdstimes);
    }

    [Fact]
    public void The_banner_strip_is_hidden_at_start_but_keeps_its_place_for_the_tap_filter()
    {
        using var g = Start();
        var strip = Brindle.CommonToolComponents.BAD.BADs!.bannerImg!;
        Assert.True(strip.ActiveSelf);
        g.StepFrame();
        Assert.False(strip.ActiveSelf);
        // Read while the strip is inactive: hiding it must leave size, anchor and offset as they
        // were.
        var rt = strip.RectTransform!;
        Assert.Equal(new System.Numerics.Vector2(640, 100), rt.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), rt.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(0, 50), rt.AnchoredPosition);
    }
}
