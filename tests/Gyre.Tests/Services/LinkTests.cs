/*
 * Presses the social link buttons in a running game and checks what reaches the opener. The first
 * test reads the expected address from the build settings and counts openings in run.Links, which
 * grows over the whole run. The second swaps in an opener that finds no program and checks both
 * the player's notice and the log line.
 */
using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

/// <summary>Link buttons on the desktop: one page per press, and a visible word when no opener is there.</summary>
public class LinkTests
{
    [Fact]
    public void Each_Facebook_button_opens_the_web_page_once_per_press()
    {
        using var run = new ServicesRun();
        var g = run.G;
        // Read from the same content file as the game's, so a changed address needs no change
        // here.
        var web = JsonDocument.Parse(File.ReadAllText(g.Content.PathOf("build.json"))).RootElement.GetProperty("facebookAddress").GetString()!;
        g.StepSeconds(1);
        g.Click(g.Canvas.buttonFacebookIntro!);
        Assert.Equal(new[] { web }, run.Links);

        g.PressPlay();
        g.StepSeconds(1);
        g.Click(g.Canvas.buttonSetting!);
        g.StepSeconds(1);
        g.Click(g.Canvas.buttonFacebook!);
        Assert.Equal(new[] { web, web }, run.Links);
    }

    [Theory]
    [InlineData("English", "The link could not be opened")]
    [InlineData("Japanese", "リンクを開けませんでした")]
    public void With_no_link_opener_installed_a_short_notice_says_so_and_the_log_tells_why(string language, string notice)
    {
        using var empty = new TempFolder();
        using var run = new ServicesRun(host: h =>
        {
            h.Platform.DeviceLanguage = language;
            // The folder is empty, so xdg-open is missing here even on a machine that has it.
            h.Platform.Links = new SafeLinkOpener(h.Log, opener: "xdg-open", programs: new Executables(empty.Path));
        });
        var g = run.G;
        g.StepSeconds(1);
        g.Click(g.Canvas.buttonTwitterIntro!);
        var shown = g.Get<ScreenNotice>()!;
        Assert.True(shown.IsShowing);
        Assert.Equal(notice, shown.Message);
        Assert.True(g.LogContains("Link could not be opened: xdg-open is not installed."));
    }
}
