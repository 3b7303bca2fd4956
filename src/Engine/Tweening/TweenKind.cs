namespace Kestrow.Engine.Tweening;

/// <summary>
/// What a tween drives. Targets (positions, colours, …) are reached through a <see cref="TweenAdapter"/>,
/// so the runner never needs to know what they are.
/// </summary>
internal enum TweenKind { Value, To, Target, Angle, Shake, Call, Interval, Sequence }
