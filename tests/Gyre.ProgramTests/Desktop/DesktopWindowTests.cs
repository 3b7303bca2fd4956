/*
 * Runs the built game as a child process and judges it from outside: by exit code, printed text,
 * the files left in its preferences folder and the pixels of its screenshots. The tests that start
 * it pass options, and where needed a script written under the temporary folder, to
 * GyreProcess.Run, which returns only once the process has ended. Passing the display of the
 * shared XServer fixture lets the game open a window, while leaving it out removes DISPLAY from
 * the child's environment. The window tests then decode the screenshots and compare them through
 * ToSk, Near and InkInRows, with the gallery's expected positions computed for the same window
 * size as the run.
 */
using Gyre.ProgramTests.Localization;
using Kestrow.Gyre.Testing;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Audio;
using Kestrow.Engine.Desktop.Gallery;
using SkiaSharp;

namespace Gyre.ProgramTests.Desktop;

/// <summary>The real game binary: command-line errors, a headless run, and the gallery in a window under Xvfb.</summary>
public sealed class DesktopWindowTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer _x;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and no saved file leaks from one run into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests(XServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // An IOException here is swallowed so that a failed cleanup does not turn a passing test
        // into a failing one; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("wait 1\ntap 10\nquit\n", 3, "line 2", "tap 10")]
    [InlineData("# fine\nscreenshot a.png\nkey PAGEUP\n", 3, "line 3", "key PAGEUP")]
    public void A_malformed_script_stops_before_the_game_starts(string script, int exitCode, string where, string text)
    {
        var path = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(path, script);
        var prefs = Path.Combine(_dir, "prefs");
        var r = GyreProcess.Run(["--script", path, "--prefs", prefs]);
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(where, r.Errors);
        Assert.Contains(text, r.Errors);
        // Nothing of the game ran: no saved files were written.
        Assert.False(File.Exists(Path.Combine(prefs, SavedFiles.PreferencesFile)));
    }

    [Fact]
    public void Bad_options_and_a_missing_script_are_refused()
    {
        var bad = GyreProcess.Run(["--scene", "nowhere"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("Unknown scene 'nowhere'", bad.Errors);
        // The file is never created, so a script that cannot be read ends with 3, the same code as
        // a malformed one, while a bad option ends with 2.
        var missing = GyreProcess.Run(["--script", Path.Combine(_dir, "none.txt")]);
        Assert.Equal(3, missing.ExitCode);
        Assert.Contains("none.txt", missing.Errors);
        // With no display the game says so instead of crashing in the window library.
        var noDisplay = GyreProcess.Run(["--scene", "gallery", "--prefs", Path.Combine(_dir, "nodisplay")]);
        Assert.Equal(1, noDisplay.ExitCode);
        Assert.Contains("The window cannot be opened", noDisplay.Errors);
    }

    /// <summary>
    /// With a display the window opens while the command line is read: a run that ends before it starts still
    /// ends with its own code and words, and prints nothing of the game's start.
    /// </summary>
    [WindowTheory]
    [InlineData("--bogus", 2, "Unknown option '--bogus'")]
    [InlineData("--script", 3, "none.txt")]
    [InlineData("--help", 0, "Usage: Gyre [options]")]
    public void With_a_display_a_run_that_ends_before_it_starts_keeps_its_exit_code(string option, int exitCode, string said)
    {
        var display = _x.Require();
        // Only --script takes a value, here a path that does not exist; the other options stand
        // alone.
        string[] args = option == "--script" ? [option, Path.Combine(_dir, "none.txt")] : [option];
        var r = GyreProcess.Run([.. args, "--prefs", Path.Combine(_dir, "early")], display);
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\n{r.Errors}");
        // Both streams are joined because the help text and the error messages need not go to the
        // same one.
        Assert.Contains(said, r.Output + r.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("[info]", r.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning]", r.Errors, StringComparison.Ordinal);
        // Ending early must leave no trace on disk, so even the preferences folder must not have
        // been created.
        Assert.False(Directory.Exists(Path.Combine(_dir, "early")));
    }

    [WindowFact]
    public void A_private_X_server_cleans_up_its_socket_when_stopped()
    {
        // Servers killed outright used to leave their lock and socket files behind until no display
        // number was left free.
        string socket;
        using (var x = PrivateXServer.Start())
        {
            Assert.True(x.Display != null, x.Problem);
            // The display name starts with a colon, which the slice drops: ":7" gives the socket
            // name X7.
            socket = $"/tmp/.X11-unix/X{x.Display![1..]}";
            Assert.True(File.Exists(socket));
        }
        Assert.False(File.Exists(socket));
    }

    [Fact]
    public void Headless_frames_run_the_gallery_and_save_the_preferences()
    {
        var prefs = Path.Combine(_dir, "headless");
        var r = GyreProcess.Run(["--scene", "gallery", "--headless-frames", "30", "--prefs", prefs]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("Ran 30 frames without a window.", r.Errors);
        Assert.True(File.Exists(Path.Combine(prefs, SavedFiles.PreferencesFile)));
    }

    [Fact]
    public void Autoplay_from_the_command_line_leaves_the_intro_and_wins_levels()
    {
        var prefs = Path.Combine(_dir, "autoplay");
        // 40 s of play: the first levels take a few seconds each, slides included.
        var r = GyreProcess.Run(["--headless-frames", "2400", "--autoplay", "--prefs", prefs]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("Exception", r.Errors);
        Assert.DoesNotContain("Autoplay stopped", r.Errors);
        // The level is read back through the engine's own store. A missing key yields the default
        // 1, so a run that saved no progress fails the check below with a readable message.
        var store = new Kestrow.Engine.FilePreferenceStore(Path.Combine(prefs, SavedFiles.PreferencesFile), new GameLog());
        Assert.True(store.GetInt("LEVEL_PLAYED", 1) >= 4, $"only reached level {store.GetInt("LEVEL_PLAYED", 1)}\n{r.Errors}");
    }

    /// <summary>
    /// Scales channels from 0..1 to 0..255, rounding instead of truncating: 0.5 becomes 127.5 and
    /// then 128. The three-argument SKColor is fully opaque.
    /// </summary>
    private static SKColor ToSk(Color c) => new((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive: with tolerance 2, reds of 10
    /// and 12 match, but 10 and 13 do not, however close the other channels are. Alpha is ignored.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>
    /// Counts the pixels that differ clearly from the background in rows top up to, but not
    /// including, bottom. The range is clamped to the bitmap, so rows outside it add nothing, and
    /// the tolerance of 40 keeps faint smoothed edges out of the count.
    /// </summary>
    private static int InkInRows(SKBitmap bmp, int top, int bottom, SKColor background)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(bmp.Height, bottom); y++)
        for (int x = 0; x < bmp.Width; x++)
            if (!Near(bmp.GetPixel(x, y), background, 40)) n++;
        return n;
    }

    [WindowFact]
    public void The_game_starts_in_a_window_and_Enter_leaves_the_intro_menu()
    {
        var display = _x.Require();
        var prefs = Path.Combine(_dir, "game");
        var script = Path.Combine(_dir, "game.txt");
        // The first screenshot must come before ENTER, and the wait after the key gives the play
        // screen time to replace the menu; otherwise the two images would hardly differ.
        File.WriteAllText(script, $"wait 1\nscreenshot {_dir}/intro.png\nkey ENTER\nwait 1.5\nscreenshot {_dir}/play.png\nquit\n");
        var r = GyreProcess.Run(["--script", script, "--prefs", prefs], display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("Exception", r.Errors);
        Assert.DoesNotContain("Drawing failed", r.Errors);

        using var intro = SKBitmap.Decode(Path.Combine(_dir, "intro.png"));
        using var play = SKBitmap.Decode(Path.Combine(_dir, "play.png"));
        var bg = ToSk(Kestrow.Gyre.Theme.Background);
        Assert.True(Near(intro.GetPixel(2, intro.Height - 3), bg, 2), $"intro background is {intro.GetPixel(2, intro.Height - 3)}");
        Assert.True(Near(play.GetPixel(2, play.Height - 3), bg, 2), $"play background is {play.GetPixel(2, play.Height - 3)}");
        // Every second pixel in both directions is sampled, one in four, so the threshold of 2000
        // samples stands for roughly 8000 changed pixels.
        int changed = 0;
        for (int y = 0; y < intro.Height; y += 2)
        for (int x = 0; x < intro.Width; x += 2)
            if (!Near(intro.GetPixel(x, y), play.GetPixel(x, y), 30)) changed++;
        Assert.True(changed > 2000, $"only {changed} sampled pixels changed after Enter");
        // Quitting saved the preferences to the folder given.
        Assert.True(File.Exists(Path.Combine(prefs, SavedFiles.PreferencesFile)));
    }

    [WindowFact]
    public void The_gallery_draws_its_shapes_and_every_script_and_a_tap_clicks_its_button()
    {
        var display = _x.Require();
        const int w = 600, h = 1000;
        var prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        // A remembered window size is used on the next start.
        new WindowSettings(w, h).Save(Path.Combine(prefs, SavedFiles.WindowFile), new GameLog());
        // Computed for the size just saved, so the tap lands on the button only if the game really
        // opens at that size.
        var button = GalleryScene.ButtonCentre(w, h);
        var script = Path.Combine(_dir, "gallery.txt");
        File.WriteAllText(script, $"""
            wait 0.5
            screenshot {_dir}/before.png
            tap {button.X:0} {button.Y:0}
            wait 0.4
            screenshot {_dir}/after.png
            quit
            """);
        var r = GyreProcess.Run(["--scene", "gallery", "--script", script, "--prefs", prefs], display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("ALSA lib", r.Errors);
        // A machine without a sound device may log this message once, and one with a device not at
        // all; repeating it is the failure.
        Assert.True(r.Errors.Split('\n').Count(l => l.Contains(RaylibAudioDevice.NoDeviceMessage)) <= 1, r.Errors);

        using var before = SKBitmap.Decode(Path.Combine(_dir, "before.png"));
        using var after = SKBitmap.Decode(Path.Combine(_dir, "after.png"));
        Assert.NotNull(before);
        Assert.NotNull(after);
        Assert.Equal((w, h), (before.Width, before.Height));

        var bg = ToSk(GalleryScene.Background);
        foreach (var (x, y) in new[] { (3, 3), (w - 4, 3), (3, h - 4) })
            Assert.True(Near(before.GetPixel(x, y), bg, 2), $"background at {x},{y} is {before.GetPixel(x, y)}");

        var (centre, radius) = GalleryScene.CircleOnScreen(w, h);
        var yellow = ToSk(GalleryScene.CircleColor);
        // Offsets are fractions of the radius and all lie inside the circle: (-0.55, 0.55) is
        // about 0.78 radii from the centre. The check at 1.3 radii further down bounds the circle
        // from outside.
        foreach (var (dx, dy) in new[] { (0f, 0f), (0.8f, 0f), (0f, -0.8f), (-0.55f, 0.55f) })
        {
            var px = before.GetPixel((int)(centre.X + dx * radius), (int)(centre.Y + dy * radius));
            Assert.True(Near(px, yellow, 3), $"circle at ({dx}, {dy}) is {px}");
        }
        Assert.True(Near(before.GetPixel((int)(centre.X - 1.3f * radius), (int)centre.Y), bg, 2));

        for (int i = 0; i < GalleryScene.Lines.Length; i++)
        {
            var (top, bottom) = GalleryScene.LineRows(i, w, h);
            int ink = InkInRows(before, top, bottom, bg);
            Assert.True(ink > 400, $"the {GalleryScene.Lines[i].Script} line drew {ink} pixels");
        }
        // Below the last line there is only background: the text sits in its own rows.
        var (_, lastBottom) = GalleryScene.LineRows(GalleryScene.Lines.Length - 1, w, h);
        // Starts two rows lower and allows a few stray pixels, so smoothing at the edge of the
        // last line does not fail the test.
        Assert.True(InkInRows(before, lastBottom + 2, h, bg) < 10);

        // Sampled below the button's centre, so that the label's glyphs do not decide the colour;
        // the same point is read before and after the tap.
        var b = (x: (int)button.X, y: (int)button.Y + (int)(GalleryScene.ButtonSize.Y * 0.3f));
        Assert.True(Near(before.GetPixel(b.x, b.y), ToSk(GalleryScene.ButtonColor), 3), $"button before: {before.GetPixel(b.x, b.y)}");
        Assert.True(Near(after.GetPixel(b.x, b.y), ToSk(GalleryScene.ButtonClickedColor), 3), $"button after: {after.GetPixel(b.x, b.y)}");

        // The run must leave the remembered size as it was, so the next start opens the same
        // window.
        Assert.Equal(new WindowSettings(w, h), WindowSettings.Load(Path.Combine(prefs, SavedFiles.WindowFile), new GameLog()));
        Assert.True(File.Exists(Path.Combine(prefs, SavedFiles.PreferencesFile)));
    }
}
