using System.Buffers.Binary;
using System.Diagnostics;
using Kestrow.Gyre;

namespace Gyre.ProgramTests.Packaging;

/// <summary>
/// A test of the players' packages built by <c>tools/package/build-all.sh</c> into the folder named by
/// GYRE_PACKAGES_DIR. It runs where that is set, and always in CI, where a missing folder is a failure.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the players' packages are built and tested on Linux";
        else if (!Packages.InCi && Environment.GetEnvironmentVariable(Packages.FolderVariable) is not { Length: > 0 })
            Skip = $"players' packages are tested where {Packages.FolderVariable} names the folder tools/package/build-all.sh filled (and in CI)";
    }
}

/// <inheritdoc cref="PackageFactAttribute"/>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute() => Skip = new PackageFactAttribute().Skip;
}

public static class Packages
{
    public const string FolderVariable = "GYRE_PACKAGES_DIR";

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The game's version, as the build beside the tests carries it: every package must be named with it.</summary>
    public static string Version => GameVersion.Number;

    public static string Folder =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } d
            ? Path.GetFullPath(d)
            : throw new InvalidOperationException($"{FolderVariable} is not set: .ci/run builds the packages with tools/package/build-all.sh and names their folder there");

    /// <summary>The package file, which must exist.</summary>
    public static string File(string name)
    {
        var path = Path.Combine(Folder, name);
        Assert.True(System.IO.File.Exists(path), $"{name} is missing from {Folder}; found: {string.Join(", ", Directory.GetFiles(Folder).Select(Path.GetFileName))}");
        return path;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Gyre.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Gyre.slnx was not found above " + AppContext.BaseDirectory);
    }

    public static string TempFolder(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"gyre-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public sealed record Ran(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n{Output}\n{Errors}";
    }

    /// <summary>Runs a program to its end with its arguments as a list (no shell).</summary>
    public static Ran Run(string program, IEnumerable<string> args, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var (code, output, errors) = Desktop.GyreProcess.RunToEnd(psi, timeoutSeconds, $"{program} {string.Join(' ', args)}");
        return new Ran(code, output, errors);
    }

    /// <summary>Width and height from a PNG's header, or null when the bytes are no PNG.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png[12..16].SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }
}
