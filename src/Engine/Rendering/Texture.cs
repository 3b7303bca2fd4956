namespace Kestrow.Engine.Rendering;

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
