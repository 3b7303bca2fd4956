/*
 * Unpacks a packaged macOS zip into a temporary folder and judges it from the bytes on disk. The
 * one theory runs once per processor: Plist turns Info.plist into a dictionary, whose values then
 * name the executable and the icon to look for. CheckIcns walks the icon's blocks against
 * IcnsSizes, and MachOCpus reads processor types out of the binaries' headers. Packages finds the
 * zip, gives the version to expect and measures the PNGs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;

namespace Gyre.Tests.Packaging;

/// <summary>
/// The macOS bundles cannot run here, so their make-up is checked: the bundle's folders, the keys of its
/// Info.plist, the icon container, and that every native file is Mach-O for the bundle's processor.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MacPackageTests
{
    /// <summary>
    /// Mach-O cputype values: the 0x01000000 bit marks a 64-bit processor, so x64 is that bit plus
    /// 7 and arm64 that bit plus 12 (0x0C).
    /// </summary>
    private const int CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;
    /// <summary>
    /// MachO64 is compared with a little-endian read and Fat with a big-endian one, because a
    /// universal file's header is big-endian whatever its slices hold.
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
            // The comparison is with the whole listing, so a stray file or second folder at the
            // zip's root fails too.
            Assert.Equal(["Gyre.app"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            var contents = Path.Combine(dir, "Gyre.app", "Contents");

            var plist = Plist(Path.Combine(contents, "Info.plist"));
            Assert.Equal("com.kestrow.gyre", plist["CFBundleIdentifier"]);
            Assert.Equal(Packages.Version, plist["CFBundleShortVersionString"]);
            Assert.Equal(Packages.Version, plist["CFBundleVersion"]);
            Assert.Equal("APPL", plist["CFBundlePackageType"]);
            Assert.Equal("Gyre", plist["CFBundleName"]);
            Assert.Equal("true", plist["NSHighResolutionCapable"]);

            // The name comes from the plist, so plist and file must agree; a missing key throws
            // here and fails the test.
            var exe = Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]);
            Assert.True(File.Exists(exe), $"the bundle's executable {plist["CFBundleExecutable"]} is missing");
            // Extraction on Linux applies the permission bits stored in the zip entry, so this
            // mode shows what the zip carries.
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "the executable lost its execute bit in the zip");
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "content", "fonts", "OFL.txt")), "the content folder is not beside the executable");

            CheckIcns(File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"])));

            // Files directly in MacOS, not in its subfolders. Comparing f with exe as strings
            // works because both paths start from the same contents value.
            var native = Directory.GetFiles(Path.Combine(contents, "MacOS"))
                .Where(f => f.EndsWith(".dylib", StringComparison.Ordinal) || f == exe || Path.GetFileName(f) == "createdump").ToList();
            Assert.Contains(native, f => Path.GetFileName(f) == "libraylib.dylib");
            Assert.Contains(native, f => Path.GetFileName(f) == "libSkiaSharp.dylib");
            foreach (var f in native)
            {
                // A universal binary passes when one of its slices fits; an empty list, meaning no
                // recognised header, fails with nothing listed.
                var cpus = MachOCpus(File.ReadAllBytes(f));
                Assert.True(cpus.Contains(cpu), $"{Path.GetFileName(f)} is not Mach-O for {arch} (found cpu types: {string.Join(", ", cpus.Select(c => $"0x{c:X8}"))})");
            }
            // Nothing built for another system slipped in.
            foreach (var f in Directory.GetFiles(contents, "*", SearchOption.AllDirectories))
            {
                var head = new byte[4];
                // A file shorter than four bytes leaves the rest of head zero instead of throwing.
                using (var s = File.OpenRead(f)) s.ReadAtLeast(head, 4, throwOnEndOfStream: false);
                Assert.False(head.AsSpan().SequenceEqual("\x7fELF"u8), $"{Path.GetFileName(f)} is a Linux ELF file");
            }
        }
        finally { Packages.Delete(dir); }
    }

    /// <summary>The processor types a Mach-O file is built for: one for a thin file, each slice of a universal one.</summary>
    public static List<int> MachOCpus(byte[] b)
    {
        // Both header forms need eight bytes: the magic, then the processor type or the slice
        // count.
        if (b.Length < 8) return [];
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) == MachO64) return [BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4))];
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == Fat)
        {
            // After the 8-byte header come 20-byte slice records that begin with the processor
            // type, so two slices are read at offsets 8 and 28. A count larger than the file holds
            // makes AsSpan throw.
            int n = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
            return Enumerable.Range(0, n).Select(i => BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8 + 20 * i))).ToList();
        }
        return [];
    }

    /// <summary>The plist's top-level keys with their values (true and false as words).</summary>
    private static Dictionary<string, string> Plist(string path)
    {
        // A plist dict is a flat run of key, value, key, value, which is why the loop steps by two
        // and checks that each even position is a key.
        var dict = XDocument.Load(path).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            var v = dict[i + 1];
            // The true and false elements are empty, so their value is in the element's name, not
            // its text.
            values[dict[i].Value] = v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value;
        }
        return values;
    }

    private static void CheckIcns(byte[] icns)
    {
        // The container is an 8-byte header (magic and total length), then blocks of a 4-byte
        // type, a 4-byte length and data, with lengths big-endian.
        Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8), "the icon is not an .icns file");
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new HashSet<string>();
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // The length counts the block's own 8-byte header, so more than 8 means there is data,
            // and the loop is sure to move on. A block at 8 with length 108 has its PNG in bytes
            // 16 to 115, and the next starts at 116.
            Assert.True(len > 8 && at + len <= icns.Length, $"icns block {type} runs past the file's end");
            Assert.True(IcnsSizes.TryGetValue(type, out var px), $"unexpected icns block {type}");
            // PngSize gives null for anything but a PNG, which never equals a size pair, so other
            // encodings fail here.
            Assert.Equal((px, px), Packages.PngSize(icns.AsSpan(at + 8, len - 8)));
            seen.Add(type);
            at += len;
        }
        // Unknown types were refused above; this catches the missing ones. Both sides are sorted
        // because block order is free.
        Assert.Equal(IcnsSizes.Keys.Order(), seen.Order());
    }
}
