/*
 * Checks the numbers behind screen layout: the scale of a canvas, the rectangles that anchors,
 * pivot and size give, and the cells of a grid. Most tests start from Screen, which builds a world
 * with one scaled canvas and steps it once, so that scale and size are in place before anything is
 * read. They then add children in canvas units and compare the results in screen pixels, with the
 * origin at the bottom left. After a change to the screen or to a grid's children the world must
 * be stepped again, because both are picked up by a frame.
 */
using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The expected scales rest on a reference size of 720 × 1280. For 1080 × 2400 the width fit is
    /// 1080 / 720 = 1.5 and the height fit 2400 / 1280 = 1.875. Match 0 gives the first, 1 the
    /// second, and 0.5 gives sqrt(1.5 × 1.875) = 1.67705 rather than the plain average 1.6875.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 1.5)]
    [InlineData(1080, 2400, 1, 1.875)]
    [InlineData(1080, 2400, 0.5, 1.6770510)] // geometric mean of 1.5 and 1.875
    [InlineData(540, 960, 0, 0.75)]
    [InlineData(540, 960, 1, 0.75)]
    [InlineData(720, 1280, 0.3, 1)]
    [InlineData(1280, 720, 0, 1.7777778)]
    [InlineData(1280, 720, 1, 0.5625)]
    [InlineData(0, 960, 0.5, 1)] // a minimised window has no size; keep a sane scale
    public void The_scaler_blends_width_and_height_fits_in_log_space(int width, int height, float match, double scale)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        Assert.Equal(scale, scaler.ScaleFor(width, height), 5);
    }

    /// <summary>
    /// Match defaults to 0, so the scale is width / 720 unless a test says otherwise. The canvas is
    /// created in the world's set-up callback and handed out through the captured variable, and the
    /// step makes the scaler's result visible to the caller.
    /// </summary>
    private static (World W, Canvas Canvas) Screen(int width, int height, float match = 0)
    {
        Canvas canvas = null!;
        var w = new World((s, _) =>
        {
            var o = s.Add(new SceneObject("Canvas", ui: true));
            canvas = o.AddComponent<Canvas>();
            o.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        }, width: width, height: height);
        w.Step();
        return (w, canvas);
    }

    /// <summary>
    /// With match 0 only the width sets the scale, so the canvas stays 720 units wide and its
    /// height takes up the rest: 2400 / 1.5 = 1600. The world rectangle is in pixels and therefore
    /// equals the screen size.
    /// </summary>
    [Fact]
    public void The_canvas_covers_the_screen_and_its_scale_is_pixels_per_unit()
    {
        var (w, canvas) = Screen(1080, 2400);
        Assert.Equal(1.5f, canvas.ScaleFactor, 5);
        Assert.Equal(1.5f, canvas.Transform.LossyScale.X, 5);
        Assert.Equal(new Vector2(720, 1600), canvas.RectTransform.Size);
        var (min, max) = canvas.RectTransform.WorldRect();
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(1080, 2400), max);

        w.Host.Screen.Width = 540; // a resize is picked up on the next frame
        w.Host.Screen.Height = 960;
        // The new width gives 540 / 720 = 0.75, and the height becomes 960 / 0.75 = 1280 units.
        w.Step();
        Assert.Equal(0.75f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(720, 1280), canvas.RectTransform.Size);
    }

    /// <summary>
    /// A rectangle's size is the anchor span times the parent's size plus the size delta, and its
    /// pivot sits at the matching point of the anchor span plus the anchored position. For
    /// "stretched, offset pivot" the size is 720 - 20 by 1280 - 40 = 700 × 1240 and the pivot, its
    /// lower left corner, is at (5, 5), so it ends at (705, 1245).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, Vector2, Vector2> Rects => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta, canvas scale → screen rectangle
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 1, new(310, 615), new(410, 665) },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), 1, new(10, 20), new(110, 70) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), 1, new(610, 1210), new(710, 1260) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), 1, new(10, 20), new(710, 1260) },
        { "top bar", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 100), 1, new(0, 1180), new(720, 1280) },
        { "left pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(100, 50), 1, new(360, 615), new(460, 665) },
        { "stretched, offset pivot", Vector2.Zero, Vector2.One, new(0, 0), new(5, 5), new(-20, -40), 1, new(5, 5), new(705, 1245) },
        { "corner on a scaled canvas", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), 1.5f, new(15, 30), new(165, 105) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_and_size_place_a_rectangle(string label, Vector2 aMin, Vector2 aMax, Vector2 pivot,
        Vector2 pos, Vector2 size, float scale, Vector2 min, Vector2 max)
    {
        // The screen grows with the scale, so the canvas is 720 × 1280 units in each row and only
        // the pixel result changes. At 1.5 the corner row's (10, 20) to (110, 70) becomes (15, 30)
        // to (165, 105).
        var (_, canvas) = Screen((int)(720 * scale), (int)(1280 * scale));
        var rt = canvas.Owner.CreateChild(label, ui: true).RectTransform!;
        rt.Set(aMin, aMax, pos, size, pivot);
        var (gotMin, gotMax) = rt.WorldRect();
        Assert.True(Vector2.Distance(min, gotMin) < 1e-3 && Vector2.Distance(max, gotMax) < 1e-3,
            $"{label}: {gotMin} {gotMax}");

        // The same rectangle one level down, inside a full-size stretched holder.
        var holder = canvas.Owner.CreateChild("holder", ui: true).RectTransform!;
        // Full stretch with no size delta makes the holder as large as the canvas, so the row's
        // expected corners hold for the inner rectangle too.
        holder.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var inner = holder.Owner.CreateChild("inner", ui: true).RectTransform!;
        inner.Set(aMin, aMax, pos, size, pivot);
        var (iMin, iMax) = inner.WorldRect();
        Assert.True(Vector2.Distance(min, iMin) < 1e-3 && Vector2.Distance(max, iMax) < 1e-3);

        var mid = (min + max) / 2;
        Assert.True(rt.ContainsScreenPoint(mid));
        // One pixel past the upper right corner on both axes must already miss.
        Assert.False(rt.ContainsScreenPoint(max + Vector2.One));
    }

    [Fact]
    public void Sizes_follow_stretched_anchors_and_local_position_writes_back()
    {
        var (_, canvas) = Screen(720, 1280);
        var rt = canvas.Owner.CreateChild("bar", ui: true).RectTransform!;
        // The anchors span half the width and the full height: 0.5 × 720 + 10 = 370 and 1280 - 80
        // = 1200.
        rt.Set(new(0.25f, 0), new(0.75f, 1), Vector2.Zero, new(10, -80));
        Assert.Equal(new Vector2(370, 1200), rt.Size);

        // Axis 0 is the width. The anchors still span 360 units, so a width of 300 has to come
        // from the size delta, not from moving the anchors.
        rt.SetSize(0, 300);
        Assert.Equal(300, rt.Width, 4);
        Assert.Equal(new Vector2(0.25f, 0), rt.AnchorMin); // anchors kept

        var pt = canvas.Owner.CreateChild("point", ui: true).RectTransform!;
        pt.AnchorMin = pt.AnchorMax = Vector2.Zero;
        // The centre is at (360, 640), so this local position lies at (60, 40) from the bottom
        // left corner, where the anchors are. At scale 1 the world position has the same numbers.
        pt.LocalPosition = new Vector3(-300, -600, 0); // relative to the canvas centre
        Assert.Equal(new Vector2(60, 40), pt.AnchoredPosition);
        Assert.Equal(new Vector3(60, 40, 0), pt.Position);
    }

    [Fact]
    public void A_grid_places_active_children_row_by_row_from_the_top_left()
    {
        var (w, canvas) = Screen(720, 1280);
        var grid = canvas.Owner.CreateChild("grid", ui: true);
        grid.RectTransform!.SizeDelta = new Vector2(400, 300); // centred: top-left corner at (160, 790)
        var g = grid.AddComponent<GridLayoutGroup>();
        g.Columns = 3;
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new Vector2(5, 8);
        var cells = Enumerable.Range(0, 6).Select(i => grid.CreateChild("c" + i, ui: true).RectTransform!).ToArray();
        // An inactive child takes no cell, so c3 moves up into the second one.
        cells[1].Owner.SetActive(false);
        // A child marked to ignore the layout keeps its own place and takes no cell.
        var free = grid.CreateChild("free", ui: true);
        free.AddComponent<LayoutElement>();
        free.RectTransform!.AnchoredPosition = new Vector2(3, 4);
        cells[2].SetParent(null, false);
        cells[2].SetParent(grid.Transform, false); // after the free one in the child order
        w.Step();
        Assert.Equal(new Vector2(3, 4), free.RectTransform.AnchoredPosition);

        // The child order is now c0, c1, c3, c4, c5, free, c2. Without c1 and the free child, five
        // cells fill three columns, and c2 comes last, in the second row.
        var expected = new (int Cell, int Col, int Row)[] { (0, 0, 0), (3, 1, 0), (4, 2, 0), (5, 0, 1), (2, 1, 1) };
        foreach (var (cell, col, row) in expected)
        {
            var (min, max) = cells[cell].WorldRect();
            // A column step is 100 + 10 and a row step 80 + 5, with rows going down from the top
            // edge. For c2 at column 1, row 1 the centre is x = 160 + 5 + 110 + 50 = 325 and y =
            // 790 - (8 + 85 + 40) = 657.
            var centre = new Vector2(160 + 5 + col * 110 + 50, 790 - (8 + row * 85 + 40));
            Assert.True(Vector2.Distance(centre, (min + max) / 2) < 1e-3, $"cell {cell}: {(min + max) / 2}");
            Assert.Equal(new Vector2(100, 80), max - min);
        }

        // Once active again, c1 gets back the second cell by its child order. Its centre is 8 + 40
        // = 48 below the top edge.
        cells[1].Owner.SetActive(true);
        w.Step();
        var (m1, x1) = cells[1].WorldRect();
        Assert.Equal(new Vector2(160 + 5 + 110 + 50, 790 - 48), (m1 + x1) / 2);
        Assert.Equal(new Vector2(3, 4), free.RectTransform.AnchoredPosition);
    }
}
