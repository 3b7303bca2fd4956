using System.Text;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using SkiaSharp;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Level 1 played in a real window that changes size: the taps the banner's band ignores, and a dot whose
/// window changes shape while it flies. Scripts give taps and sizes in window points, so one script means the
/// same at every content scale.
/// </summary>
public sealed class PlayWhileResizedTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-resized-" + Guid.NewGuid().ToString("N"));

    public PlayWhileResizedTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Canvas units to pixels (or points) for a window of that shape.</summary>
    private static float CanvasScale(int w, int h) => (float)h / w < 1280f / 720 ? h / 1280f : w / 720f;

    /// <summary>A folder with level 1 unlocked and in play next, the window remembered at <paramref name="w"/> × <paramref name="h"/> points, and the script.</summary>
    private string Folder(string name, int w, int h, string script)
    {
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        File.WriteAllText(Path.Combine(folder, "prefs", "preferences.json"), "{\"LEVEL\": 1, \"LEVEL_PLAYED\": 1, \"Ump\": 2}\n");
        new Kestrow.Engine.Desktop.WindowSettings(w, h).Save(Path.Combine(folder, "prefs", "window.json"), new GameLog());
        File.WriteAllText(Path.Combine(folder, "script.txt"), script);
        return folder;
    }

    /// <summary>The intro's Play pressed at its drawn centre, then the level's first second.</summary>
    private static string StartLevel(int w, int h) => $"wait 1\ntap {w / 2} {(int)(h / 2f + 20 * CanvasScale(w, h))}\nwait 1.5\n";

    private static GyreProcess.Result Play(string folder, string display) =>
        GyreProcess.Run(["--script", Path.Combine(folder, "script.txt"), "--prefs", Path.Combine(folder, "prefs")], display, timeoutSeconds: 120);

    [WindowFact]
    public void Taps_in_the_banners_band_are_ignored_at_every_window_size_and_content_scale()
    {
        // The band reaches 150 canvas units up from the bottom: 112 px at 540 × 960 and 225 at 1080 × 1920
        // (points, so the same at content scale 2). Three taps above it win level 1, three inside fire nothing.
        var cases = new (string Name, string Resize, int Above, bool Win)[]
        {
            ("540x960-above", "", 125, true),
            ("1080x1920-inside", "resize 1080 1920\nwait 0.5\n", 190, false),
            ("1080x1920-above", "resize 1080 1920\nwait 0.5\n", 260, true),
        };
        using var lo = PrivateXServer.Start(1200, 2000);
        Assert.True(lo.Display != null, lo.Problem);
        using var hi = PrivateXServer.Start(2200, 3900, dpi: 192);
        Assert.True(hi.Display != null, hi.Problem);
        var runs = new List<(string Name, bool Win, string Folder, string Display)>();
        foreach (var (scale, display) in new[] { (1, lo.Display!), (2, hi.Display!) })
        foreach (var c in cases)
        {
            int w = c.Resize.Length > 0 ? 1080 : 540, h = c.Resize.Length > 0 ? 1920 : 960;
            var script = new StringBuilder(StartLevel(540, 960)).Append(c.Resize);
            for (int i = 0; i < 3; i++) script.Append($"tap {w / 2} {h - c.Above}\nwait 0.4\n");
            script.Append("wait 1.5\nquit\n");
            runs.Add(($"{c.Name} at scale {scale}", c.Win, Folder($"band-{scale}-{c.Name}", 540, 960, script.ToString()), display));
        }
        var results = runs.AsParallel().WithDegreeOfParallelism(4).Select(r => (r.Name, r.Win, r.Folder, Result: Play(r.Folder, r.Display))).ToList();
        var problems = new List<string>();
        foreach (var (name, win, folder, r) in results)
        {
            if (r.ExitCode != 0) { problems.Add($"{name}: exit {r.ExitCode}\n{r.Errors}"); continue; }
            var prefs = File.ReadAllText(Path.Combine(folder, "prefs", "preferences.json"));
            bool won = System.Text.RegularExpressions.Regex.IsMatch(prefs, "\"LEVEL\"\\s*:\\s*2\\b");
            if (won != win) problems.Add($"{name}: level 1 {(won ? "was won" : "was not won")}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [WindowFact]
    public void A_dot_in_flight_when_the_window_changes_shape_lands_on_the_ring_with_its_line_on_the_ball()
    {
        // The step comes in the frame of the tap that fires, so the window changes during the 0.1 s flight.
        var cases = new (string Name, int W, int H, string Before, string During, int EndW, int EndH)[]
        {
            ("grows", 540, 960, "", "resize 1280 720", 1280, 720),
            ("shrinks", 1280, 720, "", "resize 540 960", 540, 960),
            ("goes full screen", 540, 960, "", "key F11", 1600, 1100),
            ("leaves full screen", 540, 960, "key F11\nwait 1\n", "key F11", 540, 960),
        };
        using var x = PrivateXServer.Start(1600, 1100);
        Assert.True(x.Display != null, x.Problem);
        var runs = cases.Select(c =>
        {
            var (pw, ph) = c.Before.Length > 0 ? (1600, 1100) : (c.W, c.H);
            var script = $"{c.Before}{StartLevel(pw, ph)}tap {pw / 2} {(int)(ph * 0.6f)}\n{c.During}\nwait 0.6\nscreenshot {{0}}/landed.png\nquit\n";
            var folder = Folder("flight-" + c.Name.Replace(' ', '-'), c.W, c.H, "");
            File.WriteAllText(Path.Combine(folder, "script.txt"), string.Format(script, folder));
            return (c.Name, c.EndW, c.EndH, Folder: folder);
        }).ToList();
        var results = runs.AsParallel().WithDegreeOfParallelism(4).Select(r => Play(r.Folder, x.Display!)).ToList();
        foreach (var r in results) Assert.True(r.ExitCode == 0, r.Errors);

        var problems = new List<string>();
        float lineRadius = new SetLevelDataList(1).lineRadius;
        foreach (var (name, w, h, folder) in runs)
        {
            using var b = SKBitmap.Decode(Path.Combine(folder, "landed.png"));
            if ((b.Width, b.Height) != (w, h)) { problems.Add($"{name}: the picture is {b.Width}x{b.Height}, not {w}x{h}"); continue; }
            float shortSide = Math.Min(w, h), ring = shortSide / 8 * lineRadius, dot = shortSide / 22.5f * PlayFieldBuilder.DotDiameter;
            // The landed dot hangs on its line from the ball: the light joined to the ball reaches the ring's far side of the dot.
            float reach = ReachFromBall(b);
            if (MathF.Abs(reach - (ring + dot / 2)) > dot * 0.35f)
                problems.Add($"{name}: what hangs on the ball reaches {reach:F0} px, not the ring's {ring:F0} px plus half a dot ({dot / 2:F0} px)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static readonly SKColor Background = Sk(Theme.Background), Dot = Sk(Theme.Dot);

    /// <summary>How far from the centre ball's middle the light pixels joined to the ball reach.</summary>
    private static float ReachFromBall(SKBitmap b)
    {
        int w = b.Width, h = b.Height;
        float cx = w / 2f, cy = h / 2f + 2 * h / 40f;
        float ballR = Math.Min(w, h) / 22.5f * PlayFieldBuilder.CenterBallRadius;
        var seen = new bool[w * h];
        var stack = new Stack<(int, int)>();
        // From the ball's edge: its number in the middle is dark.
        stack.Push(((int)(cx + ballR * 0.8f), (int)cy));
        float reach = 0;
        while (stack.Count > 0)
        {
            var (px, py) = stack.Pop();
            if (px < 0 || py < 0 || px >= w || py >= h || seen[py * w + px]) continue;
            seen[py * w + px] = true;
            var c = b.GetPixel(px, py);
            float light = (c.Red + c.Green + c.Blue - (Background.Red + Background.Green + Background.Blue)) /
                (float)(Dot.Red + Dot.Green + Dot.Blue - (Background.Red + Background.Green + Background.Blue));
            if (light < 0.45f) continue;
            reach = MathF.Max(reach, MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)));
            stack.Push((px + 1, py)); stack.Push((px - 1, py)); stack.Push((px, py + 1)); stack.Push((px, py - 1));
        }
        return reach;
    }

    private static SKColor Sk(Color c) => new((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));
}
