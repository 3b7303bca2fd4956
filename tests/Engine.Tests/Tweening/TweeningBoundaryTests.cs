using System.Reflection;
using Engine.Tests;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// The tween library knows values, curves and adapters, not the things it moves: nothing in the
/// Tweening namespace may name a type of the rest of the engine (objects, rendering, screen interface).
/// </summary>
public class TweeningBoundaryTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Tweening_names_no_engine_type_outside_itself()
    {
        var tweening = typeof(TweenRunner).Assembly.GetTypes().Where(InTweening).ToArray();
        Assert.Contains(typeof(TweenRunner), tweening);
        var found = new List<string>();
        foreach (var type in tweening)
        {
            void Check(Type? t, string where)
            {
                foreach (var used in Expand(t))
                    if (Foreign(used)) found.Add($"{type.Name}: {where} uses {used.FullName}");
            }
            Check(type.BaseType, "base type");
            foreach (var i in type.GetInterfaces()) Check(i, "interface");
            foreach (var f in type.GetFields(All)) Check(f.FieldType, "field " + f.Name);
            foreach (var p in type.GetProperties(All)) Check(p.PropertyType, "property " + p.Name);
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Check(mi.ReturnType, m.Name + " returns");
                foreach (var p in m.GetParameters()) Check(p.ParameterType, m.Name + " takes");
                foreach (var used in BodyTypes(m)) Check(used, m.Name + " body");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_check_sees_a_foreign_type_in_a_signature_and_in_a_body()
    {
        Assert.True(Foreign(typeof(Kestrow.Engine.Rendering.Camera)));
        Assert.True(Foreign(typeof(Kestrow.Engine.UI.Graphic)));
        Assert.True(Foreign(typeof(Transform)));
        Assert.False(Foreign(typeof(Tween)));
        Assert.Contains(typeof(Transform), Expand(typeof(List<Transform[]>)));
        var body = BodyTypes(typeof(TweeningBoundaryTests).GetMethod(nameof(Canary), All)!).ToArray();
        Assert.Contains(typeof(Kestrow.Engine.Rendering.Camera), body);
    }

    // Never called: only here for the body scan above to find.
    private static object Canary() => new Kestrow.Engine.Rendering.Camera().BackgroundColor;

    private static bool InTweening(Type t) => t.Namespace == typeof(TweenRunner).Namespace;

    /// <summary>Engine types from any namespace but Tweening.</summary>
    private static bool Foreign(Type t) =>
        t.Assembly == typeof(TweenRunner).Assembly && !InTweening(t) && t.Namespace != null && t.Namespace.StartsWith("Kestrow.Engine", StringComparison.Ordinal);

    /// <summary>A type with its element and generic argument types, all the way down.</summary>
    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
    }

    /// <summary>The types a method body refers to: of the members it calls or touches, and the types it names.</summary>
    private static IEnumerable<Type> BodyTypes(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (var token in EngineBoundaryTests.MemberTokens(il))
        {
            MemberInfo? member;
            try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
            catch (ArgumentException) { continue; } // a signature token, not a member
            switch (member)
            {
                case Type t: yield return t; break;
                case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                case MethodBase mb:
                    yield return mb.DeclaringType!;
                    if (mb is MethodInfo mi) yield return mi.ReturnType;
                    foreach (var p in mb.GetParameters()) yield return p.ParameterType;
                    break;
            }
        }
    }
}
