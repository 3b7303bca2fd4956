using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Kestrow.Engine.Rendering.Texture;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>Uploads engine textures to the GPU on first use and keeps the handle on the texture.</summary>
public sealed class TextureStore : IDisposable
{
    private readonly GameLog _log;
    private readonly List<Handle> _loaded = new();

    internal sealed class Handle
    {
        public Texture2D Texture;
        public bool Ok;
        public TextureStore? Owner;
    }

    public TextureStore(GameLog log) => _log = log;

    /// <summary>The GPU texture, or null when it could not be made (logged once).</summary>
    public Texture2D? Get(EngineTexture t)
    {
        if (t.DeviceHandle is Handle h && h.Owner == this) return h.Ok ? h.Texture : null;
        h = new Handle { Owner = this };
        t.DeviceHandle = h;
        _loaded.Add(h);
        try
        {
            if (t.Rgba != null) h.Ok = FromRgba(t, h);
            else if (t.Path != null && File.Exists(t.Path))
            {
                var image = DecodePng(File.ReadAllBytes(t.Path), out var problem);
                if (image is { } img)
                {
                    h.Texture = Raylib.LoadTextureFromImage(img);
                    Raylib.UnloadImage(img);
                    h.Ok = Raylib.IsTextureValid(h.Texture);
                }
                else
                {
                    _log.Error($"Texture '{t.Name}' in {t.Path} is damaged ({problem}); it is not drawn.");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { h.Ok = false; }
        if (!h.Ok) { _log.Warning($"Texture '{t.Name}' could not be loaded{(t.Path != null ? " from " + t.Path : "")}; it is not drawn."); return null; }
        Raylib.SetTextureFilter(h.Texture, TextureFilter.Bilinear);
        // Filtering at an edge must not pull in the opposite edge.
        Raylib.SetTextureWrap(h.Texture, TextureWrap.Clamp);
        return h.Texture;
    }

    /// <summary>
    /// Decodes a PNG file's bytes; null (with the reason) when the header is not a picture's or the decoder
    /// gives up. The header is checked first, so the decoder only ever sees a PNG of a sane size.
    /// </summary>
    public static unsafe Image? DecodePng(byte[] bytes, out string? problem)
    {
        problem = Kestrow.Engine.Rendering.PngFile.Inspect(bytes, out _, out _);
        if (problem != null) return null;
        Image img;
        fixed (byte* p = bytes)
        fixed (byte* ext = ".png\0"u8)
            img = Raylib.LoadImageFromMemory((sbyte*)ext, p, bytes.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            problem = "the picture data cannot be decoded";
            return null;
        }
        return img;
    }

    private static unsafe bool FromRgba(EngineTexture t, Handle h)
    {
        var rgba = t.Rgba!;
        if (t.Width <= 0 || t.Height <= 0 || rgba.Length < t.Width * t.Height * 4) return false;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            h.Texture = Raylib.LoadTextureFromImage(img);
        }
        return Raylib.IsTextureValid(h.Texture);
    }

    /// <summary>Uploads a one-byte-per-pixel coverage bitmap as a white texture with that alpha.</summary>
    public static unsafe Texture2D FromCoverage(byte[] alpha, int width, int height)
    {
        var ga = new byte[width * height * 2];
        for (int i = 0; i < alpha.Length; i++) { ga[2 * i] = 255; ga[2 * i + 1] = alpha[i]; }
        Texture2D tex;
        fixed (byte* p = ga)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var h in _loaded) { if (h.Ok) Raylib.UnloadTexture(h.Texture); h.Owner = null; }
        _loaded.Clear();
    }
}
