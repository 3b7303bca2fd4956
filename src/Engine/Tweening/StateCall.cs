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
