using System.Buffers.Binary;

namespace Kestrow.Engine.Rendering;

/// <summary>Checks a PNG file's header before a decoder sees it: the signature, and a size a picture can have.</summary>
public static class PngFile
{
    /// <summary>The largest side of a picture the game loads; far above any of its own.</summary>
    public const int MaxSide = 8192;
    /// <summary>Bytes <see cref="Inspect"/> needs: the signature and the header chunk.</summary>
    public const int HeaderBytes = 33;

    /// <summary>Null when the header is sound (with the picture's size), else what is wrong.</summary>
    public static string? Inspect(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < HeaderBytes || !b[..8].SequenceEqual(signature)) return "not a PNG file";
        if (BinaryPrimitives.ReadUInt32BigEndian(b[8..]) != 13 || !b.Slice(12, 4).SequenceEqual("IHDR"u8)) return "the header chunk is missing";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        if (w is 0 or > MaxSide || h is 0 or > MaxSide) return $"a size of {w}x{h}";
        int depth = b[24], colour = b[25];
        bool valid = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid || b[26] != 0 || b[27] != 0 || b[28] > 1) return $"colour type {colour} at depth {depth}";
        width = (int)w;
        height = (int)h;
        return null;
    }
}
