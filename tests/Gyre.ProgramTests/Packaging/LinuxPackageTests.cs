/*
 * Judges the Linux packages by what comes out when they are unpacked, listed or installed. Most
 * steps run an outside tool such as dpkg-deb, readelf or apt-get through Packages.Run and then
 * look at its exit code and output. A test that unpacks to disk takes its own temporary folder and
 * deletes it in a finally block, so the tests need no order among themselves. The apt-get test
 * acts on the machine itself, needs root, and is the one that uses the shared X server, which it
 * hands to WholeGameTests. DesktopExec turns a menu entry's Exec value back into arguments, so
 * that the result can be started without a shell.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Gyre.ProgramTests.Desktop;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Packaging;

/// <summary>The Debian package and the tarball: what they hold, and the game installed with apt-get and played.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxPackageTests : IClassFixture<XServer>
{
    /// <summary>
    /// Pixel sizes the .deb must hold, each used both for the folder name and for the size read
    /// from the PNG inside it.
    /// </summary>
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    private readonly XServer _x;
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// xUnit makes a new instance for each test but passes the same XServer to them, because it is
    /// the class fixture.
    /// </summary>
    public LinuxPackageTests(XServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    private static string Deb => Packages.File($"gyre_{Packages.Version}_amd64.deb");

    /// <summary>
    /// Reads the control fields first, straight from the package, and only then unpacks the file
    /// tree and checks it piece by piece.
    /// </summary>
    [PackageFact]
    public void The_deb_holds_the_build_its_command_manual_desktop_entry_icons_metainfo_and_the_fonts_licence()
    {
        // Asked for several fields, dpkg-deb prints each with its name in front; asked for one, as
        // for Depends further down, it prints the bare value.
        var control = Packages.Run("dpkg-deb", ["-f", Deb, "Package", "Version", "Architecture"]);
        Assert.True(control.ExitCode == 0, control.ToString());
        Assert.Equal($"Package: gyre\nVersion: {Packages.Version}\nArchitecture: amd64\n", control.Output.Replace("\r", ""));

        var root = Packages.TempFolder("deb");
        try
        {
            // -x unpacks the file tree only: it runs no install scripts and registers nothing with
            // the system, so this needs no root.
            var x = Packages.Run("dpkg-deb", ["-x", Deb, root]);
            Assert.True(x.ExitCode == 0, x.ToString());
            var exe = Path.Combine(root, "usr/lib/gyre/Gyre");
            Assert.True(File.Exists(exe), "usr/lib/gyre/Gyre is missing");
            // Installed files normally belong to root, so a player runs the game through the
            // permission bits for others; the owner's bit alone would not do.
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.OtherExecute) != 0, "usr/lib/gyre/Gyre is not executable");
            Assert.True(File.Exists(Path.Combine(root, "usr/lib/gyre/content/fonts/OFL.txt")), "the build's content folder is missing");
            // A game's command lives in /usr/games, with its manual page in section 6.
            Assert.Equal("../lib/gyre/Gyre", new FileInfo(Path.Combine(root, "usr/games/gyre")).LinkTarget);
            // The command must not be in usr/bin as well: the apt-get test expects the first gyre
            // found on the path to be the one in /usr/games.
            Assert.False(File.Exists(Path.Combine(root, "usr/bin/gyre")));
            using (var man = new GZipStream(File.OpenRead(Path.Combine(root, "usr/share/man/man6/gyre.6.gz")), CompressionMode.Decompress))
                Assert.StartsWith(".TH GYRE 6", new StreamReader(man).ReadToEnd());

            foreach (var size in IconSizes)
            {
                var icon = Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/com.kestrow.gyre.png");
                Assert.True(File.Exists(icon), $"the {size} px icon is missing");
                // The folder promises a size and the image must keep it: a 32 px picture in the
                // 48x48 folder gives (32, 32) and fails.
                Assert.Equal((size, size), Packages.PngSize(File.ReadAllBytes(icon)));
            }
            Assert.Contains("<svg", File.ReadAllText(Path.Combine(root, "usr/share/icons/hicolor/scalable/apps/com.kestrow.gyre.svg")));

            var desktop = Path.Combine(root, "usr/share/applications/com.kestrow.gyre.desktop");
            var entry = File.ReadAllLines(desktop);
            // Contains on an array of lines compares whole lines, so an Exec line with anything
            // after the path would fail.
            Assert.Contains("Exec=/usr/games/gyre", entry);
            Assert.Contains("Icon=com.kestrow.gyre", entry);
            // The validator can print warnings and still exit with 0, so its output must be empty
            // too.
            var dv = Packages.Run("desktop-file-validate", [desktop]);
            Assert.True(dv.ExitCode == 0 && dv.Output.Trim().Length == 0, "desktop-file-validate: " + dv);

            var metainfo = Path.Combine(root, "usr/share/metainfo/com.kestrow.gyre.metainfo.xml");
            StoreEntry.Check(metainfo);

            // The fonts' licence, whole, in Debian's layout (each line indented).
            var copyright = File.ReadAllText(Path.Combine(root, "usr/share/doc/gyre/copyright"));
            Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
            Assert.Contains("License: OFL-1.1", copyright);
            // Blank lines are left out because Debian's layout writes them as a space and a dot,
            // which the indented form built here would not match.
            foreach (var line in File.ReadAllLines(Path.Combine(root, "usr/lib/gyre/content/fonts/OFL.txt")).Where(l => l.Trim().Length > 0))
                Assert.Contains(" " + line, copyright);
        }
        finally { Packages.Delete(root); }
    }

    /// <summary>
    /// The C library the .deb asks for is the newest any shipped program or library needs (read from each
    /// one's version-needs section), so apt refuses a system the game would abort on; and it asks for nothing the
    /// build never loads (the ICU libraries, with invariant globalization).
    /// </summary>
    [PackageFact]
    public void The_deb_declares_the_glibc_every_shipped_library_needs_and_no_library_it_never_loads()
    {
        var depends = Packages.Run("dpkg-deb", ["-f", Deb, "Depends"]).Output;
        Assert.DoesNotContain("libicu", depends, StringComparison.Ordinal);
        // The group keeps only the number: "libc6 (>= 2.27)" gives "2.27", which is parsed further
        // down to be compared with what the files need.
        var declared = System.Text.RegularExpressions.Regex.Match(depends, @"libc6 \(>= ([0-9.]+)\)");
        Assert.True(declared.Success, "Depends names no libc6 version: " + depends);

        var root = Packages.TempFolder("deb-glibc");
        try
        {
            Assert.Equal(0, Packages.Run("dpkg-deb", ["-x", Deb, root]).ExitCode);
            var needs = new List<(string File, Version Glibc)>();
            foreach (var f in Directory.GetFiles(Path.Combine(root, "usr/lib/gyre"), "*", SearchOption.AllDirectories))
            {
                // Files are chosen by their first bytes, not their names, so the main program,
                // which has no extension, is read as well.
                if (!IsElf(f)) continue;
                var r = Packages.Run("readelf", ["-V", "--wide", f]);
                Assert.True(r.ExitCode == 0, r.ToString());
                // Parsed as versions, the parts compare as numbers: 2.9 is below 2.17, while as
                // text it would come after it. Names without digits, such as GLIBC_PRIVATE, do not
                // match and are passed over.
                var versions = System.Text.RegularExpressions.Regex.Matches(r.Output, @"Name: GLIBC_([0-9.]+)").Select(m => Version.Parse(m.Groups[1].Value)).ToList();
                // A file that names no glibc version is left out, so the list never holds a null
                // version.
                if (versions.Count > 0) needs.Add((Path.GetFileName(f), versions.Max()!));
            }
            // Shows that the scan reached the native libraries; with an empty list the search for
            // files over the declared version would find nothing to report.
            Assert.Contains(needs, n => n.File == "libraylib.so");
            var want = Version.Parse(declared.Groups[1].Value);
            // Collects each file that asks for more than the package declares, so one failure
            // names them all: with 2.27 declared, a library needing 2.28 is listed.
            var over = needs.Where(n => n.Glibc > want).Select(n => $"{n.File} needs glibc {n.Glibc}").ToList();
            Assert.True(over.Count == 0, $"the .deb declares libc6 >= {want}, but:\n" + string.Join("\n", over));
            // And no higher than needed: the floor is computed, not a guess.
            Assert.Equal(needs.Max(n => n.Glibc), want);
            // Players need no symbol tables.
            foreach (var lib in new[] { "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so" })
                Assert.DoesNotContain(".symtab", Packages.Run("readelf", ["-S", "--wide", Path.Combine(root, "usr/lib/gyre", lib)]).Output, StringComparison.Ordinal);
        }
        finally { Packages.Delete(root); }
    }

    /// <summary>
    /// True when the file starts with the four ELF signature bytes. A file shorter than that is
    /// simply not ELF and throws nothing.
    /// </summary>
    private static bool IsElf(string path)
    {
        var head = new byte[4];
        // At an early end of file the rest of the array stays zero, so the comparison below fails
        // as it should.
        using (var s = File.OpenRead(path)) s.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        // The escape has a fixed four digits for a reason: written as \x7f, it would take the E
        // that follows as one more hex digit.
        return head.AsSpan().SequenceEqual("\u007fELF"u8);
    }

    /// <summary>
    /// Unpacked into a folder whose name a shell or a menu entry would trip over, the tarball's install script
    /// writes a menu entry under the user's own data folder whose Exec line, read as the desktop entry rules read
    /// it, starts that very program, and whose icon is installed beside it; --remove takes both away.
    /// </summary>
    [PackageFact]
    public void The_tarballs_install_script_writes_a_menu_entry_that_starts_the_unpacked_game_from_an_odd_folder()
    {
        var name = $"gyre-{Packages.Version}-linux-x64";
        var dir = Packages.TempFolder("tar");
        try
        {
            // Each odd character means something to a shell or to an Exec line: the space, the
            // ampersand, the quotes, the dollar sign, the percent sign and the backslash.
            var odd = Path.Combine(dir, "Games & \"stuff\" $HOME 100% back\\slash");
            Directory.CreateDirectory(odd);
            Assert.Equal(0, Packages.Run("tar", ["-xzf", Packages.File(name + ".tar.gz"), "-C", odd]).ExitCode);
            var home = Path.Combine(dir, "home");
            // XDG_DATA_HOME, where set, takes the place of .local/share under the home folder. It
            // is given as null so that the script's files land under the temporary home, where the
            // checks below look.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
            var script = Path.Combine(odd, name, "install-desktop-entry.sh");
            // The script is started directly, so this also needs the execute bit that tar
            // restored.
            var install = Packages.Run(script, [], environment: env);
            Assert.True(install.ExitCode == 0, install.ToString());

            var entry = Path.Combine(home, ".local/share/applications/com.kestrow.gyre.desktop");
            var dv = Packages.Run("desktop-file-validate", [entry]);
            Assert.True(dv.ExitCode == 0 && dv.Output.Trim().Length == 0, "desktop-file-validate: " + dv);
            var lines = File.ReadAllLines(entry);
            Assert.Contains("Icon=com.kestrow.gyre", lines);
            foreach (var size in new[] { 16, 48, 256 })
                Assert.True(File.Exists(Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/com.kestrow.gyre.png")), $"no {size} px icon");
            // Single throws unless there is exactly one Exec line; the range then cuts off the key
            // and keeps the value.
            var exec = DesktopExec(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
            // The whole list is compared, so the path must come back as one argument; a space left
            // unquoted by the script would split it in two.
            Assert.Equal([Path.Combine(odd, name, "Gyre")], exec);
            // Runs the path just decoded, not the one the test built, to show that the menu entry
            // itself leads to a working program.
            var version = Packages.Run(exec[0], ["--version"]);
            Assert.Equal($"Gyre {Packages.Version}", version.Output.Trim());

            // Needs the same environment as the install, or the script would look for the entry
            // under another home folder.
            Assert.Equal(0, Packages.Run(script, ["--remove"], environment: env).ExitCode);
            Assert.False(File.Exists(entry));
            Assert.False(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/48x48/apps/com.kestrow.gyre.png")));
        }
        finally { Packages.Delete(dir); }
    }

    /// <summary>An Exec value split into arguments as the desktop entry rules say: the string escapes first, then the quoting.</summary>
    private static List<string> DesktopExec(string value)
    {
        // First pass, the string escapes. A backslash that belongs to the path stands as four in
        // the file: this pass makes two of them, and the quoting pass makes one.
        var unescaped = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                // Any other character after a backslash stands for itself, which is how a doubled
                // backslash becomes a single one. A backslash at the very end has nothing to
                // escape and is kept.
                unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => value[i] });
            }
            else unescaped.Append(value[i]);
        }
        var s = unescaped.ToString();
        var args = new List<string>();
        var arg = new System.Text.StringBuilder();
        // The flag any says that an argument has begun. It lets an empty pair of quotes count as
        // an empty argument, while a run of spaces adds none.
        bool quoted = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A backslash escapes only inside quotes; outside them it falls through and is kept as
            // an ordinary character.
            if (quoted && c == '\\' && i + 1 < s.Length) { arg.Append(s[++i]); continue; }
            if (c == '"') { quoted = !quoted; any = true; continue; }
            // A doubled percent sign is one literal percent, quoted or not, so "100%%" gives
            // "100%". A percent sign before anything else is kept as it stands.
            if (c == '%' && i + 1 < s.Length && s[i + 1] == '%') { arg.Append('%'); i++; any = true; continue; }
            // Only a space outside quotes ends an argument. For "a b"  c, with the quotes, the
            // result is a b and then c; the second space finds any false and adds nothing.
            if (c == ' ' && !quoted) { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            arg.Append(c);
            any = true;
        }
        // The last argument has no space after it, so it is added here.
        if (any) args.Add(arg.ToString());
        return args;
    }

    /// <summary>
    /// Reads the archive as a stream and never unpacks it, so the modes checked are those stored in
    /// the tarball, untouched by the umask of the machine running the tests.
    /// </summary>
    [PackageFact]
    public void The_tarball_holds_the_same_build_in_a_versioned_folder()
    {
        var name = $"gyre-{Packages.Version}-linux-x64";
        using var gz = new GZipStream(File.OpenRead(Packages.File(name + ".tar.gz")), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // Folder entries end in a slash, which is trimmed below so that files and folders are
        // looked up in the same form.
        var entries = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = e.Mode;
        Assert.True(entries.TryGetValue($"{name}/Gyre", out var mode), $"{name}/Gyre is missing");
        Assert.True((mode & UnixFileMode.UserExecute) != 0, "Gyre is not executable in the tarball");
        Assert.Contains($"{name}/content/fonts/OFL.txt", entries.Keys);
        Assert.Contains($"{name}/libraylib.so", entries.Keys);
        Assert.True((entries[$"{name}/install-desktop-entry.sh"] & UnixFileMode.UserExecute) != 0, "the install script is not executable");
        // Unpacking must put nothing beside the versioned folder. The name is compared without a
        // slash so that the folder's own entry passes too.
        Assert.DoesNotContain(entries.Keys, k => !k.StartsWith(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// As a player gets it: apt-get installs the package, then the <c>gyre</c> command on the path plays
    /// the whole-game script and every screenshot and sound passes the same checks as the build beside the tests.
    /// </summary>
    [PackageFact]
    public void Installed_with_apt_get_the_gyre_command_plays_the_whole_game()
    {
        // Checked first, so that without root the test fails with a clear message and not with
        // apt-get's. SUDO_USER is set by sudo.
        Assert.True(Environment.UserName == "root" || Environment.GetEnvironmentVariable("SUDO_USER") != null,
            "installing the package needs root (CI runs as root)");
        // With --reinstall apt-get unpacks this very file even when the same version is already
        // installed; otherwise an older build could be tested. The noninteractive setting keeps
        // the install from waiting for an answer.
        var install = Packages.Run("apt-get", ["install", "-y", "-q", "--reinstall", "--no-install-recommends", Deb], timeoutSeconds: 300,
            environment: new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" });
        Assert.True(install.ExitCode == 0, "apt-get install: " + install);

        // Searches the path in order, as a shell would. /usr/games is added at the end because
        // root's path often lacks it; when no folder has the command, the fallback gives
        // /usr/bin/gyre and the next check fails.
        var gyre = Path.Combine(
            ((Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin") + ":/usr/games").Split(':').FirstOrDefault(d => File.Exists(Path.Combine(d, "gyre"))) ?? "/usr/bin",
            "gyre");
        Assert.Equal("/usr/games/gyre", gyre);
        var version = Packages.Run(gyre, ["--version"]);
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Gyre {Packages.Version}", version.Output.Trim());

        // Lies beside the test program, not in a temporary folder, so the screenshots can still be
        // looked at after the run.
        var folder = Path.Combine(AppContext.BaseDirectory, "whole-game-installed");
        _out.WriteLine($"Screenshots and report of the installed game: {folder}");
        new WholeGameTests(_x, _out).PlayAndCheck(_x.Require(), folder, program: gyre);
    }
}
