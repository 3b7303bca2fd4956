using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kestrow.Engine;
using Tmds.DBus.Protocol;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>The screen sleep service of the running system.</summary>
public static class ScreenSleep
{
    /// <param name="when">The scheduler's RunWhen, so lines from the bus reach the log on the main thread.</param>
    public static IScreenSleep? ForThisSystem(string appName, GameLog log, Action<Func<bool>, Action> when)
    {
        if (OperatingSystem.IsWindows()) return new WindowsExecutionState(log);
        if (OperatingSystem.IsLinux()) return new FreedesktopScreenSaver(DBusAddress.Session, appName, log, when);
        log.Info("Screen sleep: this system has no way for the game to keep the screen awake; it follows the system's settings.");
        return null;
    }
}

/// <summary>
/// The freedesktop screen saver over the session bus: Inhibit while the game is in front, UnInhibit when it is
/// not. The calls run on a worker of their own, so a slow or missing bus never holds up a frame; with no bus or
/// no screen saver on it the game writes one line and goes on.
/// </summary>
public sealed class FreedesktopScreenSaver : IScreenSleep, IDisposable
{
    public const string BusName = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public const string Interface = "org.freedesktop.ScreenSaver";
    public const string Reason = "Playing";

    private readonly string? _address;
    private readonly string _appName;
    private readonly GameLog _log;
    private readonly Action<Func<bool>, Action>? _when;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();
    private bool _want;
    private bool _released;
    private bool _gaveUp;
    private Task? _worker;

    /// <param name="address">The session bus address; null when the session has none.</param>
    /// <param name="when">Runs an action on the main thread once a condition holds; null leaves <see cref="FlushLog"/> to the caller.</param>
    public FreedesktopScreenSaver(string? address, string appName, GameLog log, Action<Func<bool>, Action>? when = null)
    {
        _address = address;
        _appName = appName;
        _log = log;
        _when = when;
        WatchLines();
    }

    /// <summary>Whether the screen saver holds an inhibition of ours now (read for tests).</summary>
    public bool Inhibited { get; private set; }

    public void KeepAwake(bool awake)
    {
        lock (_gate)
        {
            if (_released || _gaveUp) return;
            if (_worker == null && !awake) return; // never asked, nothing to hand back
            _want = awake;
            _worker ??= Task.Run(RunAsync);
        }
        _wake.Release();
    }

    public void Release()
    {
        Task? worker;
        lock (_gate)
        {
            if (_released) return;
            _released = true;
            _want = false;
            worker = _worker;
        }
        _wake.Release();
        // The screen saver drops a departed client's inhibitions anyway; waiting a moment says so politely.
        worker?.Wait(TimeSpan.FromMilliseconds(500));
        FlushLog();
    }

    public void Dispose() => Release();

    /// <summary>Writes the worker's lines to the log; main thread only.</summary>
    public void FlushLog()
    {
        while (_lines.TryDequeue(out var line)) _log.Write(line.Level, line.Message);
    }

    private void WatchLines()
    {
        _when?.Invoke(() => !_lines.IsEmpty, () => { FlushLog(); WatchLines(); });
    }

    private async Task RunAsync()
    {
        DBusConnection? bus = null;
        uint? cookie = null;
        try
        {
            while (true)
            {
                await _wake.WaitAsync().ConfigureAwait(false);
                bool want, released;
                lock (_gate) { want = _want; released = _released; }
                if (want != cookie.HasValue)
                {
                    if (_address == null)
                    {
                        GiveUp("there is no session bus");
                        return;
                    }
                    if (bus == null)
                    {
                        bus = new DBusConnection(_address);
                        await bus.ConnectAsync().ConfigureAwait(false);
                    }
                    if (want) cookie = await InhibitAsync(bus).ConfigureAwait(false);
                    else
                    {
                        var c = cookie!.Value;
                        cookie = null;
                        await UnInhibitAsync(bus, c).ConfigureAwait(false);
                    }
                    Inhibited = cookie.HasValue;
                }
                if (released) return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GiveUp(e.Message);
        }
        finally
        {
            bus?.Dispose();
        }
    }

    private void GiveUp(string why)
    {
        lock (_gate) _gaveUp = true;
        Inhibited = false;
        _lines.Enqueue((LogLevel.Info, $"Screen saver not reachable ({why}); the screen follows the system's sleep settings while playing."));
    }

    private Task<uint> InhibitAsync(DBusConnection bus)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: Interface, member: "Inhibit", signature: "ss");
            writer.WriteString(_appName);
            writer.WriteString(Reason);
            message = writer.CreateMessage();
        }
        return bus.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
    }

    private static Task UnInhibitAsync(DBusConnection bus, uint cookie)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: Interface, member: "UnInhibit", signature: "u");
            writer.WriteUInt32(cookie);
            message = writer.CreateMessage();
        }
        return bus.CallMethodAsync(message);
    }
}

/// <summary>Windows: the thread execution state of the game's main thread, which every call comes from.</summary>
public sealed class WindowsExecutionState : IScreenSleep
{
    private const uint Continuous = 0x80000000;
    private const uint SystemRequired = 0x00000001;
    private const uint DisplayRequired = 0x00000002;

    private readonly GameLog _log;
    private bool _reported;

    public WindowsExecutionState(GameLog log) => _log = log;

    public void KeepAwake(bool awake) => Set(awake ? Continuous | SystemRequired | DisplayRequired : Continuous);

    public void Release() => Set(Continuous);

    private void Set(uint state)
    {
        if (SetThreadExecutionState(state) != 0 || _reported) return;
        _reported = true;
        _log.Info("Screen sleep: the system refused the execution state; the screen follows its sleep settings.");
    }

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint esFlags);
}
