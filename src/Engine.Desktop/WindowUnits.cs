namespace Kestrow.Engine.Desktop;

/// <summary>
/// Window sizes are kept, saved and asked for in points; a point is as many pixels as the system's content
/// scale says (1.5 at 144 dpi, 2 on most HiDPI screens). On macOS the system itself lays windows out in
/// points and hands the game a framebuffer of the full pixel size. Everywhere else the window library is
/// asked for no scaling of its own (its own keeps a scale taken once when the window opens, which drifts
/// from the real one after a resize or full screen), so its window sizes, the framebuffer and the mouse are
/// all in pixels, and the host converts at this one place.
/// </summary>
public static class WindowUnits
{
    /// <summary>Whether the window library's sizes are already points (the system does the scaling).</summary>
    public static bool SystemScales => OperatingSystem.IsMacOS();

    /// <summary>
    /// A usable content scale: anything but a finite number from 1 up is taken as 1 (a window is never drawn
    /// smaller than its points, and at 1 or more a point is at least a pixel, so rounding never drifts).
    /// </summary>
    public static float Usable(float scale) => float.IsFinite(scale) && scale >= 1 ? scale : 1;

    /// <summary>A length in points as the window library's units at this content scale.</summary>
    public static int ToWindow(int points, float scale, bool systemScales) =>
        systemScales ? points : (int)MathF.Round(points * Usable(scale));

    /// <summary>
    /// A length in the window library's units as points at this content scale. Rounded to the nearest point,
    /// so a size turned into pixels and back is the size it was: a saved size never creeps from start to start.
    /// </summary>
    public static int ToPoints(int window, float scale, bool systemScales) =>
        systemScales ? window : (int)MathF.Round(window / Usable(scale));
}
