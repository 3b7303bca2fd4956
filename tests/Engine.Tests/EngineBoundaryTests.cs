/*
 * Checks the built engine assembly by reading its metadata and IL instead of running it. One test
 * searches the assembly and type references for raylib. The others use WallClockUses, which walks
 * the method bodies, takes tokens from MemberTokens, names them with MemberName and keeps the
 * banned ones with the source path from DocumentOf. Canary holds known clock reads in this test
 * assembly, so the scan itself is tested too. A scan needs the portable .pdb file beside the
 * assembly.
 */
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Kestrow.Engine;

namespace Engine.Tests;

/// <summary>
/// The engine must run headless and step exact frames: it may not reach raylib, and it may read time
/// only from the host's clock. Saved-file names are the one place the wall clock is allowed.
/// </summary>
public class EngineBoundaryTests
{
    private static string EnginePath => typeof(GameHost).Assembly.Location;

    [Fact]
    public void The_engine_does_not_reference_raylib()
    {
        using var pe = new PEReader(File.OpenRead(EnginePath));
        var md = pe.GetMetadataReader();
        var assemblies = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
        Assert.Contains("System.Runtime", assemblies); // the reader sees the references at all
        Assert.DoesNotContain(assemblies, a => a.Contains("raylib", StringComparison.OrdinalIgnoreCase));

        // The namespaces catch a binding whose assembly name does not contain raylib but whose
        // types sit in a Raylib namespace.
        var namespaces = md.TypeReferences.Select(h => md.GetString(md.GetTypeReference(h).Namespace)).Distinct().ToArray();
        Assert.Contains("System", namespaces);
        Assert.DoesNotContain(namespaces, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_engine_reads_the_wall_clock_only_where_saved_files_are_named()
    {
        var uses = WallClockUses(EnginePath);
        Assert.Contains(uses, u => u.Member == "System.DateTime.get_Now"); // the scan does see the file-name stamps
        // Paths in the PDB may use either separator, so src\Engine\Storage is turned into
        // src/Engine/Storage before the search. A use without a known source carries "(no
        // source)", which does not match the folder, so it fails the test.
        var outside = uses.Where(u => !u.Document.Replace('\\', '/').Contains("/src/Engine/Storage/")).ToArray();
        Assert.True(outside.Length == 0, "wall clock used in: " + string.Join("; ", outside.Select(u => $"{u.Method} → {u.Member} ({u.Document})")));
    }

    [Fact]
    public void The_scan_finds_every_kind_of_wall_clock_read()
    {
        var uses = WallClockUses(typeof(EngineBoundaryTests).Assembly.Location)
            .Where(u => u.Method.EndsWith(nameof(Canary))).Select(u => u.Member).Order(StringComparer.Ordinal).ToArray();
        // Ordinal order puts capitals before lower case, so StartNew comes before
        // get_ElapsedTicks. The Ticks getters in Canary are absent because they are not banned. A
        // new kind of read in Canary needs its entry here.
        Assert.Equal(new[]
        {
            "System.DateTime.get_UtcNow", "System.DateTimeOffset.get_Now", "System.Diagnostics.Stopwatch.GetTimestamp",
            "System.Diagnostics.Stopwatch.StartNew", "System.Diagnostics.Stopwatch.get_ElapsedTicks", "System.Environment.get_TickCount64",
        }, uses);
    }

    // Never called: only here for the scan above to find.
    private static long Canary() =>
        DateTime.UtcNow.Ticks + DateTimeOffset.Now.Ticks + Stopwatch.GetTimestamp() + Stopwatch.StartNew().ElapsedTicks + Environment.TickCount64;

    private static readonly HashSet<string> BannedMembers = new(StringComparer.Ordinal)
    {
        "System.DateTime.get_Now", "System.DateTime.get_UtcNow", "System.DateTime.get_Today",
        "System.DateTimeOffset.get_Now", "System.DateTimeOffset.get_UtcNow",
        "System.Environment.get_TickCount", "System.Environment.get_TickCount64",
    };

    /// <summary>
    /// Banned as a whole: the scan matches this name plus a dot as a prefix, so the constructor,
    /// StartNew and the getters all count.
    /// </summary>
    private const string BannedType = "System.Diagnostics.Stopwatch";

    private readonly record struct Use(string Method, string Member, string Document);

    /// <summary>Every call or reference to a wall-clock member in the method bodies of an assembly, with the source file it comes from.</summary>
    private static List<Use> WallClockUses(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        // Without the .pdb this throws, so the test fails instead of passing on an incomplete
        // scan.
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();
        var uses = new List<Use>();

        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                // Abstract and extern methods have address 0 and no IL to read.
                if (method.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!;
                foreach (var token in MemberTokens(il))
                {
                    var name = MemberName(md, MetadataTokens.EntityHandle(token));
                    if (name == null) continue;
                    if (!BannedMembers.Contains(name) && !name.StartsWith(BannedType + ".", StringComparison.Ordinal)) continue;
                    uses.Add(new Use($"{md.GetString(type.Name)}.{md.GetString(method.Name)}", name, DocumentOf(pdb, methodHandle)));
                }
            }
        }
        return uses;
    }

    private static string DocumentOf(MetadataReader pdb, MethodDefinitionHandle method)
    {
        var info = pdb.GetMethodDebugInformation(method);
        var doc = info.Document;
        // The document is nil when a method spans several source files or has no sequence points.
        // The first point with a document then decides.
        if (doc.IsNil)
            doc = info.GetSequencePoints().Select(s => s.Document).FirstOrDefault(d => !d.IsNil);
        return doc.IsNil ? "(no source)" : pdb.GetString(pdb.GetDocument(doc).Name);
    }

    /// <summary>
    /// Returns namespace, type and member joined by dots, or null for tokens it does not name, such
    /// as a plain type token or a member of a constructed generic type.
    /// </summary>
    private static string? MemberName(MetadataReader md, EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.MemberReference:
            {
                var m = md.GetMemberReference((MemberReferenceHandle)h);
                var parent = TypeName(md, m.Parent);
                return parent == null ? null : parent + "." + md.GetString(m.Name);
            }
            case HandleKind.MethodSpecification:
                // A generic method call points to an instantiation; the name comes from the method
                // behind it.
                return MemberName(md, md.GetMethodSpecification((MethodSpecificationHandle)h).Method);
            default:
                return null; // definitions inside the assembly itself
        }
    }

    private static string? TypeName(MetadataReader md, EntityHandle h)
    {
        if (h.Kind != HandleKind.TypeReference) return null;
        var t = md.GetTypeReference((TypeReferenceHandle)h);
        var ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens that method, field and type operands of the IL refer to.</summary>
    internal static IEnumerable<int> MemberTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // Two-byte opcodes start with 0xFE, and OpCode.Value holds them as a negative short:
            // FE 01 becomes 0xFE01, which is -511.
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // From here i must move by the exact operand size, or the following bytes are read as
            // the wrong opcodes.
            var kind = Operands[code];
            switch (kind)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many 4-byte targets: 3 targets take 4 + 4 *
                // 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break; // branch targets, 32-bit numbers, strings, signatures
            }
        }
    }
}
