using Gyre.ProgramTests.ChildProcesses;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Circles, rings and boxes drawn through the shape shader look as their polygons did: the same colour
/// everywhere off the shapes' soft edges, and on them a difference in the antialiasing only.
/// </summary>
public sealed class ShapeShaderTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-shapes-" + Guid.NewGuid().ToString("N"));

    public ShapeShaderTests(XServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Shapes_through_the_shader_match_their_polygons_off_the_soft_edges()
    {
        ChildProcess.RunInWindow(_x.Require(), ShapePixels.Command, _dir);
        var polygons = File.ReadAllBytes(Path.Combine(_dir, "polygons.rgba"));
        var shader = File.ReadAllBytes(Path.Combine(_dir, "shader.rgba"));
        const int w = ShapePixels.Width, h = ShapePixels.Height;
        Assert.Equal(w * h * 4, polygons.Length);
        Assert.Equal(polygons.Length, shader.Length);

        // A pixel is on a soft edge where the polygons' 3 x 3 neighbourhood spans more than 3 % in some
        // channel (the rule of the frame compare tool); elsewhere at most 2 of 255 off, on an edge 64.
        int worstOff = 0, worstOn = 0, shaped = 0;
        string whereOff = "";
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool edge = false;
                int diff = 0;
                for (int c = 0; c < 3; c++)
                {
                    int lo = 255, hi = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = Math.Clamp(x + dx, 0, w - 1), ny = Math.Clamp(y + dy, 0, h - 1);
                            int v = polygons[(ny * w + nx) * 4 + c];
                            lo = Math.Min(lo, v); hi = Math.Max(hi, v);
                        }
                    edge |= hi - lo > 255 * 3 / 100;
                    diff = Math.Max(diff, Math.Abs(polygons[i + c] - shader[i + c]));
                }
                if (polygons[i] != 24 || polygons[i + 1] != 32 || polygons[i + 2] != 48) shaped++;
                if (edge) worstOn = Math.Max(worstOn, diff);
                else if (diff > worstOff) { worstOff = diff; whereOff = $" (at {x}, {y})"; }
            }
        // The fixture drew something: a blank pair of frames would match trivially.
        Assert.True(shaped > w * h / 5, $"only {shaped} pixels drawn");
        Assert.True(worstOff <= 2, $"off the edges a pixel differs by {worstOff}{whereOff}");
        Assert.True(worstOn <= 64, $"on an edge a pixel differs by {worstOn}");
    }
}
