using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Architecture;

/// <summary>
/// The game keeps its controllers in static fields; everything else of a run lives on the scene. A harness
/// that is done must leave every mutable static of the game as it found it, or one test leaks into the next.
/// </summary>
public class StaticsTests
{
    /// <summary>Every static field of the game's assembly that code can change, compiler caches of lambdas aside.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral);

    /// <summary>Fields whose value after a run is not their type's default, or not the value they start with.</summary>
    internal static List<string> Leaks(Assembly assembly, IReadOnlyDictionary<FieldInfo, object?> initial)
    {
        var leaks = new List<string>();
        foreach (var f in MutableStatics(assembly))
        {
            var value = f.GetValue(null);
            var start = initial.TryGetValue(f, out var s) ? s : null;
            if (!Equals(value, start)) leaks.Add($"{f.DeclaringType!.FullName}.{f.Name} = {value ?? "null"}");
        }
        return leaks;
    }

    [Fact]
    public void A_finished_harness_leaves_every_static_of_the_game_as_it_found_it()
    {
        var game = typeof(GameScene).Assembly;
        // Statics that begin with a value (the level count, empty texts) must come back to it; the rest to null.
        var initial = MutableStatics(game).Where(f => f.FieldType.IsValueType || f.FieldType == typeof(string))
            .ToDictionary(f => f, f => f.GetValue(null));
        Assert.NotEmpty(MutableStatics(game)); // the scan sees the controllers' instance fields at all

        using (var g = new GameHarness())
        {
            g.PressPlay();
            g.TapFireZone();
            g.StepSeconds(1);
            Assert.NotEmpty(Leaks(game, initial)); // a running game does hold statics
        }
        var leaks = Leaks(game, initial);
        Assert.True(leaks.Count == 0, "statics left behind: " + string.Join("; ", leaks));
    }
}
