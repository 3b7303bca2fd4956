namespace Kestrow.Engine.Desktop.Input;

/// <summary>Left-button presses as the window system reports them, one by one, however fast they come.</summary>
public interface IPressEvents : IDisposable
{
    /// <summary>How many presses arrived since the last call.</summary>
    int TakePresses();
}
