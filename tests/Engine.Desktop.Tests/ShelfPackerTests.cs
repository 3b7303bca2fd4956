/*
 * Fills a ShelfPacker until it refuses, then checks the placements by geometry alone: inside the
 * area and never overlapping. The first test uses random sizes over several rounds of filling and
 * clearing; the second uses one size and raises Height halfway. Both pass top: 4, which keeps the
 * first four rows out of use, so a height of 256 leaves 252 to fill.
 */
using Kestrow.Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Texts share the atlas through the packer: two that overlapped would draw each other's pixels.</summary>
public class ShelfPackerTests
{
    [Fact]
    public void Rectangles_never_overlap_stay_inside_and_fit_again_after_a_clear()
    {
        // The fixed seed gives the same sizes in each run on the same runtime, so a failure can be
        // repeated.
        var rnd = new Random(7);
        var p = new ShelfPacker(256, top: 4);
        for (int round = 0; round < 3; round++)
        {
            var placed = new List<(int X, int Y, int W, int H)>();
            int refused = 0;
            // One refusal does not mean full, since a smaller rectangle may still fit. The count
            // is never reset, so the round ends at the twentieth refusal in all.
            while (refused < 20)
            {
                int w = rnd.Next(1, 90), h = rnd.Next(1, 40);
                if (!p.TryAllocate(w, h, out var x, out var y)) { refused++; continue; }
                Assert.True(x >= 0 && y >= 4 && x + w <= 256 && y + h <= 256, $"{w}x{h} at {x},{y} is outside");
                // The comparisons are strict, so rectangles may share an edge: one at x 0 with
                // width 60 and one at x 60 do not overlap.
                foreach (var q in placed)
                    Assert.False(x < q.X + q.W && q.X < x + w && y < q.Y + q.H && q.Y < y + h, $"{w}x{h} at {x},{y} overlaps {q}");
                placed.Add((x, y, w, h));
            }
            // Full: most of the square is in use before it refuses.
            Assert.True(placed.Sum(r => r.W * r.H) > 256 * 252 / 2, $"only {placed.Sum(r => r.W * r.H)} texels placed");
            p.Clear();
            // A rectangle as large as the whole usable area fits only if Clear left nothing
            // behind.
            Assert.True(p.TryAllocate(256, 252, out _, out var top) && top == 4);
            p.Clear();
        }
        // One texel too wide and a zero width are both refused by returning false, not by
        // throwing.
        Assert.False(p.TryAllocate(257, 1, out _, out _));
        Assert.False(p.TryAllocate(0, 5, out _, out _));
    }

    [Fact]
    public void A_taller_packer_keeps_what_it_placed_and_fills_the_new_rows()
    {
        var p = new ShelfPacker(256, 128, top: 4);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (p.TryAllocate(60, 30, out var x, out var y)) placed.Add((x, y, 60, 30));
        Assert.All(placed, r => Assert.True(r.Y + r.H <= 128, $"{r} is below the first 128 rows"));

        // Raised without a Clear, so the rectangles already placed stay valid and the new ones
        // must avoid them.
        p.Height = 256;
        var more = new List<(int X, int Y, int W, int H)>();
        while (p.TryAllocate(60, 30, out var x, out var y)) more.Add((x, y, 60, 30));
        Assert.NotEmpty(more);
        foreach (var r in more)
        {
            Assert.True(r.Y + r.H <= 256, $"{r} is outside");
            Assert.DoesNotContain(placed, q => r.X < q.X + q.W && q.X < r.X + r.W && r.Y < q.Y + q.H && q.Y < r.Y + r.H);
        }
        // The shelves it had go on filling before new ones start: about twice as many fit in all.
        Assert.True(placed.Count + more.Count >= 2 * placed.Count, $"{placed.Count} then {more.Count}");
    }
}
