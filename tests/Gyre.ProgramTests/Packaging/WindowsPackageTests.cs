/*
 * Checks the Windows zip in two ways. One test reads Gyre.exe in memory: Resources flattens the
 * resource tree into pairs of type and bytes, and IcoImages splits the repository's icon file for
 * comparison. The other unpacks the zip into a temporary folder, runs the program twice in one
 * Wine prefix, and examines the screenshots and the saved preferences. There the order matters:
 * the first run creates the prefix, whose user folders must exist before the window size is
 * written into them for the scripted run. Colour mismatches collect in one list, so a single
 * failure reports them together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;
using Gyre.ProgramTests.Desktop;
using Kestrow.Engine;
using Kestrow.Gyre;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Packaging;

/// <summary>The Windows zip: a windowed Gyre.exe with our icon and version, which runs under Wine and saves in the application-data folder.</summary>
public sealed class WindowsPackageTests : IClassFixture<XServer>
{
    /// <summary>
    /// The fixture is created once for the class; only the Wine test asks it for a display.
    /// </summary>
    private readonly XServer _x;
    private readonly ITestOutputHelper _out;

    public WindowsPackageTests(XServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    /// <summary>
    /// Looked up anew on each use; Packages.File fails the test, listing the folder's files, when
    /// the zip is absent.
    /// </summary>
    private static string Zip => Packages.File($"gyre-{Packages.Version}-windows-x64.zip");

    /// <summary>
    /// The standard Windows resource type numbers (RT_ICON, RT_GROUP_ICON, RT_VERSION,
    /// RT_MANIFEST), compared with the ids at the top level of the resource directory.
    /// </summary>
    private const ushort IconType = 3, GroupIconType = 14, VersionType = 16, ManifestType = 24;

    [PackageFact]
    public void Gyre_exe_is_a_windowed_program_with_the_games_icon_and_version()
    {
        using var zip = ZipFile.OpenRead(Zip);
        var entry = zip.GetEntry("Gyre/Gyre.exe");
        Assert.True(entry != null, "Gyre/Gyre.exe is missing from the zip");
        Assert.NotNull(zip.GetEntry("Gyre/content/fonts/OFL.txt"));
        // PEReader needs a stream that can seek, which a compressed zip entry's stream cannot, so
        // the program is first copied to memory.
        using var ms = new MemoryStream();
        using (var s = entry.Open()) s.CopyTo(ms);

        using var pe = new PEReader(new MemoryStream(ms.ToArray()));
        // A double click opens the window alone, no console beside it.
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);

        var resources = Resources(pe);
        Assert.Contains(resources, r => r.Type == GroupIconType);
        // Exactly the pictures of our own icon file.
        var ours = IcoImages(File.ReadAllBytes(Path.Combine(Packages.RepoRoot(), "packaging", "icons", "gyre.ico")));
        // Byte arrays compare by reference, so hex strings stand for their contents. Equal counts
        // plus every image of ours being present make the two sets equal, provided no two images
        // in the icon file are identical.
        var embedded = resources.Where(r => r.Type == IconType).Select(r => Convert.ToHexString(r.Data)).ToHashSet();
        Assert.Equal(ours.Count, embedded.Count);
        Assert.All(ours, img => Assert.Contains(Convert.ToHexString(img), embedded));

        var version = resources.SingleOrDefault(r => r.Type == VersionType);
        Assert.True(version != null, "no version resource");
        // The version resource is a binary block with UTF-16 strings in it. Decoding it whole is
        // enough to find a key, the zeros that end and pad it, and then its value.
        var text = Encoding.Unicode.GetString(version.Data);
        // A value ending in \0 must stop there, so Gyre.exe does not match a longer file name; the
        // other values may be followed by more text.
        foreach (var (key, value) in new[] { ("ProductName", "Gyre"), ("CompanyName", "Kestrow"), ("ProductVersion", Packages.Version),
                                             ("InternalName", "Gyre.exe\0"), ("OriginalFilename", "Gyre.exe\0") })
            Assert.Matches($"{key}\0+{System.Text.RegularExpressions.Regex.Escape(value)}", text);

        // The manifest names the game, not the compiler's placeholder.
        var manifest = resources.SingleOrDefault(r => r.Type == ManifestType);
        Assert.True(manifest != null, "no manifest resource");
        // GetString keeps a byte order mark, which XDocument.Parse rejects, so it is trimmed.
        // Matching on LocalName ignores the manifest's namespace, and only direct children count,
        // so the identity of a dependency nested deeper is not picked up.
        var identity = System.Xml.Linq.XDocument.Parse(Encoding.UTF8.GetString(manifest.Data).TrimStart('\uFEFF')).Root!
            .Elements().Single(e => e.Name.LocalName == "assemblyIdentity");
        Assert.Equal("Kestrow.Gyre", (string?)identity.Attribute("name"));
        // An assembly identity takes a four-part version: 1.2.3 would appear here as 1.2.3.0.
        Assert.Equal(Packages.Version + ".0", (string?)identity.Attribute("version"));
    }

    /// <summary>
    /// The zip unpacked and Gyre.exe run under Wine on the private X server: it prints its version, then a short
    /// script (the intro, Play, level 1 won by the built-in player) draws each step, and the game saves in the
    /// prefix's application-data folder, as it would under %APPDATA% on Windows.
    /// </summary>
    [PackageFact]
    public void Under_wine_the_unpacked_game_plays_a_level_and_saves_in_the_application_data_folder()
    {
        // A missing Wine fails the test rather than skipping it, and does so before any folder is
        // made.
        var wine = FindWine();
        Assert.True(wine != null, "wine is not installed (apt-get install wine64)");
        var display = _x.Require();
        var dir = Packages.TempFolder("windows");
        var prefix = Path.Combine(dir, "prefix");
        // The prefix lies inside the temporary folder, so it is deleted with it. Disabling mscoree
        // and mshtml keeps Wine from offering to install Mono and Gecko while it makes the prefix,
        // a prompt nobody would answer.
        var env = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree,mshtml=", ["DISPLAY"] = display, ["LC_ALL"] = "C.UTF-8",
        };
        try
        {
            ZipFile.ExtractToDirectory(Zip, dir);
            var exe = Path.Combine(dir, "Gyre", "Gyre.exe");

            var started = DateTime.UtcNow;
            // This run also creates the prefix, hence the long timeout, and the users folder read
            // below exists only after it.
            var version = Packages.Run(wine, [exe, "--version"], timeoutSeconds: 180, environment: env);
            _out.WriteLine($"First start under Wine (the prefix made): {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.Equal($"Gyre {Packages.Version}", version.Output.Trim());

            // The script's taps are for a 540 x 960 window; without a remembered size the first window takes its size from the screen.
            foreach (var user in Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")))
                new Kestrow.Engine.Desktop.WindowSettings(540, 960).Save(Path.Combine(user, "AppData", "Roaming", "Gyre", Kestrow.Engine.Desktop.SavedFiles.WindowFile), new Kestrow.Engine.GameLog());

            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var script = Path.Combine(shots, "level.txt");
            // The tap at (270, 495) lands midway between the two points sampled on the Play button
            // below. The 5.95 s after autoplay must end while the win flash is showing, because
            // the third picture is checked for its colour. Without quit the run would last until
            // its timeout.
            File.WriteAllText(script, "wait 1\nscreenshot 01-intro.png\ntap 270 495\nwait 1.5\nscreenshot 02-level1.png\n" +
                                      "autoplay on\nwait 5.95\nscreenshot 03-level1-won.png\nquit\n");
            started = DateTime.UtcNow;
            // Wine says which libraries are freed: the controller library must stay until the process ends (its own
            // thread could otherwise still run when it goes, and the game crashed now and then as it quit).
            var traced = new Dictionary<string, string?>(env) { ["WINEDEBUG"] = "-all,+loaddll" };
            var run = Packages.Run(wine, [exe, "--script", WindowsPath(script), "--language", "English"], timeoutSeconds: 180, environment: traced);
            _out.WriteLine($"Scripted run under Wine: {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("Exception", run.Errors);
            // The +loaddll trace arrives on standard error, with a line for each library unloaded.
            var freed = run.Errors.Split('\n').Where(l => l.Contains("Unloaded module", StringComparison.Ordinal)).ToList();
            Assert.True(!freed.Any(l => l.Contains("xinput", StringComparison.OrdinalIgnoreCase)),
                        "the XInput library was freed before the game ended:\n" + string.Join("\n", freed));

            // Filled by the colour checks and asserted once after the last picture, so one wrong
            // colour does not hide the others.
            var problems = new List<string>();
            using (var intro = Shot(shots, "01-intro"))
            {
                Background(intro, "01-intro", problems);
                // Wine leaves the pointer over the window, so the button may show its hover tint (a little lighter).
                Colour(intro, "01-intro", Theme.Accent, 20, "the Play button", problems, (210, 495), (330, 495), (270, 560));
            }
            using (var level = Shot(shots, "02-level1"))
            {
                Background(level, "02-level1", problems);
                Colour(level, "02-level1", Theme.Dot, 3, "the centre ball", problems, (250, 528), (270, 510));
            }
            // These are the points where Background samples the other pictures: the flash must
            // reach the window's edges.
            using (var won = Shot(shots, "03-level1-won"))
                Colour(won, "03-level1-won", Theme.Success, 3, "the win flash", problems, (2, 957), (537, 2), (2, 400), (537, 700));
            Assert.True(problems.Count == 0, $"pictures in {shots}:\n" + string.Join("\n", problems));

            var users = Path.Combine(prefix, "drive_c", "users");
            // Looks for preferences.json because the test itself wrote the window file into every
            // user's folder, so that file would prove nothing. Exactly one user may have it.
            var saved = Directory.GetDirectories(users).Select(u => Path.Combine(u, "AppData", "Roaming", "Gyre", "preferences.json")).Where(File.Exists).ToList();
            Assert.True(saved.Count == 1, $"no preferences.json under {users}/*/AppData/Roaming/Gyre");
            Assert.Contains("\"", File.ReadAllText(saved[0]));
        }
        finally
        {
            // The server can outlive the game and still write to the prefix, so it is stopped
            // before the folder is deleted.
            if (wine != null) StopWineServer(wine, env);
            Packages.Delete(dir);
        }
    }

    /// <summary>
    /// The name is the outer loop: a wine anywhere on PATH wins over a wine64 in an earlier folder.
    /// Returns null when neither is found.
    /// </summary>
    public static string? FindWine()
    {
        foreach (var name in new[] { "wine", "wine64" })
            foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(d, name))) return Path.Combine(d, name);
        // Debian's wine64 package alone puts its loader here.
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }

    private static void StopWineServer(string wine, Dictionary<string, string?> env)
    {
        // Prefers the server beside the loader in use, then the Debian locations; with none found
        // there is nothing to stop.
        var server = new[] { Path.Combine(Path.GetDirectoryName(wine)!, "wineserver"), "/usr/lib/wine/wineserver64", "/usr/lib/wine/wineserver" }.FirstOrDefault(File.Exists);
        if (server == null) return;
        // The environment carries WINEPREFIX, so -k ends only this prefix's server. A timeout is
        // swallowed so that cleanup does not replace the test's own result.
        try { Packages.Run(server, ["-k"], timeoutSeconds: 30, environment: env); } catch (TimeoutException) { }
    }

    /// <summary>
    /// Wine maps drive Z: to the Unix root, so an absolute /tmp/a.txt becomes Z:\tmp\a.txt.
    /// </summary>
    private static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    /// <summary>
    /// The caller disposes the bitmap. The size is asserted because the sampled coordinates only
    /// make sense at 540 x 960.
    /// </summary>
    private static SKBitmap Shot(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        var bmp = File.Exists(path) ? SKBitmap.Decode(path) : null;
        Assert.True(bmp != null, $"{name}.png is missing or unreadable");
        Assert.True((bmp.Width, bmp.Height) == (540, 960), $"{name}.png is {bmp.Width} x {bmp.Height}, expected 540 x 960");
        return bmp;
    }

    private static void Background(SKBitmap bmp, string name, List<string> problems) =>
        Colour(bmp, name, Theme.Background, 2, "the background", problems, (2, 957), (537, 2), (2, 400), (537, 700));

    /// <summary>
    /// Adds a problem for each point where red, green or blue differs by more than the tolerance,
    /// which is inclusive: with 100 wanted and a tolerance of 3, 97 to 103 pass. Alpha is not
    /// compared.
    /// </summary>
    private static void Colour(SKBitmap bmp, string name, Color expected, int tolerance, string what, List<string> problems, params (int X, int Y)[] points)
    {
        var want = new SKColor((byte)Math.Round(expected.R * 255), (byte)Math.Round(expected.G * 255), (byte)Math.Round(expected.B * 255));
        foreach (var (x, y) in points)
        {
            var px = bmp.GetPixel(x, y);
            if (Math.Abs(px.Red - want.Red) > tolerance || Math.Abs(px.Green - want.Green) > tolerance || Math.Abs(px.Blue - want.Blue) > tolerance)
                problems.Add($"{name}.png: {what} at ({x}, {y}) is {px}, expected {want}");
        }
    }

    // ---- the executable's resources ------------------------------------------------------------

    private sealed record Resource(ushort Type, byte[] Data);

    /// <summary>Every resource of the file: the three-level directory (type, name, language) walked to its data.</summary>
    private static List<Resource> Resources(PEReader pe)
    {
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(dir.Size > 0, "Gyre.exe has no resources");
        // Offsets inside the directory count from its start, so this copy is indexed with them
        // directly.
        var table = pe.GetSectionData(dir.RelativeVirtualAddress).GetContent(0, dir.Size).ToArray();
        var found = new List<Resource>();
        void Walk(int offset, int level, ushort type)
        {
            // A directory is a 16-byte header, with the counts of named and numbered entries at 12
            // and 14, followed by 8-byte entries. In the root, entry 2 is at 0 + 16 + 16 = 32.
            int named = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(offset + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(offset + 14));
            for (int i = 0; i < named + ids; i++)
            {
                int e = offset + 16 + 8 * i;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(e));
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(e + 4));
                // Only the top level holds the type; deeper levels hold name and language, so the
                // type is handed down.
                var t = level == 0 ? (ushort)(name & 0xFFFF) : type;
                // The high bit marks a subdirectory and the other 31 bits give its offset:
                // 0x80000018 leads to a directory at 24. Without that bit the target is a data
                // entry.
                if ((target & 0x80000000) != 0) Walk((int)(target & 0x7FFFFFFF), level + 1, t);
                else
                {
                    // The data entry gives an address in the loaded image, not an offset into the
                    // table, so the bytes are fetched through the PE sections.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan((int)target));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan((int)target + 4));
                    found.Add(new Resource(t, pe.GetSectionData(rva).GetContent(0, size).ToArray()));
                }
            }
        }
        Walk(0, 0, 0);
        return found;
    }

    /// <summary>The images of an .ico file, in its directory's order.</summary>
    private static List<byte[]> IcoImages(byte[] ico)
    {
        // Type 1 in the header means an icon; a cursor file has 2.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        return Enumerable.Range(0, count).Select(i =>
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at 22, with its
            // size at 30 and its image's offset from the file's start at 34.
            int e = 6 + 16 * i;
            int size = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 8));
            int at = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 12));
            return ico.AsSpan(at, size).ToArray();
        }).ToList();
    }
}
