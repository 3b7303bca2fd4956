/*
 * Follows the consent flow from game start to its effect on the ad units, the consent adapters and
 * the stored choice. Each test starts the game scene in a chosen region, steps it until the flow
 * has run, and reads the outcome from the desktop consent service and the recording adapters. The
 * preference "Ump" holds the run count that decides whether a player is asked. The folder for the
 * choice file is a static setting shared through AdsKit, so it has to be set before a game starts
 * and is cleared after each test.
 */
using System.Text;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Testing;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Ads;

public sealed class ConsentFlowTests : IDisposable
{
    /// <summary>
    /// The name is unique for each test case, as xUnit makes a new instance for every one, so files
    /// left by one case cannot affect another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gyre-consent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The static folder must go back to null, or later games would read and write a choice file.
    /// Tests that keep the choice in memory create no folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        AdsKit.SavedFilesFolder = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Null leaves the key out altogether, which stands for a game that has never run.
    /// </summary>
    private static MemoryPreferenceStore Runs(int? ump)
    {
        var s = new MemoryPreferenceStore();
        if (ump is { } u) s.SetInt("Ump", u);
        return s;
    }

    private static bool ButtonShown => SettingManager.instance!.BtnUmp!.ActiveSelf;

    /// <summary>
    /// The run count goes from nothing to 1, from 1 to 2, and then stays at 2. Both "UK" and "GB"
    /// count as the region, while lower-case "gb" and an empty code do not. Only a missing count in
    /// the region leads to a question.
    /// </summary>
    [Theory]
    [InlineData("DE", null, 1, true)]
    [InlineData("DE", 1, 2, false)]
    [InlineData("DE", 2, 2, false)]
    [InlineData("UK", null, 1, true)]
    [InlineData("GB", null, 1, true)]
    [InlineData("US", null, 1, false)]
    [InlineData("gb", null, 1, false)]
    [InlineData("", null, 1, false)]
    public void Each_start_advances_the_run_count_starts_the_units_and_asks_only_a_first_run_in_the_region(string region, int? runsBefore, int runsAfter, bool asked)
    {
        using var g = Start(region, Runs(runsBefore));
        g.StepSeconds(1);
        // Being in the region is not the same as being asked: DE on a later run shows the button
        // but no form.
        bool inRegion = UmpManager.instance!.IsUserFromEEAOrUK();

        Assert.Equal(runsAfter, g.Prefs.GetInt("Ump"));
        Assert.True(Coordinator.isAdReady);
        Assert.True(UmpManager.instance.allStart);
        Assert.Equal(new[] { High }, RequestedUnits()); // the units were started once, not again by the consent-given path
        Assert.Equal(asked ? 1 : 0, Consent.UpdateCount);
        Assert.Equal(asked, Consent.IsFormShown);
        Assert.Equal(inRegion, ButtonShown);
        if (inRegion)
        {
            Assert.Empty(KeyValue.Calls);
            Assert.Empty(Flags.Calls);
        }
        else
        {
            // Outside the region both adapters are told without a question, and the calls are
            // compared in the order they were made.
            Assert.Equal(new[] { "gdpr.consent=true", "privacy.consent=true" }, KeyValue.Calls);
            Assert.Equal(new[] { "initialise", "user consent = true", "age restricted = true", "do not sell = true" }, Flags.Calls);
            Assert.True(g.LogContains("Key-value consent adapter: gdpr.consent = true"));
        }
    }

    [Fact]
    public void The_first_run_form_takes_a_choice_keeps_taps_off_the_play_field_and_restarts_the_units()
    {
        using var g = Start("DE");
        g.StepSeconds(2);
        Assert.False(Consent.LastParameters!.UnderAgeOfConsent);
        var form = Consent.Form!;
        Assert.True(UIManager.instance!.isAnyUIShow());
        // The units started before the player answered, and the first request has moved the index
        // on from 0 to 1. The 0 after consent therefore proves a restart.
        Assert.Equal(1, Rad.NextID);

        g.Click(form.ConsentButton);
        g.StepFrames(2);
        Assert.False(Consent.IsFormShown);
        Assert.Null(g.FindAny("ConsentForm"));
        Assert.Equal(ConsentChoiceStore.Consented, Consent.Store.Choice);
        Assert.Equal(0, Rad.NextID); // started again; the held video is kept
        Assert.Equal(new[] { High }, RequestedUnits());
        Assert.Empty(KeyValue.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_button_asks_again(bool formAvailable)
    {
        // A stored count of 2 means the start itself asks nothing, so the counts below come from
        // the button press alone.
        using var g = Start("DE", Runs(2));
        Play(g);
        g.WaitForAd();
        Assert.True(ButtonShown);
        // Set before the click, since the answer decides whether the form is opened or the button
        // hidden.
        Consent.FormAvailableOverride = formAvailable;
        Assert.Equal(1, Rad.NextID);

        g.Click(SettingManager.instance!.BtnUmp!.GetComponent<Kestrow.Engine.UI.Button>()!);
        Assert.Equal(1, Consent.ClearCount);
        Assert.Equal(1, Consent.UpdateCount);
        Assert.Equal(formAvailable, ButtonShown);
        // With a form the index stays at 1 until the player has chosen; it is 0 only after the
        // choice further down.
        Assert.Equal(formAvailable ? 1 : 0, Rad.NextID); // without a form the units start again at once

        // The form needs some time to appear, and the same wait shows that none comes when it is
        // unavailable.
        g.StepSeconds(1);
        if (!formAvailable)
        {
            Assert.False(Consent.IsFormShown);
            return;
        }
        Assert.True(Consent.IsFormShown);
        // Neither a tap on the form nor the one on its button reaches the play field.
        int dots = g.Game.Arrows.Count;
        g.Tap(g.Width * 0.5f, g.Height * 0.7f);
        g.Click(Consent.Form!.DoNotConsentButton);
        g.StepFrame();
        Assert.Equal(dots, g.Game.Arrows.Count);
        Assert.False(Consent.IsFormShown);
        Assert.Equal(ConsentChoiceStore.Declined, Consent.Store.Choice);
        Assert.Equal(0, Rad.NextID);
        Assert.True(ButtonShown);
        Assert.Equal(1, g.LogCount("Consent: the player chose 'no-consent'."));
    }

    [Fact]
    public void The_choice_is_kept_in_its_own_file_and_a_damaged_file_asks_again()
    {
        // Start reads this when it builds the game, so it must be set first.
        AdsKit.SavedFilesFolder = _folder;
        var file = Path.Combine(_folder, ConsentChoiceStore.FileName);
        using (var g = Start("DE"))
        {
            g.StepSeconds(1);
            g.Click(Consent.Form!.ConsentButton);
        }
        Assert.Contains("\"consent\"", File.ReadAllText(file));

        // A fresh preference store makes it a first run again, but the stored choice means no form.
        using (var g = Start("DE"))
        {
            g.StepSeconds(1);
            // The consent state is still updated on this first run; it is the stored choice that
            // keeps the form away.
            Assert.Equal(1, Consent.UpdateCount);
            Assert.False(Consent.IsFormShown);
            Assert.True(Consent.AdsMayBeRequested);
        }

        // The closing brace is missing, so the text cannot be parsed as JSON.
        File.WriteAllText(file, "{\"choice\": 7", Encoding.UTF8);
        using (var g = Start("DE"))
        {
            g.StepSeconds(1);
            Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is damaged", StringComparison.Ordinal));
            Assert.True(Consent.IsFormShown);
            // The damaged file is kept under a new name, and the player is asked as if no choice
            // had been stored.
            Assert.Single(Directory.GetFiles(_folder, "consent.json.bad-*"));
        }
    }

    /// <summary>
    /// The first row fails the update, the second the form that follows it. Both end with no form
    /// and one logged error.
    /// </summary>
    [Theory]
    [InlineData(true, "Consent error 2: The consent server cannot be reached.")]
    [InlineData(false, "Consent error 4: The form could not be loaded.")]
    public void Consent_errors_are_logged_and_the_flow_stops_with_the_units_already_started(bool updateFails, string logged)
    {
        using var g = Start("DE");
        // The failure has to be set before the first step, because the flow runs during the frames
        // that follow.
        if (updateFails) Consent.FailNextUpdate = "The consent server cannot be reached.";
        else Consent.FailNextForm = "The form could not be loaded.";
        g.StepSeconds(1);

        Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message == logged);
        Assert.False(Consent.IsFormShown);
        Assert.True(Coordinator.isAdReady);
        // A single request shows that the units started and that the error did not make them ask
        // again.
        Assert.Equal(new[] { High }, RequestedUnits());
    }
}
