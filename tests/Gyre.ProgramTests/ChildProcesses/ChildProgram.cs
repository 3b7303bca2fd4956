using System.Globalization;
using Kestrow.Engine;
using Kestrow.Gyre.Autoplay;
using Kestrow.Gyre.Testing;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>
/// The test assembly is also a small program, started as a child process by the tests that need one:
/// the crash test kills a child that saves the game's files in a loop, and the long bot run shares its
/// levels out between children (the game keeps its controllers in static fields, so one process plays
/// one game), and the shape and renderer tests draw in a window of their own. Under the test runner this entry point is never used.
/// </summary>
public static class ChildProgram
{
    public const string BotRunCommand = "bot-run";

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == SaveLoop.Command) return SaveLoop.Run(args[1]);
        if (args.Length >= 2 && args[0] == ShapePixels.Command) return ShapePixels.Run(args[1]);
        if (args.Length >= 1 && args[0] == RendererGarbage.Command) return RendererGarbage.Run();
        if (args.Length >= 1 && args[0] == LastLine.Command) return LastLine.Run();
        if (args.Length >= 3 && args[0] == BotRunCommand)
            return BotRun(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        Console.Error.WriteLine($"usage: Gyre.Tests {SaveLoop.Command} FOLDER | {ShapePixels.Command} FOLDER | {RendererGarbage.Command} | {LastLine.Command} | {BotRunCommand} FIRST LAST");
        return 2;
    }

    /// <summary>Plays levels FIRST to LAST and prints one line per level, then the bot's and the game's counters.</summary>
    private static int BotRun(int first, int last)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", first);
        store.SetInt("LEVEL_PLAYED", first);
        using var g = new GameHarness(store, 720, 1280);
        using var run = new BotCampaign(g);
        foreach (var o in run.Play(first, last, maxAttempts: 3))
            Console.WriteLine($"level {o.Level} {(o.Won ? "won" : "lost")} {o.Attempts}");
        Console.WriteLine($"taps {run.Bot.Taps} misses {run.Bot.ModelMisses} exceptions {g.Host.ExceptionCount} next {g.Prefs.GetInt("LEVEL")}");
        return 0;
    }
}
