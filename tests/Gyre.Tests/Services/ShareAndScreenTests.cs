/*
 * Covers what the player sees on sharing and how the screen behaves. Sharing goes through
 * ShareManager to the desktop share sheet, which copies a text or saves a picture and confirms it
 * in a ScreenNotice; the tests read the clipboard, the folder and the notice. Expected texts come
 * straight from the content files, so they do not depend on the code under test. The last two
 * tests change the window's shape, focus and paused state, and run frames before they check the
 * canvas scaling and the sleep setting.
 */
using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

public class ShareAndScreenTests
{
    private static ScreenNotice Notice(ServicesRun run) => run.G.Get<ScreenNotice>()!;

    /// <summary>
    /// Each link is two settings joined, the address and the application id, and two spaces set off
    /// each store's name. A missing key throws instead of giving an empty part.
    /// </summary>
    private static string ExpectedShareText(ServicesRun run)
    {
        var english = JsonDocument.Parse(File.ReadAllText(run.G.Content.PathOf("localization/English.json"))).RootElement;
        var config = JsonDocument.Parse(File.ReadAllText(run.G.Content.PathOf("build.json"))).RootElement;
        string C(string k) => config.GetProperty(k).GetString()!;
        return english.GetProperty("ShareMsg").GetString() + "  Google Play  " + C("shareGoogleUrl") + C("shareGoogleAppId")
            + "  App Store  " + C("shareAppleUrl") + C("shareAppleAppId");
    }

    [Fact]
    public void The_share_button_puts_the_invitation_on_the_clipboard_with_a_short_confirmation()
    {
        using var run = new ServicesRun();
        // The intro menu has to uncover before its share button can be clicked.
        run.G.StepSeconds(1);
        run.G.Click(run.G.Canvas.buttonShareIntro!);

        var text = ((MemoryClipboard)run.Services.Clipboard!).Text;
        Assert.Equal(ExpectedShareText(run), text);
        // The equality above would also hold if the configured addresses were empty, so the links
        // are checked for their beginning as well.
        Assert.Contains("  Google Play  https://", text);
        Assert.Contains("  App Store  https://", text);
        Assert.Contains("Share", run.Journal.EventNames());
        Assert.True(Notice(run).IsShowing);
        Assert.Equal(English(run, "ShareCopied"), Notice(run).Message);
        // A tenth of a second past the notice's time, so it must have gone by itself.
        run.G.StepSeconds(DesktopShareSheet.NoticeSeconds + 0.1);
        Assert.False(Notice(run).IsShowing);
    }

    private static string English(ServicesRun run, string key) =>
        JsonDocument.Parse(File.ReadAllText(run.G.Content.PathOf("localization/English.json"))).RootElement.GetProperty(key).GetString()!;

    [Fact]
    public void Without_a_clipboard_a_short_notice_says_so_and_the_text_is_not_spread_over_the_screen()
    {
        // Switched off while the services are being set up, so the game never sees a working
        // clipboard.
        using var run = new ServicesRun(services: s => ((MemoryClipboard)s.Clipboard!).Available = false);
        run.G.StepFrame();
        run.G.Get<ShareManager>()!.ShareImg();
        Assert.Equal(English(run, "ShareNotCopied"), Notice(run).Message);
        Assert.True(run.G.LogContains("Share text could not be copied"));
        run.G.StepSeconds(DesktopShareSheet.NoticeSeconds + 0.1);
        Assert.False(Notice(run).IsShowing);
    }

    [Fact]
    public void The_notice_is_small_stays_in_the_bottom_strip_and_goes_with_Esc_or_a_click_without_side_effects()
    {
        // The language is set on the host before the scene loads, so the game starts in German.
        using var run = new ServicesRun(host: h => h.Platform.DeviceLanguage = "German");
        run.Play();
        var g = run.G;
        var share = g.Get<ShareManager>()!;
        share.ShareImg();
        var notice = Notice(run);
        Assert.Equal(global::Localization.VoxLocalization.GetValueOf("ShareCopied"), notice.Message);
        // The comparison above would also pass if another language were loaded; the literal text
        // proves that it is German.
        Assert.Equal("In die Zwischenablage kopiert", notice.Message);

        // Small, and below everything a player plays on or reads in a window.
        var box = notice.Panel!.RectTransform!.WorldRect();
        var banner = g.FindAny("BannerPlaceholder")!.RectTransform!.WorldRect();
        // Y grows upwards, so Max.Y is the top edge. At the default height of 1280 the notice may
        // be at most 89.6 high; the check below allows one unit for rounding.
        Assert.True(box.Max.Y - box.Min.Y <= 0.07f * g.Height, $"notice {box} is not small");
        Assert.True(box.Max.Y <= banner.Max.Y + 1, $"notice {box} rises above the bottom strip {banner}");
        Assert.True(g.Intro.UI is { ActiveSelf: false });

        // Esc takes only the notice away: the game stays in play.
        g.PressKey(Key.Escape);
        Assert.False(notice.IsShowing);
        // A second of play gives a delayed return to the menu time to show itself.
        g.StepSeconds(1);
        Assert.True(g.Intro.UI is { ActiveSelf: false });

        // A click anywhere takes it away too.
        share.ShareImg();
        g.StepFrame();
        Assert.True(notice.IsShowing);
        // The middle of the screen is far from the notice, so this is a click beside it.
        g.Tap(g.Width * 0.5f, g.Height * 0.5f);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void A_set_picture_is_saved_as_a_png_in_the_pictures_folder_instead_of_the_text()
    {
        using var folder = new TempFolder();
        using var run = new ServicesRun(folder: folder.Path);
        run.G.StepFrame();
        var share = run.G.Get<ShareManager>()!;
        // Two pixels of four bytes each: opaque red and half-transparent blue.
        share.image = new Texture("shot", 2, 1, rgba: new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 });
        share.ShareImg();
        // Sharing twice in a row must give two files, so the names have to differ even within the
        // same moment.
        share.ShareImg();

        var files = Directory.GetFiles(Path.Combine(folder.Path, "Pictures"), "Gyre-*.png");
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.True(PngWriter.IsPng(File.ReadAllBytes(f))));
        // No text was shared: the picture takes its place and does not come on top of it.
        Assert.Null(run.Share.LastText);
        Assert.StartsWith("Picture saved to ", Notice(run).Message);
    }

    [Theory]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(720, 1280, 0f)]
    [InlineData(1280, 720, 1f)]
    public void The_canvas_fits_the_height_only_on_screens_wider_than_the_reference_and_follows_the_window(int width, int height, float match)
    {
        // A match of 1 fits the height and 0 the width. The reference is 720 by 1280, and a screen
        // of exactly that shape does not count as wider, so it gives 0.
        using var run = new ServicesRun(width: width, height: height);
        run.G.StepFrame();
        var scaler = run.G.Find("Canvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.MatchWidthOrHeight);

        // A desktop window changes shape: turned on its side, the fit is decided again, and back.
        run.G.Host.Screen.Width = height;
        run.G.Host.Screen.Height = width;
        run.G.StepFrames(3);
        // Width and height are swapped now, so the comparison is turned round too. 1080 by 2400
        // becomes 2400 by 1080, wider than the reference, and gives 1; 1280 by 720 becomes exactly
        // the reference and gives 0.
        Assert.Equal((float)width / height < 1280f / 720 ? 1f : 0f, scaler.MatchWidthOrHeight);
        run.G.Host.Screen.Width = width;
        run.G.Host.Screen.Height = height;
        run.G.StepFrame();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_display_stays_awake_only_while_the_game_is_in_front()
    {
        using var run = new ServicesRun();
        var host = run.G.Host;
        Assert.Equal(ScreenInfo.NeverSleep, host.Screen.SleepTimeout);

        // Focus goes first and the pause follows; on the way back the pause ends first, while the
        // window is still without focus. The log lines below depend on this order.
        host.SetFocused(false);
        run.G.StepFrame();
        host.SetPaused(true);
        run.G.StepFrame();
        Assert.Equal(ScreenInfo.SystemSetting, host.Screen.SleepTimeout);

        host.SetPaused(false);
        run.G.StepFrame();
        host.SetFocused(true);
        run.G.StepFrame();
        Assert.Equal(ScreenInfo.NeverSleep, host.Screen.SleepTimeout);
        var lines = run.G.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("应用程序", StringComparison.Ordinal));
        // In order: focus lost, gone to the background, back in the foreground, focus gained. The
        // exact list also shows that the start itself writes no such line.
        Assert.Equal(new[] { "应用程序失去焦点", "应用程序进入后台", "应用程序切换回前台", "应用程序获得焦点" }, lines);

        host.Quit();
        // Quitting from the front must hand the display back to the system's own setting.
        Assert.Equal(ScreenInfo.SystemSetting, host.Screen.SleepTimeout);
    }
}
