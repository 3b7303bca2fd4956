using Kestrow.Engine.Desktop;

namespace Engine.Desktop.Tests;

public class FramePacerTests
{
    private const long Period = 16_666_667;

    // now and the previous deadline, as offsets from a time well after the clock's start.
    [Theory]
    [InlineData(-2_000_000, 0, Period - 2_000_000)]          // on time: the next slot of the grid, whatever the frame took
    [InlineData(-Period + 1, 0, 1)]                          // late but within a period: still the grid, the wait is short
    [InlineData(-Period - 3_000_000, 0, -3_000_000)]         // over a period late but the next slot is not yet a period past: the grid, no wait
    [InlineData(-3 * Period, 0, Period)]                     // a stall of several frames: a new grid from now
    [InlineData(3 * Period, 0, Period)]                      // a deadline far ahead (the rate went up): a new grid from now
    public void The_next_deadline_keeps_to_the_grid_unless_a_frame_fell_a_whole_period_behind(long previous, long now, long expected)
    {
        const long t = 1_000_000_000_000;
        Assert.Equal(t + expected, FramePacer.NextDeadline(t + previous, t + now, Period));
    }

    // The first frame's deadline, from when it started (0: not known), as offsets from now.
    [Theory]
    [InlineData(-5_000_000L, Period - 5_000_000)]             // a frame of 5 ms: the rest of its period
    [InlineData(-Period - 4_000_000, -4_000_000)]            // a frame over a period long: no wait
    [InlineData(-3 * Period, Period)]                         // a frame of several periods: a new grid from now
    [InlineData(null, Period)]                                // its start not known: a whole period from now
    public void The_first_frame_is_held_to_one_period_from_its_start(long? started, long expected)
    {
        const long now = 5_000_000_000;
        Assert.Equal(now + expected, FramePacer.NextDeadline(0, now, Period, frameStart: started is { } s ? now + s : 0));
    }
}
