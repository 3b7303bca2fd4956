using System.Text;
using System.Text.Json;
using Kestrow.Engine.Storage;

namespace Kestrow.Engine.Desktop;

/// <summary>The window size remembered between runs, kept in its own small file.</summary>
public sealed record WindowSettings(int Width, int Height)
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 360, MinHeight = 640;
    /// <summary>Larger than any screen; a size past it is taken as damage.</summary>
    public const int MaxSide = 16384;

    public static WindowSettings Default => new(DefaultWidth, DefaultHeight);

    /// <summary>Reads the file; a missing one gives the default, a damaged one the default and a log line.</summary>
    public static WindowSettings Load(string path, GameLog log, IFileSystem? fs = null)
    {
        fs ??= RealFileSystem.Instance;
        try
        {
            if (!fs.Exists(path)) return Default;
            using var doc = JsonDocument.Parse(fs.ReadAllBytes(path));
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new FormatException($"size {w}x{h} is out of range");
            return new WindowSettings(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            log.Warning($"Window size file {path} could not be read ({e.Message}); using {DefaultWidth}x{DefaultHeight}.");
            return Default;
        }
    }

    /// <summary>Writes the file atomically; a failure is logged and costs nothing but the size.</summary>
    public void Save(string path, GameLog log, IFileSystem? fs = null)
    {
        fs ??= RealFileSystem.Instance;
        try
        {
            AtomicFile.Write(fs, path, Encoding.UTF8.GetBytes($"{{\n  \"width\": {Width},\n  \"height\": {Height}\n}}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window size could not be saved to {path} ({e.Message}).");
        }
    }
}
