/*
 * Checks the macOS zips on Linux by reading their files as data, once for each processor. The
 * bundle test unpacks a zip, takes the names of the program and the icon from Info.plist, and
 * follows them to the files, so the plist and the folders are checked against each other. Plist,
 * CheckIcns and MachOCpus are small readers of its own, while the macOS minimums come from MachO
 * in the pack tool. The second test needs no package: it feeds MachO tiny files built by Thin, so
 * that the minimums the bundle test relies on are themselves tested.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;
using Kestrow.Gyre.PackTool;

namespace Gyre.ProgramTests.Packaging;

/// <summary>
/// The macOS bundles cannot run here, so their make-up is checked: the bundle's folders, the keys of its
/// Info.plist, the icon container, and that every native file is Mach-O for the bundle's processor.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MacPackageTests
{
    /// <summary>
    /// These must be constants because the theory below passes them as attribute arguments.
    /// </summary>
    private const int CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;
    /// <summary>
    /// The thin signature is read as little-endian and the universal one as big-endian, since a
    /// universal file's header is big-endian whatever processors it serves.
    /// </summary>
    private const uint MachO64 = 0xFEEDFACF, Fat = 0xCAFEBABE;

    /// <summary>Each .icns block type and the pixel size of the PNG it must hold.</summary>
    private static readonly Dictionary<string, int> IcnsSizes = new()
    {
        ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
    };

    [PackageTheory]
    [InlineData("arm64", CpuArm64)]
    [InlineData("x64", CpuX64)]
    public void The_app_bundle_has_its_plist_icon_and_native_files_for_its_processor(string arch, int cpu)
    {
        var dir = Packages.TempFolder("mac");
        try
        {
            ZipFile.ExtractToDirectory(Packages.File($"gyre-{Packages.Version}-macos-{arch}.zip"), dir);
            // Compares the complete top-level listing, so anything packed beside the app folder
            // fails.
            Assert.Equal(["Gyre.app"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            var contents = Path.Combine(dir, "Gyre.app", "Contents");

            var plist = Plist(Path.Combine(contents, "Info.plist"));
            Assert.Equal("com.kestrow.gyre", plist["CFBundleIdentifier"]);
            Assert.Equal(Packages.Version, plist["CFBundleShortVersionString"]);
            Assert.Equal(Packages.Version, plist["CFBundleVersion"]);
            Assert.Equal("APPL", plist["CFBundlePackageType"]);
            Assert.Equal("Gyre", plist["CFBundleName"]);
            // A boolean has no text in a plist; Plist returns the element's name, hence the word.
            Assert.Equal("true", plist["NSHighResolutionCapable"]);

            // The path is built from the plist's value, so a wrong name there fails just as a
            // missing file does.
            var exe = Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]);
            Assert.True(File.Exists(exe), $"the bundle's executable {plist["CFBundleExecutable"]} is missing");
            // On Unix the extraction restores the permissions stored in the zip, so a missing bit
            // here means the zip did not carry it.
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "the executable lost its execute bit in the zip");
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "content", "fonts", "OFL.txt")), "the content folder is not beside the executable");

            // The value is used as it stands, so the plist must give the icon's full file name,
            // extension included.
            CheckIcns(File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"])));

            // Chosen by name and not by content, so that a library in the wrong format reaches the
            // processor check and is not quietly passed over.
            var native = Directory.GetFiles(Path.Combine(contents, "MacOS"))
                .Where(f => f.EndsWith(".dylib", StringComparison.Ordinal) || f == exe || Path.GetFileName(f) == "createdump").ToList();
            Assert.Contains(native, f => Path.GetFileName(f) == "libraylib.dylib");
            Assert.Contains(native, f => Path.GetFileName(f) == "libSkiaSharp.dylib");
            foreach (var f in native)
            {
                // A universal file lists several processors, so it is enough that the bundle's own
                // is among them.
                var cpus = MachOCpus(File.ReadAllBytes(f));
                Assert.True(cpus.Contains(cpu), $"{Path.GetFileName(f)} is not Mach-O for {arch} (found cpu types: {string.Join(", ", cpus.Select(c => $"0x{c:X8}"))})");
            }
            // The bundle promises no older macOS than its most demanding Mach-O file needs.
            var minimums = native.Concat(Directory.GetFiles(Path.Combine(contents, "MacOS")).Where(f => MachO.Is(File.ReadAllBytes(f))))
                .Distinct().SelectMany(f => MachO.Slices(File.ReadAllBytes(f)).Select(sl => (File: Path.GetFileName(f), sl.Minimum))).ToList();
            // Must come before the comparisons: a null version is never greater than the declared
            // one, so a slice without a minimum would pass unseen.
            Assert.DoesNotContain(minimums, m => m.Minimum == null);
            var plain = Version.Parse(plist["LSMinimumSystemVersion"]);
            // Parsing "15.0" leaves the third part at -1, which sorts below 15.0.0. Raising it to
            // 0 makes the two equal.
            var declared = new Version(plain.Major, plain.Minor, Math.Max(0, plain.Build));
            var over = minimums.Where(m => m.Minimum! > declared).Select(m => $"{m.File} needs macOS {m.Minimum}").ToList();
            Assert.True(over.Count == 0, $"Info.plist says macOS {declared}, but:\n" + string.Join("\n", over));
            // The check above names the files that need more than is declared; this one also fails
            // when the plist asks for a newer macOS than any file needs.
            Assert.Equal(minimums.Max(m => m.Minimum)!, declared);

            // Nothing built for another system slipped in.
            foreach (var f in Directory.GetFiles(contents, "*", SearchOption.AllDirectories))
            {
                // Looks through every subfolder of the bundle. A file shorter than four bytes
                // leaves zeros in the array and does not match.
                var head = new byte[4];
                using (var s = File.OpenRead(f)) s.ReadAtLeast(head, 4, throwOnEndOfStream: false);
                Assert.False(head.AsSpan().SequenceEqual("\u007fELF"u8), $"{Path.GetFileName(f)} is a Linux ELF file");
            }
        }
        finally { Packages.Delete(dir); }
    }

    /// <summary>A thin 64-bit Mach-O file with the given load commands (each already whole: command, size, fields).</summary>
    private static byte[] Thin(int cpu, params uint[][] commands)
    {
        // A 32-byte header comes first, then the commands as 32-bit words. Segment and
        // BuildVersion together make 3 + 6 = 9 words, so 36 bytes of commands and a file of 68.
        // Header fields not written here stay zero.
        var body = commands.SelectMany(c => c).ToArray();
        var b = new byte[32 + body.Length * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, MachO64);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), cpu);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), commands.Length);
        // The size is in bytes, not words, and covers all the commands together.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), body.Length * 4);
        for (int i = 0; i < body.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32 + 4 * i), body[i]);
        return b;
    }

    /// <summary>
    /// A command that says nothing about versions, put before or after the real one so that the
    /// reader has to step over it by its size. In each of these arrays the second word is that size
    /// in bytes, four times the number of words: 12 here, 24 and 16 below.
    /// </summary>
    private static readonly uint[] Segment = [0x19, 12, 0];
    private static uint[] BuildVersion(uint platform, uint minos) => [0x32, 24, platform, minos, 0x000F0000, 0];
    private static uint[] VersionMin(uint version) => [0x24, 16, version, 0x000F0000];

    /// <summary>
    /// The reader that sets the bundle's promise finds the minimum in either load command, ignores other
    /// platforms' build versions, reads each slice of a universal file, and says a cut file is broken.
    /// </summary>
    [Fact]
    public void The_macos_minimum_is_read_from_either_load_command_in_every_slice()
    {
        // Versions are packed with the major number in the upper 16 bits and 8 bits each for the
        // other two: 0x000F0000 is 15.0.0, and 0x000A0F04 in the next check is 10.15.4.
        Assert.Equal(new Version(15, 0, 0), MachO.Slices(Thin(CpuArm64, Segment, BuildVersion(1, 0x000F0000))).Single().Minimum);
        Assert.Equal(new Version(10, 15, 4), MachO.Slices(Thin(CpuX64, VersionMin(0x000A0F04), Segment)).Single().Minimum);
        // An iOS build version (platform 2) says nothing about macOS.
        Assert.Null(MachO.Slices(Thin(CpuArm64, BuildVersion(2, 0x00110000))).Single().Minimum);
        // The plist form drops a third part of zero but keeps the second, so 15.0.0 becomes
        // "15.0".
        Assert.Equal("10.15.4", MachO.PlistForm(new Version(10, 15, 4)));
        Assert.Equal("15.0", MachO.PlistForm(new Version(15, 0, 0)));

        var a = Thin(CpuX64, VersionMin(0x000C0000));
        var b = Thin(CpuArm64, BuildVersion(1, 0x000E0200));
        // Just long enough for the second slice to end at the last byte: it starts at 4096 and is
        // 32 + 24 = 56 bytes long, so the array has 4152.
        var fat = new byte[4096 + b.Length];
        BinaryPrimitives.WriteUInt32BigEndian(fat, Fat);
        BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(4), 2);
        foreach (var (i, slice, at) in new[] { (0, a, 1024), (1, b, 4096) })
        {
            // The slice table starts after 8 bytes and has 20 bytes an entry, so the second entry
            // is at 28. Within an entry the processor comes first, the slice's offset at 8 and its
            // length at 12.
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(8 + 20 * i), i == 0 ? CpuX64 : CpuArm64);
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(8 + 20 * i + 8), at);
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(8 + 20 * i + 12), slice.Length);
            slice.CopyTo(fat, at);
        }
        // The slices must come back in the order of the table, each with its own minimum.
        Assert.Equal([(CpuX64, new Version(12, 0, 0)), (CpuArm64, new Version(14, 2, 0))], MachO.Slices(fat).Select(s => (s.CpuType, s.Minimum!)));

        // The whole file has 56 bytes; cut at 40, it keeps the header but only 8 of the command's
        // 24 bytes.
        Assert.Throws<InvalidDataException>(() => MachO.Slices(Thin(CpuArm64, BuildVersion(1, 0x000F0000))[..40]));
        // The first slice ends at 1072 and is still whole after the cut at 2000, but the second
        // would start at 4096, past the end.
        Assert.Throws<InvalidDataException>(() => MachO.Slices(fat[..2000]));
        // A file that is not Mach-O at all is no error: it has no slices, unlike a broken one,
        // which throws.
        Assert.Empty(MachO.Slices("\u007fELF and more bytes"u8));
    }

    /// <summary>The processor types a Mach-O file is built for: one for a thin file, each slice of a universal one.</summary>
    public static List<int> MachOCpus(byte[] b)
    {
        // Too short for a signature and a processor type. The empty list makes the caller's check
        // fail with its own message and not with a range error.
        if (b.Length < 8) return [];
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) == MachO64) return [BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4))];
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == Fat)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
            // Reads the first field of each 20-byte entry: at 8 for the first, at 28 for the
            // second.
            return Enumerable.Range(0, n).Select(i => BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8 + 20 * i))).ToList();
        }
        return [];
    }

    /// <summary>The plist's top-level keys with their values (true and false as words).</summary>
    private static Dictionary<string, string> Plist(string path)
    {
        // Inside a plist's dict, keys and values simply alternate as sibling elements, so they are
        // taken in pairs.
        var dict = XDocument.Load(path).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            // Stops at once if the pairs are out of step; otherwise values would be taken for keys
            // from there on.
            Assert.Equal("key", dict[i].Name.LocalName);
            var v = dict[i + 1];
            values[dict[i].Value] = v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value;
        }
        return values;
    }

    /// <summary>
    /// Walks the container block by block. Each block starts with a four-letter type and a
    /// big-endian length that counts this 8-byte header too, and the rest is the PNG.
    /// </summary>
    private static void CheckIcns(byte[] icns)
    {
        Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8), "the icon is not an .icns file");
        // The file's own header also gives a length, which covers the whole file, header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new HashSet<string>();
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A length above 8 also guarantees that the walk moves forward; a zero would keep it
            // on the same block for ever.
            Assert.True(len > 8 && at + len <= icns.Length, $"icns block {type} runs past the file's end");
            Assert.True(IcnsSizes.TryGetValue(type, out var px), $"unexpected icns block {type}");
            Assert.Equal((px, px), Packages.PngSize(icns.AsSpan(at + 8, len - 8)));
            seen.Add(type);
            at += len;
        }
        // Unknown types have already failed in the loop, so this finds the missing ones. Both
        // sides are sorted because neither collection promises an order.
        Assert.Equal(IcnsSizes.Keys.Order(), seen.Order());
    }
}
