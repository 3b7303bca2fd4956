using System.Diagnostics;
using System.Text.Json;
using Kestrow.Engine;

namespace Kestrow.Gyre.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window figures run parts of this program as child processes.
        if (WindowBenchmarks.RunChild(args) is { } childExit) return childExit;
        bool headless = args.Contains("--headless");
        bool quick = args.Contains("--quick");
        var results = new SortedDictionary<string, double>(StringComparer.Ordinal);
        if (args.Contains("--tweens"))
        {
            // Only the tween library's figures, for quick turns on it.
            foreach (var (k, v) in TweenBenchmarks.Run()) results[k] = v;
            Console.WriteLine(JsonSerializer.Serialize(results));
            return 0;
        }
        foreach (var (k, v) in EngineBenchmarks.Run()) results[k] = v;
        foreach (var (k, v) in TweenBenchmarks.Run()) results[k] = v;
        foreach (var (k, v) in GameBenchmarks.Run(fullBotRun: !quick)) results[k] = v;
        if (!headless) foreach (var (k, v) in WindowBenchmarks.Run(quick)) results[k] = v;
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
        var h = new HeadlessHost();
        h.Host.RegisterScene("bench", s =>
        {
            for (int i = 0; i < 200; i++) s.Add(new SceneObject("b" + i)).AddComponent<Spinner>();
        });
        h.Host.LoadSceneNow("bench");
        yield return ("behaviours200.usPerFrame", Measure.MedianMicros(() => h.StepFrame(), 300, 2000));
    }
}

public static class Measure
{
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
