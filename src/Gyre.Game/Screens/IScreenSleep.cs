namespace Kestrow.Gyre.Services;

/// <summary>The system's screen sleep: whether the display may dim and lock while the game is shown.</summary>
public interface IScreenSleep
{
    /// <summary>True asks the system to keep the display awake; false hands the choice back to its settings.</summary>
    void KeepAwake(bool awake);
    /// <summary>Hands the choice back for good (the game quits); waits a moment for the system to hear it.</summary>
    void Release();
}
