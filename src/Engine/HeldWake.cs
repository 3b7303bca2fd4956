namespace Kestrow.Engine;

/// <summary>
/// The wake of a thread that sleeps on a monitor until work is handed to it, which the handing side may hold for a
/// while: the window host holds the save writer's and the log's wakes over a frame's step and drawing, so a frame
/// that saves or logs pays for no thread switch, and wakes each sleeping thread once, as the frame is presented.
/// Every member is called with the monitor's lock held.
/// </summary>
public sealed class HeldWake
{
    private bool _holding, _held;

    /// <summary>From now on a <see cref="Wake"/> waits for <see cref="Release"/>.</summary>
    public void Hold() => _holding = true;

    /// <summary>Wakes the sleeping thread now, or when the hold ends.</summary>
    public void Wake(object gate)
    {
        if (_holding) _held = true;
        else Monitor.PulseAll(gate);
    }

    /// <summary>Ends the hold, waking the sleeping thread if a wake was held back.</summary>
    public void Release(object gate)
    {
        _holding = false;
        WakeIfHeld(gate);
    }

    /// <summary>Wakes the sleeping thread if a wake was held back, whether the hold goes on or not (a flush does).</summary>
    public void WakeIfHeld(object gate)
    {
        if (!_held) return;
        _held = false;
        Monitor.PulseAll(gate);
    }
}
