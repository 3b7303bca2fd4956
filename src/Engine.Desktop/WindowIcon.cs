using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Gives the open window the game's icon in every size it comes in, so the title bar, the task switcher and
/// the task bar show it whether or not the game was installed (on macOS the bundle's icon is used instead).
/// </summary>
public static class WindowIcon
{
    /// <summary>Sets the icon from the PNG files; a file that is missing or unreadable is logged and left out.</summary>
    /// <returns>How many sizes the window was given.</returns>
    public static unsafe int Set(IReadOnlyList<string> files, GameLog log)
    {
        if (files.Count == 0 || OperatingSystem.IsMacOS()) return 0;
        var images = new List<Image>();
        try
        {
            foreach (var file in files)
            {
                var path = Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file);
                if (!File.Exists(path)) { log.Warning($"The window icon {path} is missing."); continue; }
                var image = Raylib.LoadImage(path);
                if (image.Data == null) { log.Warning($"The window icon {path} cannot be read."); continue; }
                // The window system takes 8-bit RGBA only.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0) return 0;
            var array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
            return array.Length;
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
