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

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 360, 640 }, { 720, 1280 }, { 960, 960 }, { 1280, 720 }, { 1080, 2400 }, { 3840, 1600 } };

    /// <summary>The dot's diameter in world units at that window shape: the pieces scale with the ring.</summary>
    private static float Dot(int width, int height) => PlayFieldBuilder.DotDiameter * PlayFieldFit.ScaleFor(OrthoSize, (float)width / height);

    /// <summary>The ring's radius for a radius factor, read from the game itself in a window of that shape.</summary>
    private sealed class Ring : IDisposable
    {
        private readonly GameHarness _game;
        public Ring(int width, int height) => _game = new GameHarness(width: width, height: height);
        public float Radius(float lineRadius)
        {
            _game.Game.LEVEL.lineRadius = lineRadius;
            return _game.Game.positionTouchBorder;
        }
        public void Dispose() => _game.Dispose();
    }

    private static float Radius(float lineRadius, int width, int height)
    {
        using var ring = new Ring(width, height);
        return ring.Radius(lineRadius);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_generated_level_fits_around_its_ring(int width, int height)
    {
        var failures = new List<string>();
        using var ring = new Ring(width, height);
        foreach (var rec in LevelManager.BuildTable(""))
        {
            int q = rec.numberDotsToCreate, n = rec.numberDotsOnCircle;
            Assert.InRange(q + n, 1, 30);
            float r = ring.Radius(rec.lineRadius);
            // Best final layout for a perfect player: the queued dots share the gaps between the hung ones evenly.
            double sep = n == 0 ? 360.0 / q : 360.0 / (n * (Math.Ceiling((double)q / n) + 1));
            float dot = Dot(width, height);
            double needed = 2 * Math.Asin(dot / 2 / r) * 180 / Math.PI;
            if (sep - needed < 2 * MinAimMarginDegrees) failures.Add($"level {rec.levelNumber}: gap {sep:F1}° needs {needed:F1}°");
            // Dots on the ring stay clear of the centre ball.
            if (r - dot / 2 <= PlayFieldBuilder.CenterBallRadius * PlayFieldFit.ScaleFor(OrthoSize, (float)width / height)) failures.Add($"level {rec.levelNumber}: dots touch the centre ball");
        }
        Assert.Empty(failures);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Lines_reach_the_centre_ball_and_hide_under_it(int width, int height)
    {
        float s = PlayFieldFit.ScaleFor(OrthoSize, (float)width / height);
        using var ring = new Ring(width, height);
        float rMax = ring.Radius(1.0f), rMin = ring.Radius(0.5f);
        float line = PlayFieldBuilder.LineLength * s, ball = PlayFieldBuilder.CenterBallRadius * s;
        Assert.True(rMax - line < ball, "line too short on the largest ring");
        Assert.True(line - rMin < ball, "line pokes out past the ball on the smallest ring");
    }

    [Fact]
    public void The_pieces_keep_their_size_in_the_reference_window_and_follow_the_ring_elsewhere()
    {
        Assert.Equal(1f, PlayFieldFit.ScaleFor(OrthoSize, 540f / 960), 4);
        foreach (var (w, h) in new[] { (1280, 800), (1000, 1000), (360, 800) })
            Assert.Equal(Radius(1, w, h) / Radius(1, 540, 960), PlayFieldFit.ScaleFor(OrthoSize, (float)w / h), 4);
    }
}
