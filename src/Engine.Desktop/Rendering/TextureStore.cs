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

    public int LoadedCount => _loaded.Count;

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
            if (Atlas is { Valid: true } atlas && h.AtlasGeneration != atlas.Clears && h.AtlasTried != atlas.Clears) IntoAtlas(t, h, atlas);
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
                h.Texture = Raylib.LoadTexture(t.Path);
                h.Ok = Raylib.IsTextureValid(h.Texture);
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
        h.AtlasTried = atlas.Clears;
        int w = (int)h.Source.Width, ht = (int)h.Source.Height;
        if (!atlas.FitsPicture(w, ht)) return;
        int x, y;
        bool added;
        if (t.Rgba != null) added = atlas.TryAddRgba(t.Rgba, w, ht, out x, out y);
        else
        {
            if (t.Path == null) return;
            var img = Raylib.LoadImage(t.Path);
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
        h.Ok = t.Rgba != null ? FromRgba(t, h) : t.Path != null && File.Exists(t.Path) && Raylib.IsTextureValid(h.Texture = Raylib.LoadTexture(t.Path));
        if (!h.Ok) return;
        Raylib.SetTextureFilter(h.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(h.Texture, TextureWrap.Clamp);
        h.Source = new Rectangle(0, 0, h.Texture.Width, h.Texture.Height);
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
