using System.Numerics;

namespace Kestrow.Engine.Tweening;

/// <summary>
/// How a tween reads and writes the thing it moves (a position, a colour, …), up to four numbers at once.
/// One stateless instance per kind of target serves every tween of that kind, so starting a tween on a
/// target allocates nothing.
/// </summary>
public abstract class TweenAdapter
{
    /// <summary>The target's current value, read when the tween starts.</summary>
    public abstract Vector4 Read(object target);

    public abstract void Write(object target, Vector4 value);

    /// <summary>Whether the target is gone (its object destroyed); the tween then stops without completing.</summary>
    public virtual bool IsGone(object target) => false;
}
