using System.Diagnostics;
using System.Text.Json;
using Kestrow.Engine;
using Kestrow.Engine.Storage;
using Kestrow.Engine.Testing;

namespace Kestrow.Gyre.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window figures run parts of this program as child processes.
        if (WindowBenchmarks.RunChild(args) is { } childExit) return childExit;
        bool headless = args.Contains("--headless");
        bool quick = args.Contains("--quick");
        bool windowOnly = args.Contains("--window-only");
        // --only frames,launch: just those window groups (implies --window-only).
        IReadOnlySet<string>? only = null;
        int at = Array.IndexOf(args, "--only");
        if (at >= 0)
        {
            only = at + 1 < args.Length ? args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet() : [];
            if (only.Count == 0 || only.Any(g => !WindowBenchmarks.Groups.Contains(g)))
            {
                Console.Error.WriteLine($"--only takes a comma-separated list of: {string.Join(", ", WindowBenchmarks.Groups)}");
                return 2;
            }
            windowOnly = true;
        }
        var results = new SortedDictionary<string, double>(StringComparer.Ordinal);
        if (args.Contains("--tweens"))
        {
            // Only the tween library's figures, for quick turns on it.
            foreach (var (k, v) in TweenBenchmarks.Run()) results[k] = v;
            Console.WriteLine(JsonSerializer.Serialize(results));
            return 0;
        }
        if (!windowOnly)
        {
            foreach (var (k, v) in EngineBenchmarks.Run()) results[k] = v;
            foreach (var (k, v) in TweenBenchmarks.Run()) results[k] = v;
            foreach (var (k, v) in GameBenchmarks.Run(fullBotRun: !quick)) results[k] = v;
        }
        if (!headless) foreach (var (k, v) in WindowBenchmarks.Run(quick, only)) results[k] = v;
        Console.WriteLine(JsonSerializer.Serialize(results));
        return 0;
    }
}

/// <summary>Engine-level figures: behaviours updating per frame.</summary>
public static class EngineBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        protected override void OnUpdate() => Transform.LocalEulerZ += Time.DeltaTime * 10;
    }

    public static IEnumerable<(string, double)> Run()
    {
        var h = TestHosts.Headless();
        h.Host.RegisterScene("bench", s =>
        {
            for (int i = 0; i < 200; i++) s.Add(new SceneObject("b" + i)).AddComponent<Spinner>();
        });
        h.Host.LoadSceneNow("bench");
        // The runtime compiles a method quickly first and swaps in optimised code only after it has
        // run a while (and a quiet spell of its background compiler): the frames measured are those
        // that come after, like every frame of a game that has played for a few seconds.
        Measure.WarmUpTiers(() => h.StepFrame(), 30_000);
        yield return ("behaviours200.usPerFrame", Measure.MedianMicros(() => h.StepFrame(), 300, 2000));
        yield return ("prefs.saveUsOnGameThreadMax", SaveWorst());
    }

    /// <summary>
    /// The worst time a save of the preferences keeps its caller (the game thread) over many saves of a
    /// file store holding the keys the game keeps, each after one value changed; the store hands its
    /// contents to a background <see cref="SaveWriter"/>, as the desktop host sets it up, and the writer
    /// is flushed at the end (that wait is not a save the game thread makes during play).
    /// </summary>
    private static double SaveWorst()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gyre-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var log = new GameLog();
            using var writer = new SaveWriter(log);
            var store = new FilePreferenceStore(Path.Combine(folder, "preferences.json"), log, writer: writer);
            for (int i = 0; i < 40; i++) store.SetInt("LEVEL_SCORE_" + i, i * 7);
            store.SetString("LANGUAGE", "English");
            const int saves = 200;
            var t = new double[saves];
            for (int i = -10; i < saves; i++)
            {
                store.SetInt("LEVEL", i + 100);
                long a = Stopwatch.GetTimestamp();
                store.Save();
                double us = (Stopwatch.GetTimestamp() - a) * 1e6 / Stopwatch.Frequency;
                if (i >= 0) t[i] = us;
                // About one save per frame or two, as the game makes them at most.
                Thread.Sleep(i % 4 == 0 ? 16 : 1);
            }
            long f = Stopwatch.GetTimestamp();
            bool flushed = writer.Flush(SaveWriter.DefaultWait);
            double flushMs = (Stopwatch.GetTimestamp() - f) * 1e3 / Stopwatch.Frequency;
            Array.Sort(t);
            Console.Error.WriteLine($"prefs: save on the game thread median {t[saves / 2]:F1} us, max {t[^1]:F1} us; " +
                $"{writer.WritesDone} writes reached the disk, the final flush took {flushMs:F1} ms{(flushed ? "" : " and timed out")}");
            return Math.Round(t[^1], 1);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public static class Measure
{
    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="calls"/> times, waits for the background compiler
    /// to finish what those calls queued, and runs it as often again.
    /// </summary>
    public static void WarmUpTiers(Action step, int calls)
    {
        for (int i = 0; i < calls; i++) step();
        Thread.Sleep(500);
        for (int i = 0; i < calls; i++) step();
        Thread.Sleep(200);
    }

    /// <summary>Median of per-call times after a warm-up, in microseconds.</summary>
    public static double MedianMicros(Action step, int warmup, int samples)
    {
        for (int i = 0; i < warmup; i++) step();
        var t = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long a = Stopwatch.GetTimestamp();
            step();
            t[i] = (Stopwatch.GetTimestamp() - a) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(t);
        return Math.Round(t[samples / 2], 3);
    }
}
