namespace Kestrow.Gyre;

/// <summary>A popup window controller that Esc can close. The key handler closes an open one before going home.</summary>
public interface IClosableWindow
{
    bool IsWindowOpen { get; }
    void CloseWindow();
}
