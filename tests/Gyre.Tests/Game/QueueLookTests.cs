using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Rendering;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

/// <summary>
/// Queued dots wait drawn larger than on the ring, so their numbers can be read, while their colliders, the
/// flight and the ring keep the dot's one size: checked on the busiest levels in windows of every shape.
/// </summary>
public class QueueLookTests
{
    [Theory]
    [InlineData(540, 960, 19)]
    [InlineData(540, 960, 25)]
    [InlineData(360, 640, 25)]
    [InlineData(1280, 800, 19)]
    [InlineData(1280, 800, 25)]
    [InlineData(1920, 1080, 25)]
    [InlineData(1000, 1000, 25)]
    [InlineData(3840, 2160, 19)]
    public void Queued_dots_wait_larger_inside_the_window_and_a_fired_dot_lands_at_its_ring_size(int width, int height, int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", level);
        store.SetInt("LEVEL_PLAYED", level);
        using var g = new GameHarness(store, width, height);
        g.PressPlay();
        var gm = g.Game;
        var cam = g.Get<Camera>()!;
        float ppu = height / (2 * cam.OrthographicSize);
        float ringDot = gm.sizeDot / 1.1f;
        float ringRadius = gm.positionTouchBorder;
        var (_, strip) = BAD.BADs!.bannerImg!.RectTransform!.WorldRect();
        float floor = cam.Transform.Position.Y - cam.OrthographicSize + strip.Y / ppu;

        var shown = gm.Arrows.Where(a => a.Owner.ActiveSelf).ToList();
        Assert.True(shown.Count >= (height > width ? 10 : 7), $"{shown.Count} queued dots shown");
        float colliderRadius = shown[0].GetComponent<CircleCollider2D>()!.WorldRadius;
        foreach (var a in shown)
        {
            var (min, max) = a.ArrowSprite!.Bounds;
            // At least 1.4 times a dot on the ring: its number 12 px tall at 1280 × 800 (measured in WindowShapeTests).
            Assert.True(max.X - min.X >= ringDot * 1.4f - 1e-3f, $"a queued dot is {max.X - min.X} across, a ring dot {ringDot}");
            Assert.False(a.GetComponent<Collider2D>()!.Enabled, "a queued dot's collider is on");
            Assert.Equal(colliderRadius, a.GetComponent<CircleCollider2D>()!.WorldRadius, 4);
            // Clear of the ring's dots as they sweep past the bottom, and above the banner strip.
            Assert.True(max.Y < -ringRadius - ringDot / 2, $"a queued dot reaches {max.Y}, into the ring's dots at {-ringRadius - ringDot / 2}");
            Assert.True(min.Y > floor, $"a queued dot reaches {min.Y}, into the banner strip at {floor}");
        }
        Assert.Equal(ringDot / 2, colliderRadius, 4);
        Assert.All(gm.Arrows.Skip(shown.Count), a => Assert.False(a.Owner.ActiveSelf));

        // Fired (onto a ring cleared of its dots, so that nothing is hit): the collider keeps the ring size
        // through the flight, and the dot lands drawn at it.
        foreach (var d in gm.CircleBorder.Children.ToList()) d.Owner.SetActive(false);
        var front = gm.Arrows[0];
        g.TapFireZone();
        Assert.True(front.GetComponent<Collider2D>()!.Enabled);
        for (int f = 0; f < 8; f++)
        {
            Assert.Equal(ringDot / 2, front.GetComponent<CircleCollider2D>()!.WorldRadius, 4);
            g.StepFrame();
        }
        Assert.Equal(gm.CircleBorder, front.Transform.Parent);
        var (lmin, lmax) = front.ArrowSprite!.Bounds;
        Assert.Equal(ringDot, lmax.X - lmin.X, 3);
        Assert.Equal(-ringRadius, front.Transform.Position.Y, 3);
    }
}
