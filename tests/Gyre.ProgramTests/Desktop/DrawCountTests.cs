using Kestrow.Engine.Desktop;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The renderer's per-frame counts decide what the benchmark's plain raylib loop draws, so they
/// must match what a known scene draws: the gallery's shapes, pictures and texts.
/// </summary>
public sealed class DrawCountTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-drawcount-" + Guid.NewGuid().ToString("N"));

    public DrawCountTests(XServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_first_frame_report_counts_what_the_gallery_draws()
    {
        var display = _x.Require();
        var script = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(script, "quit\n");
        var r = GyreProcess.Run(["--scene", "gallery", "--report-first-frame", "--script", script, "--prefs", Path.Combine(_dir, "prefs")], display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        var line = r.Output.Split('\n').Single(l => l.StartsWith(DesktopHost.FirstFrameReport, StringComparison.Ordinal));
        var words = line[DesktopHost.FirstFrameReport.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(long.TryParse(words[0], out var clock) && clock > 0, line);
        // World: circle, square, ring, spoke, bead, label. Interface: title, rounded button and its
        // label, round button with its plus, decorative ring, counter, slider and its fill, picture,
        // and one line per script.
        Assert.Equal("circles 3 rings 2 rectangles 2 rounded 3 images 2 texts " + (4 + Kestrow.Engine.Desktop.Gallery.GalleryScene.Lines.Length),
            string.Join(' ', words.Skip(1)));
    }
}
