using Kestrow.Engine;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>Hands callbacks of the desktop services back to the game's frame loop, so they touch the scene safely.</summary>
public sealed class MainThread
{
    private readonly GameHost _host;

    public MainThread(GameHost host) => _host = host;

    /// <summary>Runs <paramref name="action"/> at the next callback point of the frame loop (never inside the caller).</summary>
    public void Post(Action action) => _host.Scheduler.RunWhen(static () => true, action);
}
