using Kestrow.Engine;
using Kestrow.Engine.Desktop;

namespace Kestrow.Gyre.Autoplay;

/// <summary>
/// The bot as the desktop host's built-in player: it starts play from the intro, closes popups that
/// cover the field, and fires when a dot will land cleanly. Switched off, it keeps watching the ring,
/// so switching it on again mid-level needs no fresh start.
/// </summary>
public sealed class AutoPlayer : IAutoplayer
{
    private readonly Bot _bot;

    public AutoPlayer(GameHost host)
    {
        _bot = new Bot(host) { PressPlay = true, CloseWindows = true, Plays = false };
    }

    public Bot Bot => _bot;

    public bool Enabled
    {
        get => _bot.Plays;
        set => _bot.Plays = value;
    }

    public void BeforeStep() => _bot.Think();
}
