using System.Buffers.Binary;
using SkiaSharp;

namespace Kestrow.Gyre.IconGen;

/// <summary>The Windows and macOS icon containers, written from our own pictures.</summary>
public static class IconFiles
{
    /// <summary>
    /// A Windows .ico: a directory of images, each a 32-bit bottom-up bitmap with its transparency mask,
    /// except 256 px, stored as PNG as Windows expects for that size.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<int> sizes, Func<int, SKBitmap> render)
    {
        var images = sizes.Select(s =>
        {
            using var bmp = render(s);
            return s >= 256 ? Encode(bmp) : Dib(bmp);
        }).ToList();
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Count);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            byte dim = sizes[i] >= 256 ? (byte)0 : (byte)sizes[i];
            w.Write(dim); w.Write(dim); w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return o.ToArray();
    }

    private static byte[] Dib(SKBitmap bmp)
    {
        int n = bmp.Width;
        int maskStride = (n + 31) / 32 * 4;
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // BITMAPINFOHEADER; the height counts the colour rows and the mask rows.
        w.Write(40); w.Write(n); w.Write(2 * n); w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(n * n * 4 + maskStride * n); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = n - 1; y >= 0; y--)
            for (int x = 0; x < n; x++)
            {
                var p = bmp.GetPixel(x, y);
                w.Write(p.Blue); w.Write(p.Green); w.Write(p.Red); w.Write(p.Alpha);
            }
        for (int y = n - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (int x = 0; x < n; x++)
                if (bmp.GetPixel(x, y).Alpha == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return o.ToArray();
    }

    /// <summary>The icon types of a macOS .icns and the pixel size each holds (all PNG).</summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>
    /// A macOS .icns: the magic "icns" and the file's length, then one block per image (its four-letter type,
    /// the block's length with its 8-byte head, the PNG). Lengths are big-endian.
    /// </summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        var blocks = IcnsTypes.Select(t => (t.Type, Data: png(t.Pixels))).ToList();
        int total = 8 + blocks.Sum(b => 8 + b.Data.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in blocks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    private static byte[] Encode(SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
