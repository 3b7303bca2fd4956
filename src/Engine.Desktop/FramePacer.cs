using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Holds frames to a steady rate by sleeping until absolute deadlines on the monotonic clock, one period
/// apart. Raylib's own wait sleeps for the time left and then spins the last twentieth of it on the clock,
/// which cost about a tenth of the game's CPU at 60 frames a second; a sleep to a deadline needs no spin,
/// and a frame that ran long does not push the later ones back (the next deadline stays on the grid).
/// Linux only, where the clock the deadlines are on can be slept to (<c>clock_nanosleep</c>); elsewhere
/// <see cref="Available"/> is false and raylib paces the frames.
/// </summary>
public sealed class FramePacer
{
    private long _deadline;
    private long _lastFrame;
    private bool _waited;

    /// <summary>Whether this system can sleep to a deadline on the clock of <see cref="Stopwatch"/>.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    /// <summary>Seconds from the start of the previous frame to the start of this one (<see cref="FrameStarted"/>).</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Call as a frame starts: measures <see cref="FrameSeconds"/>.</summary>
    public void FrameStarted()
    {
        long now = Stopwatch.GetTimestamp();
        FrameSeconds = _lastFrame == 0 ? 0 : (now - _lastFrame) / (double)Stopwatch.Frequency;
        _lastFrame = now;
    }

    /// <summary>
    /// When the first frame's period starts (a <see cref="Stopwatch"/> reading; 0: when the frame starts): the
    /// window's opening, as raylib holds its first frame to a period from it, so the first frame is not kept back
    /// by the set-up between the window's opening and the frame loop.
    /// </summary>
    public long FirstPeriodFrom { get; init; }

    /// <summary>Sleeps until the next deadline at <paramref name="fps"/> frames a second; 0 or less: no wait.</summary>
    public void Wait(int fps)
    {
        long now = Stopwatch.GetTimestamp();
        if (fps <= 0) { _deadline = 0; return; }
        _deadline = NextDeadline(_deadline, now, Stopwatch.Frequency / fps, frameStart: _waited || FirstPeriodFrom == 0 ? _lastFrame : FirstPeriodFrom);
        _waited = true;
        if (_deadline <= now) return;
        var until = new TimeSpec { Seconds = _deadline / 1_000_000_000, Nanoseconds = _deadline % 1_000_000_000 };
        // A signal wakes the sleep early; it goes back to sleep until the same deadline.
        while (ClockNanosleep(ClockMonotonic, TimerAbsolute, ref until, IntPtr.Zero) == Interrupted) { }
    }

    /// <summary>
    /// The deadline one <paramref name="period"/> after <paramref name="previous"/>, on the same grid, so a frame
    /// that ran a little long takes its time from the next wait and not from every later frame. The first frame
    /// (<paramref name="previous"/> 0) starts the grid at one period after it started (<paramref name="frameStart"/>),
    /// as every later frame is held to a period from its start, not a period from the end of its work (that held
    /// the first frame back a whole extra period); a frame a whole period late (a stall) or a deadline beyond a
    /// period from <paramref name="now"/> (a faster rate) starts a new grid at one period from now. It may lie
    /// before <paramref name="now"/>: no wait then.
    /// </summary>
    public static long NextDeadline(long previous, long now, long period, long frameStart = 0)
    {
        if (previous == 0 && frameStart > 0 && frameStart <= now) previous = frameStart;
        long next = previous + period;
        return next <= now - period || next > now + period ? now + period : next;
    }

    private const int ClockMonotonic = 1, TimerAbsolute = 1, Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec until, IntPtr remaining);
}
