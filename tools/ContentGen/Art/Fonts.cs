using SkiaSharp;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>
/// Loads the bold face from a font file: the native Skia build we ship has no system font lookup,
/// so text must come from a file we point at.
/// </summary>
public static class Fonts
{
    public const string BoldPath = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf";

    private static SKTypeface? _bold;

    /// <summary>The same face as the game ships it, for a machine without the system's Noto fonts.</summary>
    private static string ShippedBoldPath => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Gyre.Game", "content", "fonts", "NotoSans-Bold.ttf");

    public static SKTypeface Bold => _bold ??= Load(File.Exists(BoldPath) || !File.Exists(ShippedBoldPath) ? BoldPath : ShippedBoldPath);

    private static SKTypeface Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException(
                $"Font file {path} is missing; install it with: apt-get install -y fonts-noto-core", path);
        return SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Font file {path} could not be read as a typeface");
    }

    /// <summary>
    /// Outline of <paramref name="text"/> centred on (cx, cy): horizontally by its ink, vertically by the cap
    /// height, so a letter with a descender (J, Q) sits on the same line as the others. Shrinks to fit
    /// <paramref name="maxWidth"/>.
    /// </summary>
    public static SKPath CenteredText(string text, float size, float cx, float cy, float maxWidth)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var capHeight = font.Metrics.CapHeight;
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.Bounds;
        var scale = MathF.Min(1f, maxWidth / b.Width);
        var m = SKMatrix.CreateTranslation(-b.MidX, capHeight / 2f)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(cx, cy));
        path.Transform(m);
        return path;
    }
}
