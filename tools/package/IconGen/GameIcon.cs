using SkiaSharp;

namespace Kestrow.Gyre.IconGen;

/// <summary>
/// The game's own icon, drawn on a 512-unit square: the turning ring on the night-blue field, the centre
/// ball, dots already stuck on the ring and one more flying up to it. The same drawing gives every PNG size
/// and, through Skia's SVG canvas, the scalable icon.
/// </summary>
public static class GameIcon
{
    public const float Units = 512;

    private static readonly SKColor Field = new(0x17, 0x20, 0x2E);
    private static readonly SKColor FieldLight = new(0x2E, 0x3B, 0x52);
    private static readonly SKColor Ring = new(0xF4, 0xF6, 0xFA);
    private static readonly SKColor Accent = new(0xFF, 0xB5, 0x47);
    private static readonly SKColor Success = new(0x2D, 0xBE, 0x7A);

    public static void Draw(SKCanvas c)
    {
        var square = new SKRect(16, 16, 496, 496);
        using (var bg = Paint(Field))
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(256, 16), new SKPoint(256, 496),
                new[] { FieldLight, Field }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(square, 104, 104, bg);
        }

        const float cx = 256, cy = 226, r = 132;
        using (var ring = Paint(Ring))
        {
            ring.Style = SKPaintStyle.Stroke;
            ring.StrokeWidth = 22;
            c.DrawCircle(cx, cy, r, ring);
        }
        using (var ball = Paint(Ring)) c.DrawCircle(cx, cy, 46, ball);

        // Dots stuck on the ring, each on a short pin towards the centre.
        using var pin = Paint(Ring);
        pin.Style = SKPaintStyle.Stroke;
        pin.StrokeWidth = 10;
        pin.StrokeCap = SKStrokeCap.Round;
        using var dot = Paint(Accent);
        foreach (var degrees in new[] { -90f, 30f, 150f })
        {
            var a = degrees * MathF.PI / 180f;
            var (x, y) = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            c.DrawLine(cx + 46 * MathF.Cos(a), cy + 46 * MathF.Sin(a), x, y, pin);
            c.DrawCircle(x, y, 34, dot);
        }

        // The next dot on its way up, with a short trail.
        using (var trail = Paint(Success.WithAlpha(110))) c.DrawRoundRect(new SKRect(244, 400, 268, 468), 12, 12, trail);
        using (var next = Paint(Success)) c.DrawCircle(256, 412, 34, next);
    }

    private static SKPaint Paint(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels, straight (unpremultiplied) alpha.</summary>
    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var premul = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / Units);
            Draw(canvas);
        }
        premul.CopyTo(bitmap, SKColorType.Rgba8888);
        return bitmap;
    }

    public static byte[] Png(int size)
    {
        using var bitmap = Render(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static string Svg()
    {
        using var stream = new MemoryStream();
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Units, Units), stream)) Draw(canvas);
        // A view box lets the picture scale to whatever size it is shown at.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray())
            .Replace("width=\"512\" height=\"512\">", "width=\"512\" height=\"512\" viewBox=\"0 0 512 512\">", StringComparison.Ordinal);
    }
}
