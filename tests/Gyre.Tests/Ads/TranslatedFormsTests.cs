/*
 * Starts the game on a device set to a given language and compares the texts on the consent form
 * and the house video with that language's JSON strings file. The test follows a first run in
 * order: answer the form, wait for a video, read its overlay at the start, halfway and after the
 * end. Net and Consent from AdsKit refer to the current harness, so they work only while the game
 * made here is running.
 */
using System.Text.Json;
using Kestrow.Engine.UI;
using Brindle.CommonToolComponents;
using Kestrow.Gyre.Testing;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Ads;

/// <summary>The consent form and the house video speak the player's language: every text on them comes from the strings file.</summary>
public sealed class TranslatedFormsTests
{
    /// <summary>
    /// Expects one flat object of string values; a nested object or a number would make GetString
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Strings(GameHarness g, string language) =>
        JsonDocument.Parse(File.ReadAllText(g.Content.PathOf($"localization/{language}.json"))).RootElement
            .EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);

    /// <summary>
    /// Hidden texts are included, so an untranslated label cannot slip by because it is switched
    /// off; empty ones are dropped.
    /// </summary>
    private static List<string> TextsUnder(string name, GameHarness g) =>
        g.FindAny(name)!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).Where(v => v.Length > 0).ToList();

    [Theory]
    [InlineData("German")]
    [InlineData("Arabic")]
    [InlineData("Japanese")]
    public void A_first_start_shows_the_consent_form_and_the_video_in_the_players_language(string language)
    {
        // Builds the harness itself because AdsKit.Start sets the region but not the device
        // language.
        var setup = new Kestrow.Gyre.GameSetup { Services = new Kestrow.Gyre.DesktopServices() };
        using var g = new GameHarness(configure: h => { h.Platform.RegionCode = "DE"; h.Platform.DeviceLanguage = language; }, setup: setup);
        var s = Strings(g, language);
        g.StepSeconds(2);

        var form = TextsUnder("ConsentForm", g);
        // Both sides are sorted, so order on screen does not matter, but a missing, extra or
        // repeated text fails.
        Assert.Equal(new[] { s["ConsentTitle"], s["ConsentBody"], s["BtnConsent"], s["BtnDoNotConsent"] }.Order(), form.Order());
        g.Click(Consent.Form!.ConsentButton);
        g.StepFrames(2);

        g.WaitForAd();
        ADManager.instance!.PlayMode0Video();
        g.StepFrames(2);
        var player = Net.Showing!.Player!;
        // The seconds left are rounded up, so 14.2 reads as 15. No frame may pass between this and
        // reading the overlay, or the number could change.
        var countdown = s["AdRewardIn"].Replace("{0}", ((int)Math.Ceiling(player.Duration - player.Elapsed)).ToString());
        var playing = TextsUnder("HouseAdOverlay", g);
        Assert.Contains(countdown, playing);
        // The countdown's bar grows the way the language reads.
        g.StepSeconds(player.Duration / 2);
        var bar = g.FindAny("HouseAdOverlay")!.Transform.Find("Progress")!;
        var (barMin, barMax) = bar.Owner.RectTransform!.WorldRect();
        var (fillMin, fillMax) = bar.Find("Fill")!.Owner.RectTransform!.WorldRect();
        // About half the video has played, so the fill should be near half the bar; on a bar 200
        // wide, 60 to 140 is accepted.
        Assert.InRange(fillMax.X - fillMin.X, 0.3f * (barMax.X - barMin.X), 0.7f * (barMax.X - barMin.X));
        // Arabic reads from right to left, so the fill is held to the bar's right edge and grows
        // leftwards; the other languages start at the left.
        if (language == "Arabic") Assert.Equal(barMax.X, fillMax.X, 1);
        else Assert.Equal(barMin.X, fillMin.X, 1);
        Assert.Contains(s["AdLearnMore"], playing);
        Assert.Contains(s["AdNoRewardYet"], playing);
        // Which of the four house adverts is shown is left open.
        Assert.Contains(playing, t => t == s["AdPipburst"] || t == s["AdTilefall"] || t == s["AdOrbitron"] || t == s["AdWordmoss"]);

        g.StepSeconds(player.Duration + 0.1);
        var done = TextsUnder("HouseAdOverlay", g);
        Assert.Contains(s["AdRewardEarned"], done);
        Assert.Contains(s["AdDone"], done);
        Assert.Contains(s["AdCloseToContinue"], done);
        // Nothing English is left on it (the advertised game's name and the numbers are the same in every language).
        var english = Strings(g, "English");
        // A text that is the same in both languages is let through by the second condition.
        Assert.DoesNotContain(done.Concat(playing), t => english.ContainsValue(t) && !s.ContainsValue(t));
    }
}
