namespace Kestrow.Engine.Desktop;

/// <summary>
/// Runs the full collections the game asks for while a frame is presented. Presenting keeps the game thread
/// in native code, where a collection does not have to stop it, so the pause of a blocking full collection
/// started then on this thread mostly overlaps the wait for the display instead of adding to the frame.
/// <para>
/// Once start-up is over, one collection also hands back to the system the memory the GC kept for the
/// start's garbage (fonts, content and saved files read and parsed): an idle game then holds only what it uses.
/// </para>
/// </summary>
public sealed class PresentCollector : IDisposable
{
    /// <summary>Frames presented before the start's memory is handed back: about a second, once the first texts are drawn.</summary>
    public const int StartupFrames = 60;

    private readonly SemaphoreSlim _start = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile bool _returnMemory;

    public PresentCollector()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Present-time collector" };
        _thread.Start();
    }

    /// <summary>Starts the collection; call just before presenting. With <paramref name="returnMemory"/>, the
    /// collection also compacts and gives the free memory back to the system.</summary>
    public void Begin(bool returnMemory = false)
    {
        _returnMemory = returnMemory;
        _start.Release();
    }

    /// <summary>Waits for it to end; call once the frame is presented, so it ends within the frame that asked for it.</summary>
    public void End() => _done.Wait();

    private void Run()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            if (_returnMemory) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            else GC.Collect();
            _done.Release();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _start.Release();
        _thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
