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
                h.Texture = Raylib.LoadTexture(t.Path);
                h.Ok = Raylib.IsTextureValid(h.Texture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { h.Ok = false; }
        if (!h.Ok) { _log.Warning($"Texture '{t.Name}' could not be loaded{(t.Path != null ? " from " + t.Path : "")}; it is not drawn."); return null; }
        Raylib.SetTextureFilter(h.Texture, TextureFilter.Bilinear);
        // Filtering at an edge must not pull in the opposite edge.
        Raylib.SetTextureWrap(h.Texture, TextureWrap.Clamp);
        return h.Texture;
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
