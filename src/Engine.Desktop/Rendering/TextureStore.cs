using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Kestrow.Engine.Rendering.Texture;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Uploads engine textures to the GPU on first use and keeps the handle on the texture. Once there is
/// an atlas, pictures that fit go into it (so they batch with the texts and shapes drawn from it);
/// the others, and those asked for before it existed, keep textures of their own until then.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly GameLog _log;
    private readonly List<Handle> _loaded = new();

    internal sealed class Handle
    {
        public Texture2D Texture;
        public bool Ok;
        public TextureStore? Owner;
        /// <summary>Where the picture is in <see cref="Texture"/>.</summary>
        public Rectangle Source;
        /// <summary>The atlas's <see cref="TextureAtlas.Clears"/> when the picture was put in it; -1 when it has a texture of its own.</summary>
        public int AtlasGeneration = -1;
        /// <summary>Whether putting it in the atlas was tried since the atlas was last emptied (and failed).</summary>
        public int AtlasTried = -1;
    }

    public TextureStore(GameLog log) => _log = log;

    /// <summary>The shared atlas pictures go into when they fit; owned by the text cache.</summary>
    public TextureAtlas? Atlas { get; set; }

    /// <summary>Where a texture returned by <see cref="Get"/> holds the picture (all of it, unless it sits in the atlas).</summary>
    public Rectangle Source(EngineTexture t) => t.DeviceHandle is Handle { Ok: true } h && h.Owner == this ? h.Source : default;

    /// <summary>The GPU texture holding the picture (see <see cref="Source"/>), or null when it could not be made (logged once).</summary>
    public Texture2D? Get(EngineTexture t)
    {
        if (t.DeviceHandle is Handle h && h.Owner == this)
        {
            if (!h.Ok) return null;
            if (Atlas is { Valid: true } atlas)
            {
                if (h.AtlasGeneration == atlas.Clears) { if (h.Texture.Id != atlas.Texture.Id) h.Texture = atlas.Texture; }
                else if (h.AtlasTried != atlas.Room) IntoAtlas(t, h, atlas);
            }
            return h.Texture;
        }
        h = new Handle { Owner = this };
        t.DeviceHandle = h;
        _loaded.Add(h);
        try
        {
            if (t.Rgba != null) h.Ok = FromRgba(t, h);
            else if (t.Path != null && File.Exists(t.Path))
            {
                if (!FromFile(t, h, out var problem))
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
        h.Source = new Rectangle(0, 0, h.Texture.Width, h.Texture.Height);
        if (Atlas is { Valid: true } a) IntoAtlas(t, h, a);
        return h.Texture;
    }

    /// <summary>
    /// Moves a picture into the atlas when it fits there, giving up its own texture; after the atlas
    /// was emptied, puts it in again. A picture that does not fit keeps (or gets back) a texture of its own.
    /// </summary>
    private unsafe void IntoAtlas(EngineTexture t, Handle h, TextureAtlas atlas)
    {
        h.AtlasTried = atlas.Room;
        int w = (int)h.Source.Width, ht = (int)h.Source.Height;
        if (!atlas.FitsPicture(w, ht)) return;
        int x, y;
        bool added;
        if (t.Rgba != null) added = atlas.TryAddRgba(t.Rgba, w, ht, out x, out y);
        else
        {
            if (t.Path == null) return;
            Image img;
            try { if (DecodePng(File.ReadAllBytes(t.Path), out _) is { } decoded) img = decoded; else return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            try
            {
                if (img.Width != w || img.Height != ht) return;
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                added = atlas.TryAddRgba(new ReadOnlySpan<byte>(img.Data, w * ht * 4), w, ht, out x, out y);
            }
            finally { Raylib.UnloadImage(img); }
        }
        if (!added)
        {
            // The atlas is full of texts; a picture that was in it before needs its own texture back.
            if (h.AtlasGeneration >= 0) Reload(t, h);
            return;
        }
        if (h.AtlasGeneration < 0) Raylib.UnloadTexture(h.Texture);
        h.Texture = atlas.Texture;
        h.Source = new Rectangle(x, y, w, ht);
        h.AtlasGeneration = atlas.Clears;
    }

    private void Reload(EngineTexture t, Handle h)
    {
        h.AtlasGeneration = -1;
        try { h.Ok = t.Rgba != null ? FromRgba(t, h) : t.Path != null && File.Exists(t.Path) && FromFile(t, h, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { h.Ok = false; }
        if (!h.Ok) return;
        Raylib.SetTextureFilter(h.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(h.Texture, TextureWrap.Clamp);
        h.Source = new Rectangle(0, 0, h.Texture.Width, h.Texture.Height);
    }

    /// <summary>Loads the picture file through <see cref="DecodePng"/>, so a damaged one never reaches the decoder unchecked.</summary>
    private static bool FromFile(EngineTexture t, Handle h, out string? problem)
    {
        if (DecodePng(File.ReadAllBytes(t.Path!), out problem) is not { } img) return false;
        h.Texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return h.Ok = Raylib.IsTextureValid(h.Texture);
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
        foreach (var h in _loaded) { if (h.Ok && h.AtlasGeneration < 0) Raylib.UnloadTexture(h.Texture); h.Owner = null; }
        _loaded.Clear();
    }
}
