/*
 * Compares what the packages hold, and how they are built, with what is promised. For the
 * licences, GameFiles lists a package without unpacking it to disk and cuts the names down to
 * paths inside the game's folder, so one list of owed files serves every format. For the repeat
 * build, the commit is cloned and built again, and the two SHA256SUMS files are compared. That
 * stands for comparing the packages themselves, because the first list is checked against its
 * packages beforehand.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Gyre.ProgramTests.Packaging;

/// <summary>Every package carries every licence it owes; the same commit built in another folder gives the same bytes.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NoticesAndRepeatTests
{
    /// <summary>Each package's file names, as the paths inside the game's folder (the .deb's /usr/lib/gyre, the bundle's Contents/MacOS).</summary>
    private static HashSet<string> GameFiles(string package)
    {
        // Collects the names as the archive stores them; the prefix is cut off at the end, in one
        // place for all formats.
        var names = new List<string>();
        if (package.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(Packages.File(package));
            names.AddRange(zip.Entries.Select(e => e.FullName));
        }
        else if (package.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(File.OpenRead(Packages.File(package)), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e) names.Add(e.Name);
        }
        else
        {
            // The package's path is passed to the shell as an argument, not pasted into the
            // script, so spaces or quotes in it do no harm. The second "sh" only fills $0, which
            // makes the path $1.
            var list = Packages.Run("sh", ["-c", "dpkg-deb --fsys-tarfile \"$1\" | tar -t", "sh", Packages.File(package)]);
            Assert.True(list.ExitCode == 0, list.ToString());
            // tar lists the names with a leading "./", so "./usr/lib/gyre/Gyre" becomes
            // "usr/lib/gyre/Gyre" and fits the prefix below.
            names.AddRange(list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(n => n.TrimStart('.', '/')));
        }
        // The first match wins, and a name that fits none of the three is taken for the Linux
        // tarball.
        var prefix = package switch
        {
            _ when package.EndsWith(".deb", StringComparison.Ordinal) => "usr/lib/gyre/",
            _ when package.Contains("macos", StringComparison.Ordinal) => "Gyre.app/Contents/MacOS/",
            _ when package.Contains("windows", StringComparison.Ordinal) => "Gyre/",
            _ => $"gyre-{Packages.Version}-linux-x64/",
        };
        // Names outside the game's folder are dropped. If the prefix fits nothing the set is
        // empty, and the test then reports each owed file as missing.
        return names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Select(n => n[prefix.Length..]).ToHashSet();
    }

    [PackageTheory]
    [InlineData("deb", "linux-x64")]
    [InlineData("linux-x64.tar.gz", "linux-x64")]
    [InlineData("windows-x64.zip", "win-x64")]
    [InlineData("macos-arm64.zip", "osx-arm64")]
    [InlineData("macos-x64.zip", "osx-x64")]
    public void Every_package_carries_the_notices_of_the_runtime_the_libraries_and_the_fonts(string kind, string rid)
    {
        // The .deb follows Debian's naming, with underscores and its own word for the processor,
        // so it cannot be built from the pattern of the others.
        var package = kind == "deb" ? $"gyre_{Packages.Version}_amd64.deb" : $"gyre-{Packages.Version}-{kind}";
        var files = GameFiles(package);
        // The last case serves both macOS packages, which share one native package.
        var skia = rid switch { "linux-x64" => "skiasharp.nativeassets.linux.nodependencies", "win-x64" => "skiasharp.nativeassets.win32", _ => "skiasharp.nativeassets.macos" };
        var harfbuzz = rid switch { "linux-x64" => "harfbuzzsharp.nativeassets.linux", "win-x64" => "harfbuzzsharp.nativeassets.win32", _ => "harfbuzzsharp.nativeassets.macos" };
        // The set compares names exactly, so upper and lower case count: LICENSE.TXT for the
        // runtime, but LICENSE.txt for SkiaSharp.
        string[] owed =
        [
            "content/fonts/OFL.txt",
            "licenses/NOTICES.txt",
            $"licenses/microsoft.netcore.app.runtime.{rid}/LICENSE.TXT",
            $"licenses/microsoft.netcore.app.runtime.{rid}/THIRD-PARTY-NOTICES.TXT",
            "licenses/skiasharp/LICENSE.txt",
            $"licenses/{skia}/THIRD-PARTY-NOTICES.txt",
            $"licenses/{harfbuzz}/THIRD-PARTY-NOTICES.txt",
        ];
        // Gathers all the gaps before failing, so one run shows everything a package lacks.
        var missing = owed.Where(f => !files.Contains(f)).ToList();
        Assert.True(missing.Count == 0, $"{package} lacks: {string.Join(", ", missing)}");
        Assert.DoesNotContain(files, f => f.StartsWith("licenses/microsoft.aspnetcore", StringComparison.Ordinal));
    }

    /// <summary>
    /// The commit cloned into another folder (a longer name, with a space) and built again there, on another day,
    /// gives byte for byte the packages built beside the tests (in CI: from a clean clone of the same commit), and
    /// SHA256SUMS names them all. Builds a second time, so it costs as much as the first build.
    /// </summary>
    [PackageFact]
    public void The_same_commit_built_in_another_folder_gives_byte_identical_packages()
    {
        var root = Packages.RepoRoot();
        var sums = File.ReadAllLines(Packages.File("SHA256SUMS"));
        // One line for each package the theory above lists.
        Assert.Equal(5, sums.Length);
        // Run in the packages' folder because the names in the list are relative to it. Doing it
        // before the long second build makes stale packages fail early.
        var check = Packages.Run("sha256sum", ["-c", "SHA256SUMS"], workingDirectory: Packages.Folder);
        Assert.True(check.ExitCode == 0, "SHA256SUMS does not match the packages: " + check);

        var dir = Packages.TempFolder("again");
        try
        {
            var copy = Path.Combine(dir, "a second checkout");
            // A clone holds only what is committed, so changes or leftovers in the working folder
            // cannot reach the second build. With --no-hardlinks git copies its objects and does
            // not link them to the first repository's files.
            var clone = Packages.Run("git", ["clone", "--quiet", "--no-hardlinks", root, copy], timeoutSeconds: 300);
            Assert.True(clone.ExitCode == 0, clone.ToString());
            var env = Environment.GetEnvironmentVariables().Keys.Cast<string>()
                .Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))
                .ToDictionary(k => k, _ => (string?)null);
            // Given as null like the MSBuild settings, so that a date set by the caller is not
            // what makes the two builds agree.
            env["SOURCE_DATE_EPOCH"] = null;
            var output = Path.Combine(dir, "out");
            // Runs the script from the clone, not from this checkout, so the build's own tools
            // come from the commit as well.
            var build = Packages.Run(Path.Combine(copy, "tools", "package", "build-all.sh"), [output], timeoutSeconds: 900, environment: env);
            Assert.True(build.ExitCode == 0, "the second build: " + build);
            // The lines are compared in order, so the names, their order and every checksum must
            // be the same.
            Assert.True(sums.SequenceEqual(File.ReadAllLines(Path.Combine(output, "SHA256SUMS"))),
                $"the second build differs (the packages beside the tests must be built from the commit {root} has checked out, with nothing changed):\n"
                + string.Join("\n", sums) + "\n---\n" + string.Join("\n", File.ReadAllLines(Path.Combine(output, "SHA256SUMS"))));
        }
        finally { Packages.Delete(dir); }
    }
}
