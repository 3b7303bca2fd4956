using System.Buffers;
using System.Numerics;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// One texture that the frame's texts share with its shapes, so a frame draws in a few batches
/// instead of one per text: the renderer switches textures only for pictures. Pictures are packed
/// in shelves, each with a clear border so filtering never reaches a neighbour; a small block in
/// the corner is opaque white, for the shapes to sample.
/// <para>
/// It starts half as tall as it may grow: the software renderers keep every texel of a texture in memory,
/// and the intro's pictures and texts fill less than half. When it runs short of room it asks to grow, and
/// at the start of the next frame (<see cref="GrowIfAsked"/>) a full-height texture takes its place with
/// everything copied across, so nothing has to be drawn into it again; until then what does not fit gets a
/// texture of its own.
/// </para>
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int DefaultSize = 1024;
    /// <summary>Clear texels around each picture, uploaded with it.</summary>
    public const int Border = 2;
    private const int WhiteBlock = 4;

    private readonly ShelfPacker _packer;

    /// <param name="size">Its width, and the height it may grow to.</param>
    /// <param name="initialHeight">The height it starts at (the full size when 0).</param>
    public TextureAtlas(int size = DefaultSize, int initialHeight = DefaultSize / 2)
    {
        Size = size;
        int height = initialHeight > 0 ? Math.Min(initialHeight, size) : size;
        Texture = Make(size, height);
        Valid = Texture.Id != 0 && Raylib.IsTextureValid(Texture);
        if (Valid) PutWhite();
        WhiteUv = WhiteAt(size, height);
        _packer = new ShelfPacker(size, height, WhiteBlock);
    }

    // Made without pixels (filling it would slow the start): every picture is uploaded with its
    // clear border, and nothing else of it is ever sampled.
    private static unsafe Texture2D Make(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0 && Raylib.IsTextureValid(t))
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        return t;
    }

    private unsafe void PutWhite()
    {
        var white = stackalloc byte[WhiteBlock * WhiteBlock * 4];
        new Span<byte>(white, WhiteBlock * WhiteBlock * 4).Fill(255);
        Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white);
    }

    // Between the white block's middle texels, so filtering reads only white.
    private static Vector2 WhiteAt(int width, int height) => new(WhiteBlock / 2f / width, WhiteBlock / 2f / height);

    /// <summary>Its width and the height it may grow to; what may go in is judged by this, whatever its height now.</summary>
    public int Size { get; }
    /// <summary>Its height now.</summary>
    public int Height => Texture.Height;
    /// <summary>The texture now; it changes when the atlas grows (the places in it stay).</summary>
    public Texture2D Texture { get; private set; }
    public bool Valid { get; private set; }
    /// <summary>Texture coordinates of opaque white.</summary>
    public Vector2 WhiteUv { get; private set; }
    /// <summary>How many times the atlas filled up and was emptied; what it held before must be put in again.</summary>
    public int Clears { get; private set; }
    /// <summary>Whether it ran short of room and will grow at the start of the next frame.</summary>
    public bool GrowAsked { get; private set; }
    /// <summary>Changes whenever room is made (emptied or grown): a picture refused before may be tried again.</summary>
    public int Room => Clears * 2 + (Height >= Size ? 1 : 0);

    /// <summary>Whether a picture of this size may go in at all.</summary>
    public bool Fits(int w, int h) => Valid && w > 0 && h > 0 && w + 2 * Border <= Size / 4 && h + 2 * Border <= Size / 8;

    /// <summary>Whether a picture (not a text) of this size may go in: pictures may be as tall as a quarter of the atlas.</summary>
    public bool FitsPicture(int w, int h) => Valid && w > 0 && h > 0 && w + 2 * Border <= Size / 4 && h + 2 * Border <= Size / 4;

    /// <summary>
    /// Uploads a picture (four bytes a pixel, top row first) and says where it went; false when the
    /// atlas has no room left. Its border repeats its edge pixels, so filtering at the edge gives what
    /// a texture of its own, clamped at its edges, gives.
    /// </summary>
    public unsafe bool TryAddRgba(ReadOnlySpan<byte> rgba, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (!FitsPicture(w, h) || rgba.Length < w * h * 4 || !Allocate(w + 2 * Border, h + 2 * Border, out int ax, out int ay)) return false;
        int bw = w + 2 * Border, bh = h + 2 * Border;
        var buf = ArrayPool<byte>.Shared.Rent(bw * bh * 4);
        try
        {
            var span = buf.AsSpan(0, bw * bh * 4);
            for (int row = 0; row < bh; row++)
            {
                int sr = Math.Clamp(row - Border, 0, h - 1);
                var src = rgba.Slice(sr * w * 4, w * 4);
                var dst = span.Slice(row * bw * 4, bw * 4);
                src.CopyTo(dst.Slice(Border * 4));
                for (int b = 0; b < Border; b++)
                {
                    src.Slice(0, 4).CopyTo(dst.Slice(b * 4));
                    src.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((Border + w + b) * 4));
                }
            }
            fixed (byte* p = span)
                Raylib.UpdateTextureRec(Texture, new Rectangle(ax, ay, bw, bh), p);
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        x = ax + Border;
        y = ay + Border;
        return true;
    }

    /// <summary>
    /// Uploads a white picture with the given coverage (one byte a pixel, top row first) and says
    /// where it went; false when the atlas has no room left.
    /// </summary>
    public unsafe bool TryAddCoverage(ReadOnlySpan<byte> alpha, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (!Valid || !Fits(w, h) || alpha.Length < w * h || !Allocate(w + 2 * Border, h + 2 * Border, out int ax, out int ay)) return false;
        int bw = w + 2 * Border, bh = h + 2 * Border;
        var buf = ArrayPool<byte>.Shared.Rent(bw * bh * 4);
        try
        {
            var span = buf.AsSpan(0, bw * bh * 4);
            // White everywhere; the border stays clear, the inside takes the coverage.
            for (int i = 0; i < span.Length; i += 4) { span[i] = span[i + 1] = span[i + 2] = 255; span[i + 3] = 0; }
            for (int row = 0; row < h; row++)
            {
                var src = alpha.Slice(row * w, w);
                int o = ((row + Border) * bw + Border) * 4 + 3;
                for (int c = 0; c < w; c++) span[o + 4 * c] = src[c];
            }
            fixed (byte* p = span)
                Raylib.UpdateTextureRec(Texture, new Rectangle(ax, ay, bw, bh), p);
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        x = ax + Border;
        y = ay + Border;
        return true;
    }

    /// <summary>Room for a bordered picture; when there is none and it may still grow, it asks to.</summary>
    private bool Allocate(int w, int h, out int x, out int y)
    {
        if (_packer.TryAllocate(w, h, out x, out y)) return true;
        if (Height < Size) GrowAsked = true;
        return false;
    }

    /// <summary>
    /// Grows to its full height if it asked to. Call at the start of a frame, before anything is drawn
    /// with it: the copy draws into the new texture with a transform of its own. When the copy cannot be
    /// made the taller atlas starts empty (<see cref="Clears"/>), as an emptied one does.
    /// </summary>
    public void GrowIfAsked()
    {
        if (!GrowAsked) return;
        GrowAsked = false;
        var old = Texture;
        var grown = Make(Size, Size);
        if (grown.Id == 0 || !Raylib.IsTextureValid(grown)) return;
        bool copied = Valid && CopyInto(old, grown);
        if (Valid) Raylib.UnloadTexture(old);
        Texture = grown;
        Valid = true;
        WhiteUv = WhiteAt(Size, Size);
        _packer.Height = Size;
        if (!copied)
        {
            PutWhite();
            _packer.Clear();
            Clears++;
        }
    }

    /// <summary>Copies every texel of <paramref name="from"/> to the same place in <paramref name="to"/>, by drawing it there.</summary>
    private static bool CopyInto(Texture2D from, Texture2D to)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        try
        {
            Rlgl.FramebufferAttach(fbo, to.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) return false;
            Raylib.SetTextureFilter(from, TextureFilter.Point);
            Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = to });
            // Texels as they are, alpha too: no blending.
            Rlgl.SetBlendFactors(1, 0, 0x8006);
            Raylib.BeginBlendMode(BlendMode.Custom);
            // Drawing into a framebuffer turns rows over (its first row is at the bottom): the source is
            // turned over too, and put at the bottom, so each texel lands in its own row.
            Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height),
                new Rectangle(0, to.Height - from.Height, from.Width, from.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            return true;
        }
        finally { Rlgl.UnloadFramebuffer(fbo); }
    }

    /// <summary>
    /// Empties the atlas (the white block stays). What is already queued for drawing is drawn
    /// first, so this frame's earlier texts keep their pixels.
    /// </summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _packer.Clear();
        Clears++;
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadTexture(Texture);
    }
}
