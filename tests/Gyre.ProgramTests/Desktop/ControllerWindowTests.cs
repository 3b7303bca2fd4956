using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The real binary played by a script of controller presses alone, with a screenshot on each screen: the
/// intro, the main screen, the settings column, the language picker and the missions window. Where the
/// ring must be is read from the same steps played on the headless host at the window's size, so the
/// check follows the layout wherever it puts the buttons; the screenshot must show the ring's colour
/// all round that spot, and the first screenshot, before any press, must not.
/// </summary>
[Collection(InProcessGame.Collection)]
public sealed class ControllerWindowTests : IClassFixture<XServer>
{
    private readonly XServer _x;
    private readonly ITestOutputHelper _out;

    public ControllerWindowTests(XServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    /// <summary>The run: (pad buttons pressed one a frame, seconds waited after them, screenshot name or null).</summary>
    private static readonly (string[] Pads, double Wait, string? Shot)[] Run =
    [
        ([], 1.0, "00-no-ring"),
        (["down"], 0.4, "01-intro"),
        (["up"], 0.4, "02-intro-play"),
        (["south"], 1.2, null),
        (["up"], 0.4, "03-main"),
        (["start"], 1.2, null),
        (["down"], 0.4, "04-settings"),
        (["down", "down", "down", "down", "down"], 0.3, null),
        (["south"], 0.8, "05-picker"),
        (["east"], 1.3, null),
        (["left", "left"], 0.3, null),
        (["south"], 0.8, "06-missions"),
        (["east"], 0.6, null),
    ];

    private static PadButton Pad(string name) => name switch
    {
        "south" => PadButton.South, "east" => PadButton.East, "start" => PadButton.Start,
        "up" => PadButton.DpadUp, "down" => PadButton.DpadDown, "left" => PadButton.DpadLeft, "right" => PadButton.DpadRight,
        _ => throw new ArgumentException(name),
    };

    [WindowFact]
    public void A_scripted_controller_run_shows_the_focus_ring_on_every_screen()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "controller-run");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(dir, "*.png")) File.Delete(f);
        var script = new StringBuilder();
        foreach (var (pads, wait, shot) in Run)
        {
            foreach (var p in pads) script.Append("pad ").Append(p).Append('\n');
            script.Append("wait ").Append(wait.ToString(CultureInfo.InvariantCulture)).Append('\n');
            if (shot != null) script.Append("screenshot ").Append(shot).Append(".png\n");
        }
        script.Append("quit\n");
        var scriptPath = Path.Combine(dir, "controller.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var prefs = Path.Combine(Path.GetTempPath(), "gyre-controller-" + Guid.NewGuid().ToString("N"));
        GyreProcess.Result r;
        try
        {
            r = GyreProcess.Run(["--script", scriptPath, "--prefs", prefs, "--language", "English", "--region", "US"], _x.Require(), timeoutSeconds: 90);
        }
        finally
        {
            try { Directory.Delete(prefs, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("Exception", r.Errors);
        _out.WriteLine("Screenshots: " + dir);

        using var first = SKBitmap.Decode(Path.Combine(dir, "00-no-ring.png"));
        Assert.NotNull(first);
        var rings = ExpectedRings(first.Width, first.Height);
        var problems = new List<string>();
        foreach (var (shot, (focus, min, max)) in rings)
        {
            using var bmp = SKBitmap.Decode(Path.Combine(dir, shot + ".png"));
            Assert.True(bmp != null, shot + ".png is missing");
            int found = RingSides(bmp, min, max);
            _out.WriteLine($"{shot}: ring on {focus}, {found} of 4 sides in the ring's colour");
            if (found < 4) problems.Add($"{shot}: the ring round {focus} shows on {found} of 4 sides");
            // Before any press there is no ring at that spot.
            int before = RingSides(first, min, max);
            if (before > 1) problems.Add($"{shot}: {before} sides round {focus} already had the ring's colour before any press");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(pictures in {dir})");
    }

    /// <summary>The same presses on the headless host: which control has the ring at each screenshot, and where (screen pixels).</summary>
    private static Dictionary<string, (string Focus, Vector2 Min, Vector2 Max)> ExpectedRings(int width, int height)
    {
        var rings = new Dictionary<string, (string, Vector2, Vector2)>();
        using var g = new GameHarness(width: width, height: height, configure: h => h.Platform.RegionCode = "US");
        foreach (var (pads, wait, shot) in Run)
        {
            foreach (var p in pads) g.PressPad(Pad(p));
            g.StepSeconds(wait);
            if (shot == null || shot.StartsWith("00", StringComparison.Ordinal)) continue;
            var nav = g.Navigator;
            Assert.True(nav.RingShown, $"{shot}: no ring on the headless run (focus {nav.Focus?.Owner.Name ?? "none"})");
            var (min, max) = nav.RingRect;
            rings[shot] = (nav.Focus!.Owner.Name, min, max);
        }
        Assert.Equal(["ButtonMoreGames", "ButtonPlay", "ButtonMission", "ButtonHome", "English", "Close"], rings.Values.Select(v => v.Item1));
        return rings;
    }

    /// <summary>How many of the ring's four sides (midpoints of its edges, in the stroke) show its colour.</summary>
    private static int RingSides(SKBitmap bmp, Vector2 min, Vector2 max)
    {
        float scale = bmp.Width / 720f;
        float inset = FocusNavigator.RingWidth / 2 * MathF.Min(scale, bmp.Height / 1280f);
        var c = (min + max) / 2;
        var points = new[]
        {
            new Vector2(c.X, max.Y - inset), new Vector2(c.X, min.Y + inset),
            new Vector2(min.X + inset, c.Y), new Vector2(max.X - inset, c.Y),
        };
        int found = 0;
        foreach (var p in points)
        {
            // Screen pixels grow upwards; the picture's rows downwards.
            int px = (int)MathF.Round(p.X), py = (int)MathF.Round(bmp.Height - p.Y);
            bool hit = false;
            for (int dy = -1; dy <= 1 && !hit; dy++)
                for (int dx = -1; dx <= 1 && !hit; dx++)
                {
                    int x = px + dx, y = py + dy;
                    if (x < 0 || y < 0 || x >= bmp.Width || y >= bmp.Height) continue;
                    var col = bmp.GetPixel(x, y);
                    hit = Near(col.Red, Theme.Accent.R) && Near(col.Green, Theme.Accent.G) && Near(col.Blue, Theme.Accent.B);
                }
            if (hit) found++;
        }
        return found;

        static bool Near(byte channel, float wanted) => Math.Abs(channel - wanted * 255) <= 24;
    }
}
