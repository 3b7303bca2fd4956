using System.Buffers;
using System.Numerics;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// One texture that the frame's texts share with its shapes, so a frame draws in a few batches
/// instead of one per text: the renderer switches textures only for pictures. Pictures are packed
/// in shelves, each with a clear border so filtering never reaches a neighbour; a small block in
/// the corner is opaque white, for the shapes to sample.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int DefaultSize = 1024;
    /// <summary>Clear texels around each picture, uploaded with it.</summary>
    public const int Border = 2;
    private const int WhiteBlock = 4;

    private readonly ShelfPacker _packer;

    public unsafe TextureAtlas(int size = DefaultSize)
    {
        Size = size;
        // Made without pixels (filling it would slow the start): every picture is uploaded with its
        // clear border, and nothing else of it is ever sampled.
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Valid = id != 0 && Raylib.IsTextureValid(Texture);
        if (Valid)
        {
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
            var white = stackalloc byte[WhiteBlock * WhiteBlock * 4];
            new Span<byte>(white, WhiteBlock * WhiteBlock * 4).Fill(255);
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white);
        }
        // Between the white block's middle texels, so filtering reads only white.
        WhiteUv = new Vector2(WhiteBlock / 2f / size, WhiteBlock / 2f / size);
        _packer = new ShelfPacker(size, WhiteBlock);
    }

    public int Size { get; }
    public Texture2D Texture { get; }
    public bool Valid { get; }
    /// <summary>Texture coordinates of opaque white.</summary>
    public Vector2 WhiteUv { get; }
    /// <summary>How many times the atlas filled up and was emptied; what it held before must be put in again.</summary>
    public int Clears { get; private set; }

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
        if (!FitsPicture(w, h) || rgba.Length < w * h * 4 || !_packer.TryAllocate(w + 2 * Border, h + 2 * Border, out int ax, out int ay)) return false;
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
        if (!Valid || !Fits(w, h) || alpha.Length < w * h || !_packer.TryAllocate(w + 2 * Border, h + 2 * Border, out int ax, out int ay)) return false;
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
