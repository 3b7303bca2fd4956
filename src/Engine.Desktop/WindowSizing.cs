namespace Kestrow.Engine.Desktop;

/// <summary>Window sizes chosen from the monitor: the first window, and a remembered one that no longer fits.</summary>
public static class WindowSizing
{
    /// <summary>Share of the monitor's height a first window takes: room left for panels, task bars and a title bar.</summary>
    public const float Comfortable = 8f / 9f;
    /// <summary>Height kept free for a title bar and a panel when a remembered window is checked against the monitor.</summary>
    public const int Chrome = 60;

    /// <summary>
    /// The largest window of the game's default shape that fits the monitor comfortably, in whole steps of
    /// that shape (a 9:16 default gives 540 × 960 on 1080 lines, 720 × 1280 on 1440); never smaller than the
    /// minimum unless the monitor itself is, never larger than the monitor.
    /// </summary>
    public static (int Width, int Height) First(DesktopGame game, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (game.DefaultWidth, game.DefaultHeight);
        int g = Gcd(game.DefaultWidth, game.DefaultHeight);
        int aw = game.DefaultWidth / g, ah = game.DefaultHeight / g;
        int steps = Math.Min((int)(monitorHeight * Comfortable) / ah, (int)(monitorWidth * Comfortable) / aw);
        int w = Math.Max(steps * aw, game.MinWidth), h = Math.Max(steps * ah, game.MinHeight);
        return (Math.Min(w, monitorWidth), Math.Min(h, monitorHeight));
    }

    /// <summary>A remembered size, shrunk keeping its shape when it no longer fits the monitor (bar the minimum size).</summary>
    public static (int Width, int Height) Fit(DesktopGame game, int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        int roomW = monitorWidth, roomH = Math.Max(monitorHeight - Chrome, 1);
        if (width <= roomW && height <= roomH) return (width, height);
        double f = Math.Min((double)roomW / width, (double)roomH / height);
        int w = Math.Max((int)(width * f), game.MinWidth), h = Math.Max((int)(height * f), game.MinHeight);
        return (Math.Min(w, monitorWidth), Math.Min(h, monitorHeight));
    }

    private static int Gcd(int a, int b)
    {
        a = Math.Abs(a); b = Math.Abs(b);
        while (b != 0) (a, b) = (b, a % b);
        return Math.Max(a, 1);
    }
}
