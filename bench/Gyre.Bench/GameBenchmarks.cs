using System.Diagnostics;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Gyre.Autoplay;
using Kestrow.Gyre.Testing;

namespace Kestrow.Gyre.Bench;

/// <summary>
/// The game on the headless host: frames of the busiest level while the bot plays it, a level build,
/// the frames from a tap to the dot moving, and how many generated levels the bot wins.
/// </summary>
public static class GameBenchmarks
{
    /// <summary>Nine dots on the ring and six in the queue: every dot of the pool in view at once.</summary>
    public const int BusyLevel = 10;

    public static IEnumerable<(string, double)> Run(bool fullBotRun)
    {
        var (median, p99, alloc) = BusyLevelFrames();
        yield return ("busyLevel.frameUsMedian", median);
        yield return ("busyLevel.frameUsP99", p99);
        yield return ("busyLevel.allocBytesPerFrame", alloc);
        var (build, collecting) = LevelBuild();
        yield return ("levelBuild.us", build);
        yield return ("levelBuild.collectUsPerBuild", collecting);
        yield return ("input.latencyFrames", InputLatency());
        var (won, tried) = BotRun(fullBotRun ? 1200 : 120);
        yield return ("bot.levelsWon", won);
        yield return ("bot.levelsTried", tried);
    }

    private static GameHarness Start(int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", level);
        store.SetInt("LEVEL_PLAYED", level);
        // The rate prompt has been answered: nothing covers the field.
        store.SetInt("AutoShowRate", 1);
        var g = new GameHarness(store, 720, 1280);
        g.PressPlay();
        return g;
    }

    /// <summary>Frames of steady play (no build, no outcome) on the busy level, as the bot plays it over and over.</summary>
    private static (double Median, double P99, double AllocPerFrame) BusyLevelFrames()
    {
        using var g = Start(BusyLevel);
        var bot = new Bot(g.Host) { CloseWindows = true };
        var recorder = g.Audio;
        const int warmupFrames = 6000, samples = 20000;
        var times = new double[samples];
        long allocated = 0;
        int n = 0, frame = 0, builds = 0, lastBuilt = -1;
        CanvasManager.OnCreateGame += Built;
        try
        {
            while (n < samples)
            {
                // The harness's device keeps a list of every sound for tests to read; a real device
                // keeps none, so the list is emptied outside the measured frame.
                recorder.Played.Clear();
                bot.Think();
                bool playing = !g.Game.isGameOver;
                int buildsBefore = builds;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                g.StepFrame();
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                frame++;
                // A won level slides on to the next one: go back to the busy level.
                if (builds != buildsBefore && lastBuilt != BusyLevel) { g.Canvas.PlayLevel(BusyLevel); continue; }
                if (frame < warmupFrames || !playing || g.Game.isGameOver || builds != buildsBefore) continue;
                times[n++] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                allocated += a1 - a0;
            }
        }
        finally { CanvasManager.OnCreateGame -= Built; }
        Array.Sort(times);
        return (Math.Round(times[samples / 2], 2), Math.Round(times[(int)(samples * 0.99)], 2), Math.Round((double)allocated / samples, 2));

        void Built(int level) { builds++; lastBuilt = level; }
    }

    /// <summary>
    /// <c>CreateGame</c> of the busy level: the median build, and the time the runtime spent in collections
    /// over all of them, per build (the build asks for none; this is what its garbage costs when one comes).
    /// </summary>
    private static (double Median, double CollectingPerBuild) LevelBuild()
    {
        using var g = Start(BusyLevel);
        g.StepSeconds(1);
        const int runs = 60;
        var times = new double[runs];
        var paused = TimeSpan.Zero;
        for (int i = -5; i < runs; i++)
        {
            var pause0 = GC.GetTotalPauseDuration();
            long t0 = Stopwatch.GetTimestamp();
            g.Game.CreateGame(BusyLevel);
            long t1 = Stopwatch.GetTimestamp();
            var pause = GC.GetTotalPauseDuration() - pause0;
            g.StepFrame();
            if (i < 0) continue;
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            paused += pause;
        }
        Array.Sort(times);
        return (Math.Round(times[runs / 2], 1), Math.Round(paused.TotalMicroseconds / runs, 1));
    }

    /// <summary>Frames from the one that samples a tap to the first one after which the front dot has moved.</summary>
    private static double InputLatency()
    {
        using var g = Start(BusyLevel);
        var worst = 0;
        for (int shot = 0; shot < 5; shot++)
        {
            while (!g.Game.playerCanShoot || g.Game.isGameOver) g.StepFrame();
            g.StepSeconds(0.3); // the queue has settled into its slots
            var front = g.Game.Arrows[0].Transform;
            var before = front.Position;
            g.Headless.Tap(g.FireZone);
            int frames = 0;
            g.StepFrame(); // this frame samples the tap
            while (front.Position == before && frames < 60) { g.StepFrame(); frames++; }
            worst = Math.Max(worst, frames);
            if (g.Game.isGameOver) g.StepSeconds(1.5);
        }
        return worst;
    }

    /// <summary>The bot plays levels 1 to <paramref name="last"/> in order, five tries each.</summary>
    private static (int Won, int Tried) BotRun(int last)
    {
        using var g = Start(1);
        using var run = new BotCampaign(g);
        var outcomes = run.Play(1, last, maxAttempts: 5);
        return (outcomes.Count(o => o.Won), outcomes.Count);
    }
}
