// Each class runs the program in processes (and X servers) of its own, so classes run side by side; a few at a
// time, as each starts a game and a server that want a core while they play.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]

namespace Gyre.ProgramTests;

/// <summary>
/// The classes that also play a game in this process: the game keeps its controllers in static fields, so they
/// take turns.
/// </summary>
public static class InProcessGame
{
    public const string Collection = "game in this process";
}
