/*
 * Tests when the rating prompt opens, which buttons it offers and what each one leaves in the
 * preferences. Start launches a game and enters play; a win or a direct call then opens the
 * prompt, and Layout sums up the visible buttons in four characters. The automatic prompt offers
 * Never and Auto, and Auto asks the review service for a review. If that request fails, the prompt
 * comes back with Normal, Close and Never. Outcomes are read from the preference store, which one
 * test shares between two runs.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Services;

namespace Gyre.Tests.Services;

public class RatePromptTests
{
    private static RateUsManger Rate => RateUsManger.instance!;

    /// <summary>
    /// Passing a store lets a test carry preferences from one run to the next, and services lets it
    /// adjust the player services before play begins.
    /// </summary>
    private static ServicesRun Start(PreferenceStore? store = null, Action<PlayerServices>? services = null)
    {
        var run = new ServicesRun(store, services);
        run.Play();
        return run;
    }

    /// <summary>Which of Normal, Close, Never, Auto are shown, as "NCVA" letters or '-'.</summary>
    private static string Layout() =>
        string.Concat(new[] { (Rate.NormalBtn, 'N'), (Rate.CloseBtn, 'C'), (Rate.NeverBtn, 'V'), (Rate.AutoBtn, 'A') }
            .Select(b => b.Item1!.ActiveSelf ? b.Item2 : '-'));

    /// <summary>
    /// Steps one frame after the click so that its effects are in place; closing or reopening a
    /// window takes longer, and tests step further for that.
    /// </summary>
    private static void Click(ServicesRun run, SceneObject? button)
    {
        run.G.Click(button!.GetComponent<Button>()!);
        run.G.StepFrame();
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(1500, true)] // the game controller's level is the record number, 400 here
    public void The_prompt_shows_by_itself_at_the_first_win_from_level_15(int level, bool shows)
    {
        using var run = Start();
        run.Win(level);
        Assert.Equal(shows, Rate.IsWindowOpen);
        // The preference is written as soon as the prompt appears, before any button is pressed.
        Assert.Equal(shows ? 1 : 0, run.G.Prefs.GetInt(RateUsManger.AutoShowRateKey));
        if (!shows) return;
        Assert.Equal("--VA", Layout());
        // Shown without the opening animation, but in place: panel centred, backdrop dimmed.
        var anime = Rate.GetComponent<Kestrow.Gyre.WindowAnimeManager>()!;
        Assert.Equal(0, anime.WindowUI!.RectTransform!.AnchoredPosition.X);
        Assert.Equal(0.5f, anime.MainUI!.GetComponent<Image>()!.Color.A);
        Assert.True(Kestrow.Gyre.UIManager.instance!.isAnyUIShow());
        run.G.StepFrame();
        Assert.Equal("Rate now", Rate.AutoBtn!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Never", Rate.NeverBtn!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Enjoying Gyre? Please take a moment to rate it!", Rate.UIObj!.Transform.Find("Panel")!.Find("Text")!.Owner.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void After_showing_once_a_later_win_does_nothing()
    {
        using var run = Start();
        run.Win(15);
        Click(run, Rate.NeverBtn);
        run.G.StepSeconds(0.5);
        Assert.False(Rate.IsWindowOpen);
        // Level 16 would qualify by itself, so only the earlier showing can keep the prompt
        // closed.
        run.Win(16);
        run.G.StepFrame();
        Assert.False(Rate.IsWindowOpen);
    }

    [Fact]
    public void Rate_now_on_a_desktop_fails_over_to_the_store_prompt()
    {
        using var run = Start();
        run.Win(20);
        Click(run, Rate.AutoBtn);
        // The review is requested once at the click, but its failure is handled only in the frames
        // that follow.
        Assert.Equal(1, run.Review.Requests);
        run.G.StepSeconds(0.5);
        Assert.Equal(1, run.G.Log.Count("requestFlowOperation:StoreAppNotFound"));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, run.G.Prefs.GetInt(RateUsManger.InAppRateKey, -1));
        Assert.True(Rate.IsWindowOpen);
        Assert.Equal("NCV-", Layout());
        Assert.Equal(0, run.Review.Launches);
    }

    [Fact]
    public void Never_on_the_fallback_is_remembered_for_later_runs_but_this_run_can_still_show_it()
    {
        var store = new MemoryPreferenceStore();
        using (var run = Start(store))
        {
            // Asks for a review directly, without a win, so the fallback appears while the
            // automatic prompt has not yet been used in this run.
            Rate.OpenReview();
            run.G.StepSeconds(0.5);
            Assert.Equal("NCV-", Layout());
            Click(run, Rate.NeverBtn);
            Assert.Equal(1, store.GetInt(RateUsManger.AutoShowRateKey));
            run.G.StepSeconds(0.5);
            Assert.False(Rate.IsWindowOpen);

            // The stored 1 does not hold back the current run: the win still opens the automatic
            // prompt.
            run.Win(15);
            Assert.True(Rate.IsWindowOpen);
            Assert.Equal("--VA", Layout());
        }
        using (var run = Start(store))
        {
            // The new run over the same store starts with num at 1, and now the same win leaves
            // the prompt closed.
            Assert.Equal(1, Rate.num);
            run.Win(15);
            Assert.False(Rate.IsWindowOpen);
        }
    }

    [Fact]
    public void The_store_button_opens_the_store_page_and_leaves_the_prompt_open()
    {
        using var run = Start();
        Rate.RateUIShow();
        run.G.StepSeconds(0.5);
        // Opened this way, the prompt has no Never button, unlike the fallback after a failed
        // review.
        Assert.Equal("NC--", Layout());
        Click(run, Rate.NormalBtn);
        Assert.Equal(new[] { Rate.Link }, run.Links);
        Assert.StartsWith("https://", run.Links[0]);
        Assert.Equal(1, run.G.Prefs.GetInt(RateUsManger.AutoShowRateKey));
        run.G.StepSeconds(0.5);
        Assert.True(Rate.IsWindowOpen);
        Click(run, Rate.CloseBtn);
        run.G.StepSeconds(0.5);
        Assert.False(Rate.IsWindowOpen);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoError, 1, true)]
    [InlineData(ReviewErrorCode.ErrorLaunchingFlow, -1, false)]
    public void A_review_that_starts_records_its_outcome_and_keeps_the_prompt_closed(ReviewErrorCode launch, int inAppRate, bool overLine)
    {
        // The desktop service's request fails unless told otherwise, so the error is cleared here
        // to reach the launch step, whose result each case then sets.
        using var run = Start(services: s => ((Kestrow.Gyre.Services.Desktop.DesktopReviewService)s.Review).RequestError = ReviewErrorCode.NoError);
        run.Review.LaunchError = launch;
        run.Win(15);
        Click(run, Rate.AutoBtn);
        run.G.StepSeconds(0.5);
        Assert.Equal(1, run.Review.Launches);
        // A successful launch stores 1. After a launch error the value read is -1, the same as for
        // a missing key, and no "open review over !" line is logged.
        Assert.Equal(inAppRate, run.G.Prefs.GetInt(RateUsManger.InAppRateKey, -1));
        Assert.Equal(overLine ? 1 : 0, run.G.Log.Count("open review over !"));
        // Unlike a failed request, a failed launch does not bring up the store prompt.
        Assert.False(Rate.IsWindowOpen);
    }
}
