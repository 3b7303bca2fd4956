namespace Kestrow.Engine.Desktop;

/// <summary>
/// Runs the full collections the game asks for while a frame is presented. Presenting keeps the game thread
/// in native code, where a collection does not have to stop it, so the pause of a blocking full collection
/// started then on this thread mostly overlaps the wait for the display instead of adding to the frame.
/// </summary>
internal sealed class PresentCollector : IDisposable
{
    private readonly SemaphoreSlim _start = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Thread _thread;
    private volatile bool _stopping;

    public PresentCollector()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Present-time collector" };
        _thread.Start();
    }

    /// <summary>Starts the collection; call just before presenting.</summary>
    public void Begin() => _start.Release();

    /// <summary>Waits for it to end; call once the frame is presented, so it ends within the frame that asked for it.</summary>
    public void End() => _done.Wait();

    private void Run()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            GC.Collect();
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
