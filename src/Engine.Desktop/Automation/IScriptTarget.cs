namespace Kestrow.Engine.Desktop.Automation;

/// <summary>What a script acts on; the desktop host routes each step through its normal paths.</summary>
public interface IScriptTarget
{
    /// <summary>A press and release at a window point (pixels from the top-left).</summary>
    void Tap(float x, float y);
    /// <summary>A press and release at a window point within one frame, as a quick mouse sends them.</summary>
    void Click(float x, float y);
    void Key(Key key);
    /// <summary>A controller button press and release.</summary>
    void Pad(PadButton button);
    /// <summary>Saves the frame being drawn as a PNG file.</summary>
    void Screenshot(string path);
    /// <summary>Hands play to the built-in player, or takes it back.</summary>
    void Autoplay(bool on);
    /// <summary>Resizes the window to a size in window points, as a player dragging its border would.</summary>
    void Resize(int width, int height);
    void Quit();
}
