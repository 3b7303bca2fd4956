using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Gives the open window the game's icon in every size it comes in, so the title bar, the task switcher and
/// the task bar show it whether or not the game was installed (on macOS the bundle's icon is used instead).
/// </summary>
public static class WindowIcon
{
    /// <summary>
    /// The icon's pictures read from the PNG files, as the window system takes them; a file that is missing or
    /// unreadable is logged and left out. Needs no window, so it can run on another thread while the window opens.
    /// </summary>
    public static Image[] Load(IReadOnlyList<string> files, GameLog log)
    {
        if (files.Count == 0 || OperatingSystem.IsMacOS()) return [];
        var images = new List<Image>();
        foreach (var file in files)
        {
            var path = Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file);
            if (!File.Exists(path)) { log.Warning($"The window icon {path} is missing."); continue; }
            var image = Raylib.LoadImage(path);
            unsafe
            {
                if (image.Data == null) { log.Warning($"The window icon {path} cannot be read."); continue; }
            }
            // The window system takes 8-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return images.ToArray();
    }

    /// <summary>Gives the open window the pictures of <see cref="Load"/>, then frees them.</summary>
    /// <returns>How many sizes the window was given.</returns>
    public static unsafe int Set(Image[] images)
    {
        try
        {
            if (images.Length == 0) return 0;
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            return images.Length;
        }
        finally { Free(images); }
    }

    /// <summary>Frees pictures of <see cref="Load"/> that no window was given.</summary>
    public static void Free(Image[] images)
    {
        foreach (var image in images) Raylib.UnloadImage(image);
    }
}
