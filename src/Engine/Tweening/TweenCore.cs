using System.Numerics;

namespace Kestrow.Engine.Tweening;

/// <summary>One tween's state; recycled once the tween is over, which bumps its version.</summary>
internal sealed class TweenCore
{
    public int Version;
    public long Born;
    /// <summary>A started plain value with nothing pending but its own cycle: stepped by the lean path.</summary>
    public bool Fast;
    /// <summary>Index of this tween's slot in the runner's lane array, or -1.</summary>
    public int Lane = -1;
    public bool WantsLane;
    /// <summary>Whether the core is on the runner's general list.</summary>
    public bool InList;
    public bool Active;
    public TweenKind Kind;
    public object? Target;
    /// <summary>Kill group: <see cref="TweenRunner.KillGroup"/> kills one group and leaves the others running.</summary>
    public int Group;
    public TweenAdapter? Adapter;
    public Vector4 Start, End;
    public float Duration, Delay, DelayDone;
    public double Position; // time played since the start, across cycles
    public int Loops = 1; // -1 = endless
    public LoopMode Mode;
    public Ease Ease;
    public bool RealTime, Started, InSequence, Waiting;
    public RotationMode RotationMode;
    public TweenCallback OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill, Callback;
    public ValueSink Setter;
    public Func<float>? FloatGetter;
    public float Strength, Randomness;
    public int Vibrato;
    public bool Snapping, FadeOut;
    public Vector3[]? ShakePoints;
    // Sized when the core is made: any pooled core may come back as a sequence, and its first steps
    // should not allocate mid-game.
    public readonly List<TweenCore> Children = new(4);
    public readonly List<float> ChildStarts = new(4);
    public int CompletedCycles;
    public int SequenceCycle;
    /// <summary>Whole cycles of an incremental sequence already played, added to a part's value.</summary>
    public int OffsetCycles;
    /// <summary>The sequence holding this tween, if any.</summary>
    public TweenCore? Parent;
    public double LastSequenceTime;

    public float CycleDuration => Kind == TweenKind.Sequence ? SequenceLength() : Duration;

    public float SequenceLength()
    {
        float total = 0;
        foreach (var c in Children) total += c.TotalLength();
        return total;
    }

    /// <summary>Length of every cycle together (children of sequences never loop endlessly).</summary>
    public float TotalLength() => CycleDuration * Math.Max(1, Loops);

    public void Clear()
    {
        Active = false; Target = null; Group = 0; Adapter = null; Start = End = default; Duration = Delay = DelayDone = 0; Position = 0;
        Loops = 1; Mode = LoopMode.Restart; Ease = Ease.Unset; Fast = false; Lane = -1; WantsLane = false; InList = false; RealTime = Started = InSequence = Waiting = false;
        RotationMode = RotationMode.Shortest; OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = Callback = default;
        Setter = default; FloatGetter = null; ShakePoints = null; Children.Clear(); ChildStarts.Clear();
        CompletedCycles = 0; SequenceCycle = 0; OffsetCycles = 0; Parent = null; LastSequenceTime = 0; Vibrato = 0; Strength = Randomness = 0; Snapping = FadeOut = false;
    }
}
