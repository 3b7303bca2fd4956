using System.Numerics;

namespace Kestrow.Engine.Rendering;

/// <summary>An orthographic camera looking along +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5;
    public Color BackgroundColor { get; set; } = Color.Black;
    public bool IsMain { get; set; } = true;

    /// <summary>Width over height of the view; follows the screen.</summary>
    public float Aspect => Host.Screen.Height == 0 ? 1 : (float)Host.Screen.Width / Host.Screen.Height;

    /// <summary>Screen pixel (origin bottom-left) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = Host.Screen.Height / (2 * OrthographicSize);
        return new Vector2((world.X - p.X) * ppu + Host.Screen.Width / 2f, (world.Y - p.Y) * ppu + Host.Screen.Height / 2f);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = Transform.Position;
        float upp = 2 * OrthographicSize / Host.Screen.Height;
        return new Vector3((screen.X - Host.Screen.Width / 2f) * upp + p.X, (screen.Y - Host.Screen.Height / 2f) * upp + p.Y, 0);
    }
}

/// <summary>A picture in memory or on disk, drawn by the desktop renderer.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, string? path = null, byte[]? rgba = null)
    {
        Name = name; Width = width; Height = height; Path = path; Rgba = rgba;
    }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>PNG file the texture comes from, when it comes from one.</summary>
    public string? Path { get; }
    /// <summary>Straight-alpha RGBA pixels, top row first, when made in memory.</summary>
    public byte[]? Rgba { get; }
    /// <summary>Slot for the renderer's own handle.</summary>
    public object? DeviceHandle { get; set; }
}

public enum SpriteShape { Circle, Ring, Rectangle, Texture, Line }

/// <summary>
/// A world-space picture centred on its object: a circle, ring, rectangle or texture of
/// <see cref="Size"/> world units (scaled by the transform).
/// </summary>
public sealed class SpriteRenderer : Component
{
    public SpriteShape Shape { get; set; } = SpriteShape.Circle;
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Ring stroke width as a fraction of the radius.</summary>
    public float RingThickness { get; set; } = 0.1f;
    /// <summary>Where the shape's anchor sits inside it (0.5, 0.5 = centre; a line hangs from (0, 0.5)).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Texture? Texture { get; set; }
    public int SortingOrder { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>World-space axis-aligned bounding box (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            var w = Size.X * MathF.Abs(s.X);
            var h = Size.Y * MathF.Abs(s.Y);
            var min = new Vector3(-Pivot.X * w, -Pivot.Y * h, 0);
            Span<Vector3> corners = [min, min + new Vector3(w, 0, 0), min + new Vector3(0, h, 0), min + new Vector3(w, h, 0)];
            var p = t.Position;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var c in corners)
            {
                var r = Transform.RotateZ(c, t.EulerZ) + p;
                lo = Vector2.Min(lo, new Vector2(r.X, r.Y));
                hi = Vector2.Max(hi, new Vector2(r.X, r.Y));
            }
            return (lo, hi);
        }
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world, centred on its object; size in world units.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 1;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; } = 10;
    public bool Bold { get; set; } = true;
}
