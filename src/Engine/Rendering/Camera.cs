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
}
