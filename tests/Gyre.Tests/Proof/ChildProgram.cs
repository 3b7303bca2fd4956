namespace Gyre.Tests.Proof;

/// <summary>
/// The test assembly is also a small program: the crash tests start it as a child process that saves
/// the game's files in a loop, and kill it. Under the test runner this entry point is never used.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == SaveLoop.Command) return SaveLoop.Run(args[1]);
        Console.Error.WriteLine("usage: Gyre.Tests " + SaveLoop.Command + " FOLDER");
        return 2;
    }
}
