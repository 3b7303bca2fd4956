using System.Runtime.CompilerServices;

namespace Kestrow.Engine.Tweening;

/// <summary>
/// Calls a callback stored as a plain <see cref="Delegate"/> with its state stored as an object, so a
/// tween can hold an <c>Action&lt;T&gt;</c> and its <c>T</c> without a closure. One shared instance per
/// state type.
/// </summary>
internal abstract class StateCall
{
    public abstract void Invoke(Delegate fn, object state);
    public abstract void Invoke(Delegate fn, object state, float value);
}

internal sealed class StateCall<T> : StateCall where T : class
{
    public static readonly StateCall<T> Instance = new();

    // The pair is only ever stored together, by the typed methods that made it.
    public override void Invoke(Delegate fn, object state) => Unsafe.As<Action<T>>(fn)(Unsafe.As<T>(state));
    public override void Invoke(Delegate fn, object state, float value) => Unsafe.As<Action<T, float>>(fn)(Unsafe.As<T>(state), value);
}
