using SkiaSharp;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>Paint, path and file helpers shared by the picture recipes.</summary>
public static class Draw
{
    public static readonly SKColor White = SKColors.White;

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Stroke(float width, SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        Color = color,
    };

    /// <summary>Fill plus a round-joined stroke of the same colour: the cheapest way to soften a polygon's corners.</summary>
    public static SKPaint RoundedFill(float cornerWidth, SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.StrokeAndFill,
        StrokeWidth = cornerWidth,
        StrokeJoin = SKStrokeJoin.Round,
        Color = color,
    };

    /// <summary>Fill with corners rounded by a path effect (keeps the outline where it was drawn).</summary>
    public static SKPaint CornerFill(float radius, SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color,
        PathEffect = SKPathEffect.CreateCorner(radius),
    };

    /// <summary>Punches a hole through whatever is already drawn: used for cut-out glyphs on badges.</summary>
    public static SKPaint Eraser(SKPaint shape)
    {
        shape.BlendMode = SKBlendMode.Clear;
        return shape;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, close: true);
        return path;
    }

    public static SKPoint Polar(float cx, float cy, float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>Renders into a transparent premultiplied surface and writes a PNG.</summary>
    public static void Png(string path, int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = Render(width, height, draw);
        Save(bitmap, path);
    }

    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
