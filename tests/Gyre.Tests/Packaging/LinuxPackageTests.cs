/*
 * Checks the finished Linux packages from the outside, using the system's own tools. The .deb is
 * first unpacked into a temporary folder and examined file by file, and the tarball is read as a
 * stream without unpacking. The last test installs the .deb on the machine itself, finds the
 * command on the path and hands it to WholeGameTests to play on the shared X server. That test
 * changes the system and needs root.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Gyre.Tests.Desktop;
using Xunit.Abstractions;

namespace Gyre.Tests.Packaging;

/// <summary>The Debian package and the tarball: what they hold, and the game installed with apt-get and played.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxPackageTests : IClassFixture<XServer>
{
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    private readonly XServer _x;
    private readonly ITestOutputHelper _out;

    public LinuxPackageTests(XServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    private static string Deb => Packages.File($"gyre_{Packages.Version}_amd64.deb");

    [PackageFact]
    public void The_deb_holds_the_build_its_command_desktop_entry_icons_metainfo_and_the_fonts_licence()
    {
        var control = Packages.Run("dpkg-deb", ["-f", Deb, "Package", "Version", "Architecture"]);
        Assert.True(control.ExitCode == 0, control.ToString());
        Assert.Equal($"Package: gyre\nVersion: {Packages.Version}\nArchitecture: amd64\n", control.Output.Replace("\r", ""));

        var root = Packages.TempFolder("deb");
        try
        {
            var x = Packages.Run("dpkg-deb", ["-x", Deb, root]);
            Assert.True(x.ExitCode == 0, x.ToString());
            var exe = Path.Combine(root, "usr/lib/gyre/Gyre");
            Assert.True(File.Exists(exe), "usr/lib/gyre/Gyre is missing");
            // Installed files normally belong to root, so a player runs the game by the permission
            // for others; the owner's bit alone would not be enough.
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.OtherExecute) != 0, "usr/lib/gyre/Gyre is not executable");
            Assert.True(File.Exists(Path.Combine(root, "usr/lib/gyre/content/fonts/OFL.txt")), "the build's content folder is missing");
            // Reads the link's text without following it. Being relative to usr/bin, it leads to
            // usr/lib/gyre/Gyre both in this temporary folder and on an installed system.
            Assert.Equal("../lib/gyre/Gyre", new FileInfo(Path.Combine(root, "usr/bin/gyre")).LinkTarget);

            foreach (var size in IconSizes)
            {
                var icon = Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/com.kestrow.gyre.png");
                Assert.True(File.Exists(icon), $"the {size} px icon is missing");
                // The folder name is just a promise: the file in 48x48 must really measure 48 by
                // 48.
                Assert.Equal((size, size), Packages.PngSize(File.ReadAllBytes(icon)));
            }
            Assert.Contains("<svg", File.ReadAllText(Path.Combine(root, "usr/share/icons/hicolor/scalable/apps/com.kestrow.gyre.svg")));

            var desktop = Path.Combine(root, "usr/share/applications/com.kestrow.gyre.desktop");
            var entry = File.ReadAllLines(desktop);
            Assert.Contains("Exec=gyre", entry);
            Assert.Contains("Icon=com.kestrow.gyre", entry);
            var dv = Packages.Run("desktop-file-validate", [desktop]);
            // The validator can print warnings and still exit with 0, so its output has to be
            // empty as well.
            Assert.True(dv.ExitCode == 0 && dv.Output.Trim().Length == 0, "desktop-file-validate: " + dv);

            var metainfo = Path.Combine(root, "usr/share/metainfo/com.kestrow.gyre.metainfo.xml");
            Assert.Contains($"<release version=\"{Packages.Version}\"", File.ReadAllText(metainfo));
            // Without the network the result depends on the file alone and not on whether its
            // links can be reached.
            var av = Packages.Run("appstreamcli", ["validate", "--no-net", metainfo]);
            Assert.True(av.ExitCode == 0, "appstreamcli validate: " + av);

            // The fonts' licence, whole, in Debian's layout (each line indented).
            var copyright = File.ReadAllText(Path.Combine(root, "usr/share/doc/gyre/copyright"));
            Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
            Assert.Contains("License: OFL-1.1", copyright);
            // Blank lines are left out because the Debian format writes them as a space and a dot,
            // so they would not match the licence text.
            foreach (var line in File.ReadAllLines(Path.Combine(root, "usr/lib/gyre/content/fonts/OFL.txt")).Where(l => l.Trim().Length > 0))
                Assert.Contains(" " + line, copyright);
        }
        finally { Packages.Delete(root); }
    }

    [PackageFact]
    public void The_tarball_holds_the_same_build_in_a_versioned_folder()
    {
        var name = $"gyre-{Packages.Version}-linux-x64";
        using var gz = new GZipStream(File.OpenRead(Packages.File(name + ".tar.gz")), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // The decompressed stream can only be read forward, so one pass collects each path with
        // its mode for the checks below. Folder entries end in a slash, which is trimmed to make
        // paths compare evenly.
        var entries = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = e.Mode;
        Assert.True(entries.TryGetValue($"{name}/Gyre", out var mode), $"{name}/Gyre is missing");
        Assert.True((mode & UnixFileMode.UserExecute) != 0, "Gyre is not executable in the tarball");
        Assert.Contains($"{name}/content/fonts/OFL.txt", entries.Keys);
        Assert.Contains($"{name}/libraylib.so", entries.Keys);
        // An entry outside the versioned folder would spill into whatever folder the player
        // unpacks in.
        Assert.DoesNotContain(entries.Keys, k => !k.StartsWith(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// As a player gets it: apt-get installs the package, then the <c>gyre</c> command on the path plays
    /// the whole-game script and every screenshot and sound passes the same checks as the build beside the tests.
    /// </summary>
    [PackageFact]
    public void Installed_with_apt_get_the_gyre_command_plays_the_whole_game()
    {
        Assert.True(Environment.UserName == "root" || Environment.GetEnvironmentVariable("SUDO_USER") != null,
            "installing the package needs root (CI runs as root)");
        // Reinstalling makes apt-get unpack this very file even when the same version is already
        // there. Leaving out recommended packages means a library the game needs must be a
        // declared dependency or already on the machine.
        var install = Packages.Run("apt-get", ["install", "-y", "-q", "--reinstall", "--no-install-recommends", Deb], timeoutSeconds: 300,
            environment: new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" });
        Assert.True(install.ExitCode == 0, "apt-get install: " + install);

        // Searches the path in order, as a shell would. If another gyre comes first, the
        // comparison below fails instead of the wrong program being played.
        var gyre = Path.Combine(
            (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').FirstOrDefault(d => File.Exists(Path.Combine(d, "gyre"))) ?? "/usr/bin",
            "gyre");
        Assert.Equal("/usr/bin/gyre", gyre);
        var version = Packages.Run(gyre, ["--version"]);
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Gyre {Packages.Version}", version.Output.Trim());

        var folder = Path.Combine(AppContext.BaseDirectory, "whole-game-installed");
        _out.WriteLine($"Screenshots and report of the installed game: {folder}");
        new WholeGameTests(_x, _out).PlayAndCheck(_x.Require(), folder, program: gyre);
    }
}
