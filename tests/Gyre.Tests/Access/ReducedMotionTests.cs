using System.Numerics;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using static Gyre.Tests.Access.AccessKit;

namespace Gyre.Tests.Access;

/// <summary>
/// Reduced motion changes only what is drawn: no shake, no cut of the whole window's colour, a fade in place
/// of the slide between levels; the outcome's events, builds, saved keys and analytics come at the same frames.
/// </summary>
public class ReducedMotionTests
{
    private sealed record Outcome(List<string> Timeline, List<Vector3> CameraPath, List<double> Luminance, string Prefs, List<string> Analytics);

    /// <summary>Plays level 1, ends it by <paramref name="win"/> or a contact, and records 1.2 s frame by frame.</summary>
    private static Outcome Play(bool reduce, bool win)
    {
        using var g = Start(reduceMotion: reduce);
        g.StepSeconds(1);
        g.PressPlay();
        g.StepSeconds(0.5);
        var timeline = new List<string>();
        int frame = 0;
        GameManager.OnSuccessStart += () => timeline.Add($"{frame} success start");
        GameManager.OnSuccessComplete += () => timeline.Add($"{frame} success complete");
        GameManager.OnFailStart += () => timeline.Add($"{frame} fail start");
        GameManager.OnFailComplete += () => timeline.Add($"{frame} fail complete");
        CanvasManager.OnCreateGame += level => timeline.Add($"{frame} build {level}");
        var path = new List<Vector3>();
        var lum = new List<double>();
        if (win) g.Game.AnimationCameraSuccess(); else g.Game.AnimationCameraGameOver();
        for (frame = 1; frame <= 72; frame++)
        {
            g.StepFrame();
            path.Add(Camera(g).Transform.Position);
            lum.Add(Contrast.Luminance(Backdrop(g)));
        }
        var prefs = string.Join(",", new[] { "LEVEL", "LEVEL_PLAYED", "missionNum3", "missionNum4" }.Select(k => $"{k}={g.Prefs.GetInt(k, -1)}"));
        var analytics = ((Kestrow.Gyre.Services.Desktop.JsonLinesAnalytics)g.Services.Analytics).EventNames();
        return new Outcome(timeline, path, lum, prefs, analytics);
    }

    /// <summary>The largest change of the backdrop's luminance from one frame to the next.</summary>
    private static double LargestStep(List<double> l) => l.Zip(l.Skip(1), (a, b) => Math.Abs(b - a)).Max();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_outcome_keeps_its_timeline_saves_and_analytics(bool win)
    {
        var plain = Play(reduce: false, win);
        var gentle = Play(reduce: true, win);
        Assert.NotEmpty(plain.Timeline);
        Assert.Equal(plain.Timeline, gentle.Timeline);
        Assert.Equal(plain.Prefs, gentle.Prefs);
        Assert.Equal(plain.Analytics, gentle.Analytics);
    }

    [Fact]
    public void A_failure_does_not_shake_the_camera()
    {
        var plain = Play(reduce: false, win: false);
        var gentle = Play(reduce: true, win: false);
        Assert.Contains(plain.CameraPath, p => MathF.Abs(p.X) > 0.05f);
        Assert.All(gentle.CameraPath, p => Assert.Equal(new Vector3(0, 2, -10), p));
    }

    [Fact]
    public void A_win_fades_the_window_back_to_dark_and_fades_to_the_next_level_in_place()
    {
        var plain = Play(reduce: false, win: true);
        var gentle = Play(reduce: true, win: true);
        // Without the setting the win's colour comes in one step of six frames and is cut back by the build.
        Assert.True(LargestStep(plain.Luminance) > 0.1, $"plain {LargestStep(plain.Luminance)}");
        Assert.Contains(plain.CameraPath, p => MathF.Abs(p.X) > 10);
        // With it, no frame changes the backdrop's luminance by more than a fifth of the whole change.
        double range = gentle.Luminance.Max() - gentle.Luminance.Min();
        Assert.True(range > 0.1, $"the win still shows its colour ({range})");
        Assert.True(LargestStep(gentle.Luminance) <= range / 5, $"step {LargestStep(gentle.Luminance)} of {range}");
        // The camera stays put: the level changes under a fade, not a slide.
        Assert.All(gentle.CameraPath, p => Assert.Equal(0, p.X));
    }

    [Fact]
    public void The_next_and_previous_buttons_fade_between_levels_and_a_failure_midway_leaves_no_veil()
    {
        using var g = Start(reduceMotion: true, store: Services.ServicesRun.Store(("LEVEL", 3), ("LEVEL_PLAYED", 2)));
        g.StepSeconds(1);
        g.PressPlay();
        g.StepSeconds(0.5);
        g.Click(g.Canvas.buttonNextLevel!);
        var veil = g.Get<LevelVeil>()!;
        g.StepSeconds(0.15);
        Assert.InRange(veil.Alpha, 0.2f, 0.95f);
        g.StepSeconds(0.2);
        Assert.Equal(3, g.Prefs.GetInt("LEVEL_PLAYED"));
        g.StepSeconds(0.4);
        Assert.Equal(0, veil.Alpha);
        Assert.Equal(0, Camera(g).Transform.Position.X);

        // A failure cuts a fade short; the rebuild clears the veil.
        g.Click(g.Canvas.buttonLastLevel!);
        g.StepSeconds(0.1);
        g.Game.AnimationCameraGameOver();
        g.StepSeconds(1.5);
        Assert.Equal(0, veil.Alpha);
        Assert.False(g.Game.isGameOver);
    }

    [Theory]
    [InlineData(null, null, false)]   // nothing saved, no choice: the desktop decides (here: not reduced)
    [InlineData(null, 1, true)]       // saved earlier
    [InlineData(true, 0, true)]       // the command line wins and is saved
    [InlineData(false, 1, false)]
    public void The_choice_comes_from_the_command_line_then_the_saved_preference(bool? option, int? saved, bool reduced)
    {
        var store = new MemoryPreferenceStore();
        if (saved is { } s) store.SetInt(AccessSettings.ReduceMotionKey, s);
        var setup = new GameSetup { Services = new DesktopServices(), Access = new AccessSetup { ReduceMotion = option, DesktopReducesMotion = () => false } };
        using var g = new GameHarness(store, setup: setup);
        g.StepFrames(3);
        var access = g.Get<AccessSettings>()!;
        Assert.Equal(reduced, access.ReduceMotion);
        if (option != null) Assert.Equal(option.Value ? 1 : 0, g.Prefs.GetInt(AccessSettings.ReduceMotionKey, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_setting_counts_when_nothing_was_chosen_and_a_broken_reader_means_off(bool broken)
    {
        var setup = new GameSetup
        {
            Services = new DesktopServices(),
            Access = new AccessSetup { DesktopReducesMotion = broken ? () => throw new IOException("no bus") : () => true },
        };
        using var g = new GameHarness(setup: setup);
        for (int i = 0; i < 200 && g.Log.Entries.All(e => !e.Message.StartsWith("Reduced motion", StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(5);
            g.StepFrame();
        }
        Assert.Equal(!broken, g.Get<AccessSettings>()!.ReduceMotion);
        Assert.Equal(1, g.Log.Entries.Count(e => e.Message.StartsWith("Reduced motion", StringComparison.Ordinal)));
        Assert.False(g.Prefs.HasKey(AccessSettings.ReduceMotionKey));
    }
}
