// Public surface of the tween library. The implementation behind it is being written; every member
// here is the contract the game codes against.
using System.Numerics;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Engine.Tweening;

/// <summary>Easing curves by number; 0 (Unset) means the library default, OutQuad.</summary>
public enum Ease
{
    Unset = 0, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce, Flash, InFlash, OutFlash, InOutFlash, INTERNAL_Zero, INTERNAL_Custom,
}

public enum LoopMode { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>Shortest takes the short way round; Beyond360 runs from the current angle read in [0, 360) to the target without wrapping.</summary>
public enum RotationMode { Shortest, Beyond360 }

/// <summary>
/// Handle to a running tween (or sequence). Handles are small values; once the tween has finished or
/// been killed its handle goes inert, so an old handle can never touch a recycled tween.
/// </summary>
public readonly partial struct Tween
{
    public bool IsActive => throw new NotImplementedException();
    public Tween SetEase(Ease ease) => throw new NotImplementedException();
    /// <summary>Curve by its number in the curve table (0–37).</summary>
    public Tween SetEase(int curveNumber) => throw new NotImplementedException();
    /// <summary>Loop count (-1 = endless) and mode.</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart) => throw new NotImplementedException();
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    /// <summary>Update in real (unscaled) time.</summary>
    public Tween SetRealTime(bool realTime = true) => throw new NotImplementedException();
    public Tween SetTarget(object target) => throw new NotImplementedException();
    public Tween OnStart(Action action) => throw new NotImplementedException();
    public Tween OnUpdate(Action action) => throw new NotImplementedException();
    /// <summary>Runs at the end of every loop cycle.</summary>
    public Tween OnStepComplete(Action action) => throw new NotImplementedException();
    public Tween OnComplete(Action action) => throw new NotImplementedException();
    public Tween OnKill(Action action) => throw new NotImplementedException();
    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) => throw new NotImplementedException();
    /// <summary>Current value of a plain value tween.</summary>
    public float Value => throw new NotImplementedException();
}

/// <summary>Handle to a sequence: tweens played one after another, with loops.</summary>
public readonly partial struct Sequence
{
    public bool IsActive => throw new NotImplementedException();
    public Sequence Append(Tween tween) => throw new NotImplementedException();
    public Sequence AppendInterval(float seconds) => throw new NotImplementedException();
    public Sequence AppendCallback(Action action) => throw new NotImplementedException();
    public Sequence SetLoops(int loops, LoopMode mode = LoopMode.Restart) => throw new NotImplementedException();
    public Sequence SetTarget(object target) => throw new NotImplementedException();
    public Sequence OnStepComplete(Action action) => throw new NotImplementedException();
    public Sequence OnComplete(Action action) => throw new NotImplementedException();
    /// <summary>Sequences wait for Play (tweens appended to them never play on their own).</summary>
    public Sequence Play() => throw new NotImplementedException();
    public void Kill(bool complete = false) => throw new NotImplementedException();
    public static implicit operator Tween(Sequence s) => throw new NotImplementedException();
}

/// <summary>The tween library of one host: creates, updates and kills tweens.</summary>
public sealed partial class TweenRunner
{
    public TweenRunner() { }

    /// <summary>Default settings (OutQuad default curve, recycling on).</summary>
    public void Init() => throw new NotImplementedException();
    public int ActiveCount => throw new NotImplementedException();

    public Tween Value(float from, float to, float duration, Action<float> onValue) => throw new NotImplementedException();
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) => throw new NotImplementedException();
    /// <summary>World position.</summary>
    public Tween Move(Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public Tween MoveX(Transform t, float end, float duration) => throw new NotImplementedException();
    public Tween MoveY(Transform t, float end, float duration) => throw new NotImplementedException();
    public Tween LocalMove(Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public Tween LocalMoveX(Transform t, float end, float duration) => throw new NotImplementedException();
    /// <summary>World rotation about z, in degrees.</summary>
    public Tween Rotate(Transform t, float endZ, float duration, RotationMode mode = RotationMode.Shortest) => throw new NotImplementedException();
    public Tween Scale(Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public Tween Color(Camera camera, Color end, float duration) => throw new NotImplementedException();
    public Tween Color(Graphic graphic, Color end, float duration) => throw new NotImplementedException();
    public Tween AnchorPosX(RectTransform rt, float end, float duration) => throw new NotImplementedException();
    /// <summary>Shakes the position around where it was; ends exactly there.</summary>
    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut) => throw new NotImplementedException();
    public Tween DelayedCall(float delay, Action action, bool realTime = false) => throw new NotImplementedException();
    public Sequence Sequence() => throw new NotImplementedException();

    /// <summary>Kills every tween, sequence and pending delayed call; returns how many.</summary>
    public int KillAll(bool complete = false) => throw new NotImplementedException();
    public int KillTarget(object target, bool complete = false) => throw new NotImplementedException();
    /// <summary>Steps the scaled tweens by <paramref name="scaledDt"/>, then the real-time ones by <paramref name="unscaledDt"/>.</summary>
    public void Update(float scaledDt, float unscaledDt) => throw new NotImplementedException();
    /// <summary>Random source for shakes (seedable for tests).</summary>
    public Random Random { get; set; } = new(1);
}
