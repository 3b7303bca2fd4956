/*
 * Checks that the game keeps the screen saver away only while it is in front, at two levels. The
 * bus tests start a dbus-daemon of their own, put FakeScreenSaver on it under the well-known name
 * and let FreedesktopScreenSaver call it; the fake's queue shows which calls arrived. The
 * component test replaces the whole screen saver with a recorder and needs no bus, so it runs on
 * every system. Calls over the bus arrive later than the frame that caused them, so those tests
 * wait for each one with WaitFor.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kestrow.Engine;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Tmds.DBus.Protocol;

namespace Gyre.Tests.Services;

/// <summary>The screen saver is asked over a real (private) session bus, answered by a fake that records the calls.</summary>
public class ScreenSaverTests
{
    /// <summary>A private session bus: dbus-daemon started for the test and stopped with it.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;

        public PrivateBus()
        {
            var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With --nofork the daemon stays the process started here, so Dispose can kill it.
            // With --print-address it writes its address to standard output.
            foreach (var a in new[] { "--session", "--print-address", "--nofork" }) psi.ArgumentList.Add(a);
            _daemon = Process.Start(psi)!;
            // Blocks until the daemon has printed its address; a null means that it ended without
            // printing one.
            Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        }

        public string Address { get; }

        public void Dispose()
        {
            try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
    }

    /// <summary>org.freedesktop.ScreenSaver as a session would offer it: hands out cookies and records Inhibit and UnInhibit.</summary>
    private sealed class FakeScreenSaver : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _bus;
        /// <summary>
        /// Raised before use, so the first cookie handed out is 41.
        /// </summary>
        private uint _next = 40;

        public FakeScreenSaver(string address)
        {
            // The handler is added before the name is requested, so a call that comes in as soon
            // as the name is taken already finds it. The waits block because a constructor cannot
            // await.
            _bus = new DBusConnection(address);
            _bus.ConnectAsync().AsTask().GetAwaiter().GetResult();
            _bus.AddMethodHandler(this);
            _bus.RequestNameAsync(FreedesktopScreenSaver.BusName).GetAwaiter().GetResult();
        }

        /// <summary>
        /// Filled by the bus connection while the test's thread polls it, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<string> Calls { get; } = new();
        public string Path => FreedesktopScreenSaver.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != FreedesktopScreenSaver.Interface) { context.ReplyUnknownMethodError(); return default; }
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                    // The reader moves through the body in order, so the application name has to
                    // be read before the reason.
                    var app = reader.ReadString();
                    var reason = reader.ReadString();
                    var cookie = ++_next;
                    // Recorded before the reply is sent: a test that sees this entry cannot assume
                    // that the caller already has its cookie.
                    Calls.Enqueue($"Inhibit {app} {reason} -> {cookie}");
                    // "u" is the D-Bus signature of one unsigned 32-bit integer, the cookie; the
                    // reply to UnInhibit has no body and so no signature.
                    using (var w = context.CreateReplyWriter("u"))
                    {
                        w.WriteUInt32(cookie);
                        context.Reply(w.CreateMessage());
                    }
                    break;
                case "UnInhibit":
                    Calls.Enqueue($"UnInhibit {reader.ReadUInt32()}");
                    using (var w = context.CreateReplyWriter(null))
                        context.Reply(w.CreateMessage());
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }

        public void Dispose() => _bus.Dispose();
    }

    /// <summary>
    /// Gives up after ten seconds without failing; the assertions that follow show what is missing.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
    }

    private static bool HasDbusDaemon => OperatingSystem.IsLinux() && Executables.OnPath.Find("dbus-daemon") != null;

    [Fact]
    public void The_game_in_front_inhibits_the_screen_saver_and_releases_it_when_it_is_not()
    {
        // A developer's machine without dbus-daemon passes without testing anything, but where CI
        // is "true" the test fails, so the check cannot drop out there unnoticed.
        if (!HasDbusDaemon) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs dbus-daemon"); return; }
        // Disposed in reverse order, so the daemon outlives the game and the fake connected to it.
        using var bus = new PrivateBus();
        using var saver = new FakeScreenSaver(bus.Address);
        var log = new GameLog();
        var sleep = new FreedesktopScreenSaver(bus.Address, "Gyre", log);

        // Through the game's component: in front at the start, away on losing focus, back, and out at quit.
        using var run = new ServicesRun(services: s => s.ScreenSleep = sleep);
        var host = run.G.Host;
        run.G.StepFrame();
        // Each change waits for its call before the next is made, which gives the list below one
        // fixed order.
        WaitFor(() => saver.Calls.Count == 1);
        host.SetFocused(false);
        run.G.StepFrame();
        WaitFor(() => saver.Calls.Count == 2);
        host.SetFocused(true);
        run.G.StepFrame();
        WaitFor(() => saver.Calls.Count == 3);
        host.SetPaused(true); // minimised: released even though the window kept the focus
        run.G.StepFrame();
        WaitFor(() => saver.Calls.Count == 4);
        host.SetPaused(false);
        run.G.StepFrame();
        WaitFor(() => saver.Calls.Count == 5);
        host.Quit();
        WaitFor(() => saver.Calls.Count == 6);

        // Three times in front, three pairs: at the start, on regaining focus and on leaving the
        // minimised state. Each UnInhibit must carry the cookie of the Inhibit before it.
        Assert.Equal(new[]
        {
            "Inhibit Gyre Playing -> 41", "UnInhibit 41",
            "Inhibit Gyre Playing -> 42", "UnInhibit 42",
            "Inhibit Gyre Playing -> 43", "UnInhibit 43",
        }, saver.Calls);
        Assert.False(sleep.Inhibited);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(false)] // no session bus at all
    [InlineData(true)]  // a bus, but no screen saver on it
    public void Without_a_bus_or_a_screen_saver_one_line_is_written_and_the_game_goes_on(bool withBus)
    {
        if (withBus && !HasDbusDaemon) return;
        using var bus = withBus ? new PrivateBus() : null;
        var log = new GameLog();
        var sleep = new FreedesktopScreenSaver(bus?.Address, "Gyre", log);
        // Three rounds of asking and releasing, so a line written per attempt would show up as
        // more than one entry.
        for (int i = 0; i < 3; i++)
        {
            sleep.KeepAwake(true);
            Thread.Sleep(50);
            sleep.KeepAwake(false);
        }
        // The failure may come to light after KeepAwake has returned, so each poll flushes what
        // has gathered before it looks at the log.
        WaitFor(() => { sleep.FlushLog(); return log.Entries.Count > 0; });
        // Releasing without ever having held a cookie must neither throw nor add a second line.
        sleep.Release();
        var line = Assert.Single(log.Entries);
        Assert.StartsWith("Screen saver not reachable", line.Message);
        Assert.False(sleep.Inhibited);
    }

    [Fact]
    public void The_component_asks_only_while_focused_and_not_minimised()
    {
        var calls = new List<string>();
        using var run = new ServicesRun(services: s => s.ScreenSleep = new Recording(calls));
        var host = run.G.Host;
        run.G.StepFrame();
        host.SetPaused(true);
        run.G.StepFrame();
        host.SetFocused(false);
        run.G.StepFrame();
        host.SetPaused(false); // back from the taskbar, but another window has the focus
        run.G.StepFrame();
        host.SetFocused(true);
        run.G.StepFrame();
        host.Quit();
        // The component reports after each change, even if the answer is the same: minimised, then
        // unfocused, then restored without focus gives "sleep" three times. An IScreenSleep
        // therefore has to accept repeats. Quitting calls Release and not another
        // KeepAwake(false).
        Assert.Equal(new[] { "awake", "sleep", "sleep", "sleep", "awake", "release" }, calls);
    }

    private sealed class Recording(List<string> calls) : IScreenSleep
    {
        public void KeepAwake(bool awake) => calls.Add(awake ? "awake" : "sleep");
        public void Release() => calls.Add("release");
    }
}
