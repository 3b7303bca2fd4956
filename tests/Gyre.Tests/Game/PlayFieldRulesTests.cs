using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

/// <summary>The ring's turning, the dot pool, the outcome colours and the main screen's small rules, frame by frame.</summary>
public class PlayFieldRulesTests
{
    private const float Frame = 1f / 60;

    private static GameHarness Start(int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", level);
        store.SetInt("LEVEL_PLAYED", level);
        return new GameHarness(store);
    }

    private static Camera Cam(GameHarness g) => g.Scene.FindObjectOfType<Camera>()!;

    private static float Norm(float a) => ((a % 360) + 360) % 360;

    /// <summary>Records the ring's angle and a hung dot's line width after every frame.</summary>
    private static (List<float> Angle, List<float> Line) Watch(GameHarness g, int frames)
    {
        var ring = g.Game.CircleBorder;
        var hung = ring.Owner.GetComponentsInChildren<ArrowManager>().FirstOrDefault();
        var angle = new List<float>();
        var line = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            g.StepFrame();
            angle.Add(ring.EulerZ);
            line.Add(hung?.line?.Transform.LocalScale.Y ?? float.NaN);
        }
        return (angle, line);
    }

    [Theory]
    // level, whether it turns counter-clockwise (set on its table record), whether the record is a yoyo one
    [InlineData(2, false)]    // InSine, incremental
    [InlineData(5, false)]    // InQuad
    [InlineData(36, false)]   // no curve: the library's default
    [InlineData(601, false)]  // yoyo, InOutBounce
    [InlineData(626, false)]  // yoyo, InBack
    [InlineData(7, true)]     // counter-clockwise
    public void Each_turn_is_a_still_line_pulse_then_one_sweep_on_the_records_curve_and_turns_restart(int level, bool counterClockwise)
    {
        using var g = Start(level);
        var record = LevelManager.self!.levels[level - 1];
        record.rotateRight = counterClockwise;
        g.StepSeconds(0.6);
        g.Click(g.Canvas.buttonPlayIntro!); // the level is built on the next frame
        g.StepFrame();
        Assert.False(g.Game.isGameOver);
        Assert.Equal(level > 600 ? 1 : 2, g.Game.LEVEL.rotateLoopType);
        var ease = Curves.Resolve(record.rotateEase);
        float delay = record.rotateDelay;
        int pulse = 72, sweep = (int)MathF.Round(delay * 60);

        // The recording starts with the frame on which the sequence makes its first step.
        var (angle, line) = Watch(g, 2 * (pulse + sweep) + 4);
        for (int turn = 0; turn < 2; turn++)
        {
            int t0 = turn * (pulse + sweep);
            float from = angle[t0];
            // Still for 1.2 s while the lines pulse 5 → 15 → 5, six 0.2 s halves.
            for (int f = t0; f < t0 + pulse - 1; f++) Assert.Equal(from, angle[f], 3);
            if (record.numberDotsOnCircle > 0)
            {
                Assert.Equal(15, line[t0 + 11], 0);
                Assert.Equal(5, line[t0 + 23], 0);
                Assert.Equal(15, line[t0 + 59], 0);
                Assert.Equal(5, line[t0 + pulse - 1], 2);
            }
            // Then one sweep of 360–499° to an absolute angle, from the angle read in [0, 360).
            float to = angle[t0 + pulse + sweep - 1];
            float r = counterClockwise ? to : -to;
            Assert.InRange(r, 360, 499);
            Assert.Equal(MathF.Round(r), r, 3);
            float from360 = Norm(from);
            foreach (float u in new[] { 0.2f, 0.5f, 0.8f })
            {
                int f = t0 + pulse - 1 + (int)MathF.Round(u * sweep);
                float a = angle[f];
                float lo = from360 + (to - from360) * Curves.Evaluate(ease, u - Frame / delay);
                float hi = from360 + (to - from360) * Curves.Evaluate(ease, u + Frame / delay);
                Assert.InRange(a, MathF.Min(lo, hi) - 0.01f, MathF.Max(lo, hi) + 0.01f);
            }
        }
        // The second turn went on from where the first stopped, in the same direction: the backward
        // half of a yoyo cycle never played.
        Assert.Equal(Norm(angle[pulse + sweep - 1]), Norm(angle[pulse + sweep]), 2);
    }

    [Fact]
    public void The_dot_pool_grows_to_its_cap_reuses_the_first_free_dot_and_keeps_one_live_list()
    {
        using var g = Start(1);
        var pools = ArrowPoolingManager.Instance;
        string name = g.Game.ArrowPrefab.Name;
        var list = pools.GetObjects(name);
        Assert.Equal(20, list.Count);
        Assert.All(list, o => Assert.False(o.ActiveSelf));

        // A second pool under the same name is refused and the first keeps its sizes.
        Assert.False(pools.CreatePool(g.Scene, g.Game.ArrowPrefab, 5, 50));
        Assert.Equal(30, pools.objectPools[name].maxPoolSize);
        Assert.Same(list, pools.GetObjects(name));

        var got = Enumerable.Range(0, 20).Select(_ => pools.GetObject(name)!).ToList();
        Assert.Equal(list, got); // the free ones, in the order made
        var made = pools.GetObject(name)!;
        Assert.Equal(21, list.Count); // the live list shows the one made later
        Assert.Same(made, list[20]);
        Assert.True(made.ActiveSelf);
        for (int i = 21; i < 30; i++) Assert.NotNull(pools.GetObject(name));
        Assert.Null(pools.GetObject(name)); // thirty in use: nothing more
        Assert.Equal(30, list.Count);

        list[3].SetActive(false);
        list[7].SetActive(false);
        Assert.Same(list[3], pools.GetObject(name)); // the first free one in the list
        Assert.Same(list[7], pools.GetObject(name));
        Assert.Null(pools.GetObject(name));
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-3f;

    /// <summary>The camera colour after each frame, as S (success), F (fail), B (background) or - (between).</summary>
    private static string Colours(GameHarness g, int frames, Action? eachFrame = null)
    {
        var c = g.Scene.FindObjectOfType<Constant>()!;
        var cam = Cam(g);
        var sb = new System.Text.StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            g.StepFrame();
            eachFrame?.Invoke();
            var k = cam.BackgroundColor;
            sb.Append(Near(k, c.SuccessColor) ? 'S' : Near(k, c.FailColor) ? 'F' : Near(k, c.BackgroundColor) ? 'B' : '-');
        }
        return sb.ToString();
    }

    [Fact]
    public void Success_shows_its_colour_from_a_tenth_to_eight_tenths_of_a_second()
    {
        using var g = Start(1);
        g.PressPlay();
        g.Canvas.Enabled = false; // the sequence alone: no slide to the next level, whose build resets the colour
        var pos = Cam(g).Transform.Position;
        g.Game.AnimationCameraSuccess();
        string seen = Colours(g, 60);
        // Frame n shows the camera n/60 s after the start, the first step coming one frame later.
        // Seen after frame n, n/60 s into the sequence: the success colour from 0.1 s to 0.8 s, the background at 0.9 s.
        Assert.Matches("^B-{5}S{43}-{5}B{6}$", seen);
        Assert.Equal(pos, Cam(g).Transform.Position); // no shake
    }

    [Fact]
    public void Failure_shows_its_colour_at_three_tenths_shakes_the_camera_and_comes_back()
    {
        using var g = Start(1);
        g.PressPlay();
        g.Canvas.Enabled = false; // the sequence alone: no rebuild, whose reset of the colour would hide the last step
        var cam = Cam(g).Transform;
        var pos = cam.Position;
        g.Game.AnimationCameraGameOver();
        var moved = new List<float>();
        string seen = Colours(g, 60, () => moved.Add(Vector3.Distance(cam.Position, pos)));
        // The fail colour from 0.3 s to 0.6 s, back to the background at 0.9 s (and a last no-op step after).
        Assert.Matches("^B-{17}F{19}-{17}B{6}$", seen);
        // The shake: up to a unit, fading out, over at 0.3 s.
        Assert.True(moved.Take(17).Max() > 0.2f);
        Assert.All(moved, d => Assert.InRange(d, 0, 1.01f));
        Assert.True(moved.Skip(1).Take(5).Max() > moved.Skip(12).Take(5).Max());
        Assert.All(moved.Skip(18), d => Assert.Equal(0, d, 3));
    }

    [Fact]
    public void DoFade_over_no_time_reaches_its_end_after_one_frame_and_calls_back_once()
    {
        using var g = Start(1);
        var group = g.Intro.Owner.AddComponent<CanvasGroup>();
        int calls = 0;
        g.Intro.DoFade(group, 0.2f, 0.9f, 0, () => calls++);
        g.StepFrame();
        g.StepFrame();
        Assert.Equal(0.9f, group.Alpha, 3);
        Assert.Equal(1, calls);
        g.StepFrames(10);
        Assert.Equal(1, calls);

        g.Intro.Owner.SetActive(false); // an inactive controller fades nothing and never calls back
        g.Intro.DoFade(group, 0.5f, 0.1f, 0, () => calls++);
        g.StepFrames(3);
        Assert.Equal((0.9f, 1), (group.Alpha, calls));
    }

    public static TheoryData<string, string> Links() => new()
    {
        { "buttonRateIntro", "storeLink" },
        { "buttonTwitterIntro", "twitterAddress" },
        { "buttonTikTokIntro", "tiktokAddress" },
        { "buttonFacebookIntro", "facebookAddress" },
        { "buttonRate", "storeLink" },
        { "buttonTwitter", "twitterAddress" },
        { "buttonFacebook", "facebookAddress" },
        { "buttonMoreGamesIntro", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_button_opens_its_own_configured_page(string button, string setting)
    {
        using var g = Start(1);
        var b = g.Context.Buttons[button];
        if (!button.EndsWith("Intro", StringComparison.Ordinal))
        {
            g.PressPlay();
            g.Click(g.Canvas.buttonSetting!);
            g.StepSeconds(1.1);
        }
        else g.StepSeconds(0.6);
        Assert.Empty(g.LinksOpened);
        g.Click(b);
        if (setting == "") { Assert.Empty(g.LinksOpened); return; }
        string page = g.Context.Config.Get(setting);
        Assert.NotEqual("", page);
        Assert.Contains(page, g.LinksOpened);
        // Only this button's page (the Facebook page may come as its app link and its web address).
        var allowed = setting == "facebookAddress" ? new[] { page, g.Context.Config.Get("facebookApp") } : [page];
        Assert.All(g.LinksOpened, l => Assert.Contains(l, allowed));
    }

    [Fact]
    public void Pause_stops_game_time_and_resume_brings_it_back()
    {
        using var g = Start(1);
        g.PressPlay();
        g.Host.SetPaused(true);
        g.StepFrame();
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        float angle = g.Game.CircleBorder.EulerZ;
        g.Host.Clock.TargetFrameRate = 30;
        g.Host.SetPaused(false);
        g.StepFrame();
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.Equal(60, g.Host.Clock.TargetFrameRate);
        g.StepSeconds(2.5);
        Assert.NotEqual(angle, g.Game.CircleBorder.EulerZ); // the ring turns again
    }

    [Fact]
    public void A_build_resets_the_clock_and_leaves_collections_to_the_runtime()
    {
        using var g = Start(1);
        g.PressPlay();
        // As in a window: a collection asked for would wait for the frame's present.
        g.Host.PresentsFrames = true;
        g.Host.Clock.TargetFrameRate = 30;
        g.Host.Clock.TimeScale = 0.5f;
        g.Game.CreateGame(2);
        Assert.Equal(60, g.Host.Clock.TargetFrameRate);
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.False(g.Host.CollectionPending);
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gyre-quit-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            Directory.CreateDirectory(dir);
            var store = new FilePreferenceStore(file, new GameLog());
            using (var g = new GameHarness(store))
            {
                g.PressPlay();
                g.Prefs.SetInt("LEVEL_PLAYED", 7); // not saved by anyone until the quit
                g.Host.Quit();
            }
            Assert.Equal(7, new FilePreferenceStore(file, new GameLog()).GetInt("LEVEL_PLAYED"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Previous_on_level_one_replays_level_one_with_the_whole_slide()
    {
        using var g = Start(1);
        g.PressPlay();
        var cam = Cam(g);
        int builds = 0;
        void Built(int level) { Assert.Equal(1, level); builds++; }
        CanvasManager.OnCreateGame += Built;
        try
        {
            cam.OrthographicSize = 15; // the slide sets it back to 20
            Assert.False(g.Canvas.buttonLastLevel!.Interactable);
            g.Canvas.buttonLastLevel.OnClick.Invoke(); // what the button does, pressed or not
            var xs = new List<float>();
            for (int f = 0; f < 40; f++) { g.StepFrame(); xs.Add(cam.Transform.Position.X); }
            Assert.InRange(xs.Min(), -50, -49.5f); // out to the left (it jumps across on the frame it gets there)
            Assert.Equal(50, xs.Max(), 2);  // and in from the right
            Assert.True(xs.IndexOf(xs.Min()) < xs.IndexOf(xs.Max()));
            Assert.Equal(0, cam.Transform.Position.X, 3);
            Assert.Equal(20, cam.OrthographicSize);
            Assert.Equal(1, builds);
            Assert.Equal((1, 1), (g.Prefs.GetInt("LEVEL"), g.Prefs.GetInt("LEVEL_PLAYED")));
        }
        finally { CanvasManager.OnCreateGame -= Built; }
    }
}
