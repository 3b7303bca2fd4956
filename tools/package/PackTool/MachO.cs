using System.Buffers.Binary;

namespace Kestrow.Gyre.PackTool;

/// <summary>The oldest macOS each slice of a Mach-O file is built to run on, read from its load commands.</summary>
public static class MachO
{
    private const uint Magic64 = 0xFEEDFACF, Magic32 = 0xFEEDFACE, FatMagic = 0xCAFEBABE;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24;
    private const uint PlatformMacOS = 1;

    /// <summary>One slice: its processor type and its minimum macOS, null when no load command names one.</summary>
    public sealed record Slice(int CpuType, Version? Minimum);

    /// <summary>Whether the bytes begin like a Mach-O file, thin or universal.</summary>
    public static bool Is(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && (BinaryPrimitives.ReadUInt32LittleEndian(b) is Magic64 or Magic32 || BinaryPrimitives.ReadUInt32BigEndian(b) == FatMagic);

    /// <summary>Every slice of the file; an empty list when it is no Mach-O file.</summary>
    /// <exception cref="InvalidDataException">The file is cut short or its headers point outside it.</exception>
    public static IReadOnlyList<Slice> Slices(ReadOnlySpan<byte> b)
    {
        if (!Is(b)) return [];
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == FatMagic)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(b[4..]);
            if (n < 0 || 8 + 20L * n > b.Length) throw new InvalidDataException("the universal header runs past the end of the file");
            var slices = new List<Slice>();
            for (int i = 0; i < n; i++)
            {
                var arch = b.Slice(8 + 20 * i, 20);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(arch[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(arch[12..]);
                if (offset + size > b.Length) throw new InvalidDataException($"slice {i} runs past the end of the file");
                slices.Add(Thin(b.Slice((int)offset, (int)size)));
            }
            return slices;
        }
        return [Thin(b)];
    }

    private static Slice Thin(ReadOnlySpan<byte> b)
    {
        if (b.Length < 28) throw new InvalidDataException("the Mach-O header is cut short");
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(b);
        if (magic is not (Magic64 or Magic32)) throw new InvalidDataException("a slice is no Mach-O file");
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(b[16..]);
        int at = magic == Magic64 ? 32 : 28;
        Version? minimum = null;
        for (int i = 0; i < count; i++)
        {
            if (at + 8 > b.Length) throw new InvalidDataException("the load commands run past the end of the file");
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            if (size < 8 || at + size > b.Length) throw new InvalidDataException("a load command runs past the end of the file");
            if (cmd == BuildVersion && size >= 16 && BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]) == PlatformMacOS)
                minimum = Max(minimum, Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..])));
            else if (cmd == VersionMinMacOS && size >= 12)
                minimum = Max(minimum, Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..])));
            at += size;
        }
        return new Slice(cpu, minimum);
    }

    /// <summary>Versions are packed as xxxx.yy.zz in nibbles: 0x000F0000 is 15.0.0.</summary>
    private static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));

    private static Version? Max(Version? a, Version b) => a == null || b > a ? b : a;

    /// <summary>The version in the form Info.plist takes: "15.0", "12.3", "10.15.4".</summary>
    public static string PlistForm(Version v) => v.Build > 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";
}
