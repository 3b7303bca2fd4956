namespace Gyre.ProgramTests.Packaging;

/// <summary>
/// Builds of different kinds in one checkout never spoil each other: the players' composite build, then a
/// plain Release publish, and both start. (They once shared their intermediate files, and the second
/// aborted at start.)
/// </summary>
public sealed class BuildKindsTests
{
    [PackageFact]
    public void A_composite_players_build_and_then_a_plain_publish_both_start()
    {
        var root = Packages.RepoRoot();
        var dir = Packages.TempFolder("kinds");
        // The SDK running the tests leaves its own settings in the environment; a build started here must not inherit them.
        var env = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal))
            .ToDictionary(k => k, _ => (string?)null);
        env["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        env["DOTNET_NOLOGO"] = "1";
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var project = Path.Combine(root, "src", "Gyre", "Gyre.csproj");
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        try
        {
            var builds = new (string Name, string[] Args)[]
            {
                ("composite", ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:PublishReadyToRunComposite=true", "-o", Path.Combine(dir, "composite")]),
                ("plain", ["publish", project, "-c", "Release", "-o", Path.Combine(dir, "plain")]),
            };
            foreach (var (name, args) in builds)
            {
                var b = Packages.Run(dotnet, args.Append("--nologo"), timeoutSeconds: 280, environment: env, workingDirectory: root);
                Assert.True(b.ExitCode == 0, $"{name} publish: {b}");
            }
            foreach (var (name, _) in builds)
            {
                var exe = Path.Combine(dir, name, "Gyre");
                var r = Packages.Run(exe, ["--headless-frames", "5"], timeoutSeconds: 60);
                Assert.True(r.ExitCode == 0 && r.Errors.Contains("Ran 5 frames without a window.", StringComparison.Ordinal), $"{name} build: {r}");
                var v = Packages.Run(exe, ["--version"]);
                Assert.Equal($"Gyre {Packages.Version}", v.Output.Trim());
            }
        }
        finally { Packages.Delete(dir); }
    }
}
