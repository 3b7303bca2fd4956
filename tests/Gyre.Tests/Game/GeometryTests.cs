using Kestrow.Gyre;

namespace Gyre.Tests.Game;

/// <summary>
/// Every generated level must be winnable by a perfect player: the dots that hang at the build and
/// the queued ones must fit around the ring with room to aim, at the shapes the window allows.
/// </summary>
public class GeometryTests
{
    private const float OrthoSize = 20;
    /// <summary>Angular room left on each side of a dot dropped into the middle of the tightest gap (degrees).</summary>
    private const double MinAimMarginDegrees = 2.0;

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 360, 640 }, { 720, 1280 }, { 960, 960 }, { 1280, 720 } };

    private static float Radius(float lineRadius, int width, int height)
    {
        float h = 2f * OrthoSize, w = h * ((float)width / height);
        return MathF.Min(w, h) * 0.25f * 0.5f * lineRadius;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_generated_level_fits_around_its_ring(int width, int height)
    {
        var failures = new List<string>();
        foreach (var rec in LevelManager.BuildTable(""))
        {
            int q = rec.numberDotsToCreate, n = rec.numberDotsOnCircle;
            Assert.InRange(q + n, 1, 30);
            float r = Radius(rec.lineRadius, width, height);
            // Best final layout for a perfect player: the queued dots share the gaps between the hung ones evenly.
            double sep = n == 0 ? 360.0 / q : 360.0 / (n * (Math.Ceiling((double)q / n) + 1));
            double needed = 2 * Math.Asin(PlayFieldBuilder.DotDiameter / 2 / r) * 180 / Math.PI;
            if (sep - needed < 2 * MinAimMarginDegrees) failures.Add($"level {rec.levelNumber}: gap {sep:F1}° needs {needed:F1}°");
            // Dots on the ring stay clear of the centre ball.
            if (r - PlayFieldBuilder.DotDiameter / 2 <= PlayFieldBuilder.CenterBallRadius) failures.Add($"level {rec.levelNumber}: dots touch the centre ball");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Lines_reach_the_centre_ball_and_hide_under_it()
    {
        float rMax = Radius(1.0f, 540, 960), rMin = Radius(0.5f, 540, 960);
        Assert.True(rMax - PlayFieldBuilder.LineLength < PlayFieldBuilder.CenterBallRadius, "line too short on the largest ring");
        Assert.True(PlayFieldBuilder.LineLength - rMin < PlayFieldBuilder.CenterBallRadius, "line pokes out past the ball on the smallest ring");
    }
}
