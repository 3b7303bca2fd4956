/*
 * Drives tweens by hand on a bare TweenRunner and compares what they wrote to transforms, a
 * camera, an image or a plain field. A test sets the start value, creates the tween, then passes
 * time through Update, as scaled and unscaled seconds, or through TweenKit.Step, so the expected
 * values follow from simple arithmetic. Mid-run values are mostly compared with a tolerance
 * through TweenKit.Near, while many end values must match exactly. The shake tests seed the
 * runner's Random, which makes their paths repeatable.
 */
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>What each shortcut tween writes to, and where it starts from.</summary>
public class TweenKindTests
{
    /// <summary>
    /// Beyond360 wraps the start angle but takes the target as given: 370 is read as 10, and half
    /// way to -400 is -195. Shortest moves the target by whole turns until it is at most half a
    /// turn away: 350 to 10 runs +20 and ends at 370, and the tie from 0 to -180 goes up to 180.
    /// </summary>
    [Theory]
    // start angle, target, mode, angle right after start, half way, at the end
    [InlineData(370f, -400f, RotationMode.Beyond360, 10f, -195f, -400f)]
    [InlineData(-30f, 360f, RotationMode.Beyond360, 330f, 345f, 360f)]
    [InlineData(720f, 0f, RotationMode.Beyond360, 0f, 0f, 0f)]
    [InlineData(0f, -360f, RotationMode.Beyond360, 0f, -180f, -360f)]
    [InlineData(350f, 10f, RotationMode.Shortest, 350f, 360f, 370f)]
    [InlineData(10f, 350f, RotationMode.Shortest, 10f, 0f, -10f)]
    [InlineData(0f, 540f, RotationMode.Shortest, 0f, 90f, 180f)]
    [InlineData(0f, -180f, RotationMode.Shortest, 0f, 90f, 180f)]
    public void Rotation_reads_its_start_and_runs_to_the_target(float from, float to, RotationMode mode, float atStart, float half, float end)
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform(eulerZ: from);
        r.Rotate(t, to, 1, mode).SetEase(Ease.Linear);
        // A zero-length update starts the tween without advancing it, so the wrapped start angle
        // shows up in EulerZ.
        r.Update(0, 0);
        TweenKit.Near(atStart, t.EulerZ);
        r.Update(0.5f, 0.5f);
        TweenKit.Near(half, t.EulerZ);
        r.Update(0.5f, 0.5f);
        TweenKit.Near(end, t.EulerZ);
    }

    [Fact]
    public void Rotation_works_on_the_world_angle_under_a_turned_parent()
    {
        var r = new TweenRunner();
        var parent = TweenKit.NewTransform("p", eulerZ: 100);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalEulerZ = 270; // world 370, read as 10
        r.Rotate(child, 90, 1, RotationMode.Beyond360).SetEase(Ease.Linear);
        r.Update(0.5f, 0.5f);
        TweenKit.Near(50, child.EulerZ);
        // The tween is at world 50, and the parent's 100 is taken off to give the local angle.
        TweenKit.Near(-50, child.LocalEulerZ);
    }

    [Fact]
    public void Moves_write_world_or_local_positions_and_single_axes()
    {
        var r = new TweenRunner();
        var parent = TweenKit.NewTransform("p", position: new Vector3(10, 0, 0));
        var a = new SceneObject("a").Transform;
        a.SetParent(parent, false);
        a.LocalPosition = new Vector3(1, 2, 3);
        var b = TweenKit.NewTransform("b", position: new Vector3(1, 2, 3));
        var c = TweenKit.NewTransform("c", position: new Vector3(1, 2, 3));
        r.Move(a, new Vector3(20, 4, 3), 1).SetEase(Ease.Linear);
        r.MoveY(b, 12, 1).SetEase(Ease.Linear);
        r.LocalMoveX(c, 5, 1).SetEase(Ease.Linear);
        r.Update(0.5f, 0.5f);
        // The parent's offset puts the start at world (11, 2, 3), so x is half way from 11 to 20.
        TweenKit.Near(new Vector3(15.5f, 3, 3), a.Position);
        TweenKit.Near(new Vector3(1, 7, 3), b.Position);
        TweenKit.Near(new Vector3(3, 2, 3), c.LocalPosition);
        r.Update(0.5f, 0.5f);
        // World x 20 less the parent's 10. The end is compared exactly, so the last update must
        // land on the target with no rounding left over.
        Assert.Equal(new Vector3(10, 4, 3), a.LocalPosition);
        Assert.Equal(new Vector3(1, 12, 3), b.Position);
    }

    [Fact]
    public void Scale_and_anchored_x_follow_the_default_curve()
    {
        var r = new TweenRunner();
        var t = TweenKit.NewTransform();
        var rt = new SceneObject("panel", ui: true).RectTransform!;
        rt.AnchoredPosition = new Vector2(-700, 40);
        r.Scale(t, new Vector3(2, 2, 2), 0.4f);
        r.AnchorPosX(rt, 0, 1);
        r.Update(0.2f, 0.2f);
        // The curve gives 0.75 at half time, and the scale runs from 1 to 2.
        TweenKit.Near(new Vector3(1.75f, 1.75f, 1.75f), t.LocalScale); // OutQuad at one half
        r.Update(0.3f, 0.3f);
        // Now 0.5 s into a 1 s tween: three quarters of the way from -700 to 0 leaves -175. The
        // scale tween has passed its end in the same update.
        TweenKit.Near(-175, rt.AnchoredPosition.X);
        Assert.Equal(40, rt.AnchoredPosition.Y);
    }

    [Fact]
    public void Colour_tweens_run_all_four_channels_on_camera_and_image()
    {
        var r = new TweenRunner();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        var image = new SceneObject("shade", ui: true).AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        r.Color(camera, new Color(1, 0.5f, 0.2f, 0), 1).SetEase(Ease.Linear);
        r.Color(image, new Color(0, 0, 0, 0.5f), 1).SetEase(Ease.Linear);
        r.Update(0.5f, 0.5f);
        var c = camera.BackgroundColor;
        TweenKit.Near(0.5f, c.R);
        TweenKit.Near(0.25f, c.G);
        TweenKit.Near(0.1f, c.B);
        TweenKit.Near(0.5f, c.A);
        TweenKit.Near(0.25f, image.Color.A);
        r.Update(0.5f, 0.5f);
        Assert.Equal(new Color(1, 0.5f, 0.2f, 0), camera.BackgroundColor);
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);
    }

    [Fact]
    public void To_reads_its_getter_when_it_starts_and_value_reports_through_the_handle()
    {
        var r = new TweenRunner();
        float field = 3;
        var tw = r.To(() => field, v => field = v, 7, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        // Changed after the tween is created but before its delay is over. A start of 5 gives 6
        // half way to 7; a start of 3, read at creation, would give 5.
        field = 5;
        // The first step uses up the delay and the second runs half of the tween.
        r.Step(2, 0.5f);
        TweenKit.Near(6, field);
        TweenKit.Near(6, tw.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_wanders_within_its_strength_and_ends_exactly_where_it_started(bool fadeOut)
    {
        // The failure shake: 0.3 s, strength 1, 10 vibrations, 90 degrees of randomness.
        var r = new TweenRunner { Random = new Random(7) };
        var start = new Vector3(0.25f, 3, -10);
        var cam = TweenKit.NewTransform("cam", position: start);
        r.ShakePosition(cam, 0.3f, 1, 10, 90, false, fadeOut);
        float maxOffset = 0, lateOffset = 0;
        int turns = 0;
        Vector2 lastStep = default;
        var prev = start;
        // 300 steps of 1 ms cover the whole 0.3 s.
        for (int i = 0; i < 300; i++)
        {
            r.Update(0.001f, 0.001f);
            var p = cam.Position;
            Assert.Equal(start.Z, p.Z);
            float off = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(start.X, start.Y));
            maxOffset = MathF.Max(maxOffset, off);
            // Steps from 270 on are the last tenth of the shake, where a fading one must have
            // calmed down.
            if (i >= 270) lateOffset = MathF.Max(lateOffset, off);
            var step = new Vector2(p.X - prev.X, p.Y - prev.Y);
            // Frames without movement have no direction, so they are skipped and lastStep keeps
            // the last real one.
            if (step != Vector2.Zero)
            {
                // A negative dot product means the path turned by more than 90 degrees.
                if (lastStep != Vector2.Zero && Vector2.Dot(step, lastStep) < 0) turns++;
                lastStep = step;
            }
            prev = p;
        }
        Assert.Equal(start, cam.Position);
        // The lower bound proves that the shake moves at all; the upper one is the strength plus
        // room for rounding.
        Assert.InRange(maxOffset, 0.3f, 1.0001f);
        Assert.InRange(turns, 5, 12); // about one direction change per vibration
        if (fadeOut) Assert.True(lateOffset < 0.3f, $"late offset {lateOffset}");
    }

    [Fact]
    public void Snapping_shake_stays_on_whole_units()
    {
        var r = new TweenRunner { Random = new Random(3) };
        var cam = TweenKit.NewTransform("cam", position: new Vector3(2, 5, 0));
        r.ShakePosition(cam, 1, 3, 8, 45, true, false);
        // 19 steps of 0.05 s stop at 0.95 s, so these checks see the shake still running; the step
        // after the loop completes it.
        for (int i = 0; i < 19; i++)
        {
            r.Update(0.05f, 0.05f);
            Assert.Equal(MathF.Round(cam.Position.X), cam.Position.X);
            Assert.Equal(MathF.Round(cam.Position.Y), cam.Position.Y);
        }
        r.Update(0.05f, 0.05f);
        Assert.Equal(new Vector3(2, 5, 0), cam.Position);
    }
}
