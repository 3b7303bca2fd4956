using Kestrow.Engine;

namespace Kestrow.Gyre;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the desktop host lands, build an empty scene headless and exit cleanly.
        var host = new HeadlessHost();
        host.Host.RegisterScene("Game", _ => { });
        host.Host.LoadSceneNow("Game");
        host.StepFrames(2);
        Console.WriteLine("Gyre: empty scene ran.");
        return 0;
    }
}
