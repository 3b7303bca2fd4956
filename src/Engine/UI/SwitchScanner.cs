namespace Kestrow.Engine.UI;

/// <summary>
/// The pace of switch access: while it is on, the focus steps by itself to the next control (in reading
/// order, as Tab does) at a steady pace, so one key or one controller button reaches every choice. Every
/// press, and every move of the focus by other means, starts the wait again; the play field keeps the focus
/// longer, so a player who is firing is not pulled away from the game.
/// </summary>
public sealed class SwitchScanner
{
    /// <summary>How long the focus rests on a control before it steps on.</summary>
    public const double StepSeconds = 1.5;
    /// <summary>How long it rests on the play field after the last press before it steps on.</summary>
    public const double FieldSeconds = 4.5;

    private double _waited;
    private object? _seen;
    private bool _seenField;

    /// <summary>
    /// Called once a frame, after the focus has settled, with the real time the frame took (the game may be
    /// paused) and where the focus is; true when it should step on now.
    /// </summary>
    public bool Tick(double delta, object? focus, bool field, bool pressed)
    {
        if (pressed || focus != _seen || field != _seenField)
        {
            _seen = focus;
            _seenField = field;
            _waited = 0;
            return false;
        }
        _waited += delta;
        if (_waited + 1e-9 < (field ? FieldSeconds : StepSeconds)) return false;
        _waited = 0;
        return true;
    }
}
