/*
 * Reads the metadata of the built assemblies and checks which assemblies and namespaces each one
 * refers to. References does the reading for all the tests, from the file behind a type the test
 * project already loads. The host test goes further and searches string literals and member names,
 * and the last test also looks through the loaded types by reflection. Because most checks are
 * that something is absent, several are paired with one for something that must be present, so a
 * reader that returns nothing cannot pass.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Kestrow.Engine.Desktop;
using Kestrow.Gyre;

namespace Gyre.Tests.Architecture;

/// <summary>
/// Dependencies point one way: the game library knows only the engine; the desktop host knows no game;
/// test support never ships. These read the built assemblies, so a new reference shows up at once.
/// </summary>
public class BoundaryTests
{
    private static string GamePath => typeof(GameScene).Assembly.Location;
    private static string HostPath => typeof(DesktopHost).Assembly.Location;
    private static string ProgramPath => typeof(Kestrow.Gyre.Program).Assembly.Location;

    /// <summary>
    /// Gives the names of the referenced assemblies and the distinct namespaces of the referenced
    /// types. Both are turned into arrays before returning, since the metadata can't be read once
    /// the PEReader is disposed.
    /// </summary>
    private static (string[] Assemblies, string[] Namespaces) References(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var assemblies = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
        var namespaces = md.TypeReferences.Select(h => md.GetString(md.GetTypeReference(h).Namespace)).Distinct().ToArray();
        return (assemblies, namespaces);
    }

    [Fact]
    public void The_game_library_references_the_engine_and_nothing_of_the_desktop()
    {
        var (assemblies, namespaces) = References(GamePath);
        Assert.Contains("Kestrow.Engine", assemblies);
        Assert.Contains("System.Runtime", assemblies); // the reader sees the references at all
        // Each name is matched whole, or followed by "-" or "Sharp": "HarfBuzz" also catches
        // HarfBuzzSharp, and "Raylib" catches Raylib-cs. A plain prefix match is avoided, as
        // "Gyre" would then ban any name that begins with it.
        foreach (var banned in new[] { "Raylib", "Kestrow.Engine.Desktop", "Gyre", "Gyre.Testing", "SkiaSharp", "HarfBuzz" })
            Assert.DoesNotContain(assemblies, a => a.Equals(banned, StringComparison.OrdinalIgnoreCase) || a.StartsWith(banned + "-", StringComparison.OrdinalIgnoreCase) || a.StartsWith(banned + "Sharp", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(assemblies, a => a.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        // Namespaces are checked as well as assemblies, because a banned type could sit in an
        // assembly whose name looks harmless.
        Assert.DoesNotContain(namespaces, n => n.StartsWith("Raylib", StringComparison.Ordinal) || n.StartsWith("Kestrow.Engine.Desktop", StringComparison.Ordinal)
            || n.StartsWith("Kestrow.Gyre.Testing", StringComparison.Ordinal) || n.EndsWith(".Desktop", StringComparison.Ordinal));
    }

    [Fact]
    public void The_players_program_does_not_reference_test_support()
    {
        var (assemblies, namespaces) = References(ProgramPath);
        // Proves that the reader sees this program's references before their absence is relied on.
        Assert.Contains("Gyre.Game", assemblies);
        Assert.DoesNotContain("Gyre.Testing", assemblies);
        Assert.DoesNotContain(namespaces, n => n.StartsWith("Kestrow.Gyre.Testing", StringComparison.Ordinal) || n.StartsWith("Xunit", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_host_names_no_game()
    {
        var (assemblies, _) = References(HostPath);
        Assert.DoesNotContain(assemblies, a => a.StartsWith("Gyre", StringComparison.OrdinalIgnoreCase));

        // Neither its code nor its strings say the game's name: read the user strings and every type and member name.
        using var pe = new PEReader(File.OpenRead(HostPath));
        var md = pe.GetMetadataReader();
        var words = new List<string>();
        // The user string heap begins with an empty entry at offset 0, so the first real literal
        // is at 1. GetNextHandle steps from one to the next and gives a nil handle at the end,
        // which stops the loop.
        var us = MetadataTokens.UserStringHandle(1);
        while (!us.IsNil)
        {
            words.Add(md.GetUserString(us));
            us = md.GetNextHandle(us);
        }
        Assert.Contains(words, w => w.Contains("--prefs", StringComparison.Ordinal)); // the strings are read at all
        // Properties and events need no pass of their own: their accessors are methods, such as
        // get_Name, and carry the name.
        foreach (var t in md.TypeDefinitions.Select(md.GetTypeDefinition))
        {
            words.Add(md.GetString(t.Namespace) + "." + md.GetString(t.Name));
            words.AddRange(t.GetFields().Select(f => md.GetString(md.GetFieldDefinition(f).Name)));
            words.AddRange(t.GetMethods().Select(m => md.GetString(md.GetMethodDefinition(m).Name)));
        }
        // Matches anywhere in a word and in any case, so a window title, a file path or part of an
        // identifier is caught alike.
        var named = words.Where(w => w.Contains("gyre", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.True(named.Length == 0, "the host names the game: " + string.Join(", ", named));
    }

    [Fact]
    public void No_shipped_assembly_carries_a_test_double_or_references_test_support()
    {
        // One type from each assembly stands for it: the engine, the desktop host, the game
        // library and the player's program.
        var shipped = new[] { typeof(Kestrow.Engine.GameHost).Assembly, typeof(DesktopHost).Assembly, typeof(GameScene).Assembly, typeof(Kestrow.Gyre.Program).Assembly };
        foreach (var assembly in shipped)
        {
            var (assemblies, _) = References(assembly.Location);
            Assert.DoesNotContain(assemblies, a => a.EndsWith(".Testing", StringComparison.Ordinal));
            // A double is a type that can serve as an audio device or link opener and whose name
            // starts with "Recording"; both conditions must hold, so real implementations pass.
            var doubles = assembly.GetTypes()
                .Where(t => typeof(Kestrow.Engine.Audio.IAudioDevice).IsAssignableFrom(t) || typeof(Kestrow.Engine.ILinkOpener).IsAssignableFrom(t))
                .Where(t => t.Name.StartsWith("Recording", StringComparison.Ordinal))
                .Select(t => t.FullName).ToArray();
            Assert.True(doubles.Length == 0, $"{assembly.GetName().Name} ships {string.Join(", ", doubles)}");
        }
        // The check sees the doubles where they are.
        Assert.Contains(typeof(Kestrow.Engine.Testing.RecordingAudioDevice).Assembly.GetTypes(), t => t.Name == "RecordingLinkOpener");
    }
}
