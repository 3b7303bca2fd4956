/*
 * Checks how Clock turns a real frame time into scaled and unscaled time, and how the headless
 * host and scene loads drive it. The first test calls Advance on a bare clock; the others step a
 * World, whose frames are exactly 1/60 s.
 */
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class ClockTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The columns are real seconds, time scale, expected scaled step and expected unscaled step.
    /// The step is limited to 0 to 0.1 s before scaling: 10 s at scale 2 gives 0.1 × 2 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(Frame, 1, Frame, Frame)]
    [InlineData(Frame, 0.5, Frame / 2, Frame)]
    [InlineData(Frame, 0, 0, Frame)]
    [InlineData(Frame, 3, Frame * 3, Frame)]
    [InlineData(10, 1, 0.1, 0.1)] // a long stall is one short step
    [InlineData(10, 2, 0.2, 0.1)]
    [InlineData(double.PositiveInfinity, 1, 0.1, 0.1)]
    [InlineData(-0.5, 1, 0, 0)]
    [InlineData(double.NaN, 1, 0, 0)]
    [InlineData(Frame, -1, 0, Frame)] // negative scales read as 0
    [InlineData(Frame, double.NaN, 0, Frame)]
    public void A_frame_advances_scaled_and_unscaled_time(double real, double scale, double scaled, double unscaled)
    {
        var c = new Clock { TimeScale = (float)scale };
        c.Advance(real);
        Assert.Equal(scaled, c.DeltaTime, 6);
        Assert.Equal(unscaled, c.UnscaledDeltaTime, 6);
        Assert.Equal(scaled, c.Time, 6);
        Assert.Equal(unscaled, c.UnscaledTime, 6);
        Assert.Equal(unscaled, c.RealTimeSinceStartup, 6);
        Assert.Equal(scaled, c.TimeSinceSceneLoad, 6);
        // The frame counts even when its step is 0.
        Assert.Equal(1, c.FrameCount);
        // Also rules out NaN, since any comparison with NaN is false.
        Assert.True(c.TimeScale >= 0);
    }

    [Fact]
    public void The_headless_host_steps_exact_frames()
    {
        var w = new World();
        w.Headless.StepSeconds(1);
        Assert.Equal(60, w.Clock.FrameCount);
        Assert.Equal(1.0, w.Clock.RealTimeSinceStartup, 5);

        w.Clock.TimeScale = 0;
        w.Step(30);
        Assert.Equal(1.0, w.Clock.Time, 5);
        Assert.Equal(1.5, w.Clock.UnscaledTime, 5);
        Assert.Equal(0f, w.Clock.DeltaTime);

        w.Clock.TimeScale = 1;
        w.Headless.StepFrame(10); // a stall
        Assert.Equal(1.1, w.Clock.Time, 5);
        // Real time takes the limited step too: 1.0 + 0.5 + 0.1 = 1.6, not 11.5.
        Assert.Equal(1.6, w.Clock.RealTimeSinceStartup, 5);
    }

    [Fact]
    public void Scene_time_restarts_with_each_scene_load_and_follows_the_time_scale()
    {
        var w = new World();
        w.Host.RegisterScene("Other", _ => { });
        w.Step(30);
        Assert.Equal(0.5, w.Clock.TimeSinceSceneLoad, 5);

        w.Host.LoadScene("Other"); // takes effect at the end of the next frame
        w.Step();
        Assert.Equal("Other", w.Host.Scene!.Name);
        Assert.Equal(0, w.Clock.TimeSinceSceneLoad);

        w.Clock.TimeScale = 0.5f;
        w.Step(6);
        // Six frames at half speed: 6 / 60 × 0.5 = 0.05.
        Assert.Equal(0.05, w.Clock.TimeSinceSceneLoad, 5);
        // Real time runs on across the load: 30 + 1 + 6 frames.
        Assert.Equal(37 * Frame, w.Clock.RealTimeSinceStartup, 5);

        w.Host.LoadScene("Missing");
        // The error is logged by the call itself, before any frame, and the current scene stays.
        Assert.True(w.Host.Log.Contains("Scene 'Missing' cannot be loaded"));
        w.Step();
        Assert.Equal("Other", w.Host.Scene!.Name);
    }
}
