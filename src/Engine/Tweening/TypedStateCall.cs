using System.Runtime.CompilerServices;

namespace Kestrow.Engine.Tweening;

/// <summary>The <see cref="StateCall"/> of one state type.</summary>
internal sealed class TypedStateCall<T> : StateCall where T : class
{
    public static readonly TypedStateCall<T> Instance = new();

    // The pair is only ever stored together, by the typed methods that made it.
    public override void Invoke(Delegate fn, object state) => Unsafe.As<Action<T>>(fn)(Unsafe.As<T>(state));
    public override void Invoke(Delegate fn, object state, float value) => Unsafe.As<Action<T, float>>(fn)(Unsafe.As<T>(state), value);
}
