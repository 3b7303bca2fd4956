namespace Kestrow.Engine.Desktop.Input;

/// <summary>
/// Finds the presses the window library's per-frame button state never showed. A press and its release
/// that arrive between two frames leave that state as it was, so the presses the window system reports
/// one by one are matched against the state's: a group of them (all those of one frame, which make one
/// press, so a double press in one frame is still one shot) that the state has not shown by the next
/// frame was lost and is played then.
/// <para>
/// The events may come over another connection than the window library's, so a press can reach one of
/// them a frame before the other: a state press matches a group of this frame or of the last one, and a
/// group matches a state press of this frame or of the last one. Each press counts exactly once.
/// </para>
/// </summary>
public sealed class FastClickMatcher
{
    private bool _pending;
    private bool _stateAhead;

    /// <param name="events">Presses reported one by one since the last frame.</param>
    /// <param name="statePressed">Whether the per-frame button state shows a press this frame.</param>
    /// <returns>True when a press was lost and is to be played now as a tap.</returns>
    public bool Step(int events, bool statePressed)
    {
        bool lost = false, stateFree = statePressed;
        if (_pending)
        {
            // Last frame's group: shown now, or never.
            if (stateFree) stateFree = false;
            else lost = true;
            _pending = false;
        }
        if (events > 0)
        {
            if (stateFree) stateFree = false;
            else if (!_stateAhead) _pending = true;
        }
        _stateAhead = stateFree;
        return lost;
    }

    /// <summary>Forgets what is waiting (the window went away).</summary>
    public void Reset() { _pending = false; _stateAhead = false; }
}
