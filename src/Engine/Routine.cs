using System.Collections;

namespace Kestrow.Engine;

/// <summary>A resumable routine owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    public Component Owner { get; }
    internal IEnumerator Body;
    internal object? Waiting;
    internal double Elapsed;
    /// <summary>Frame in which it was started; its first wait counts from the frame after.</summary>
    internal long StartFrame;
    public bool IsRunning { get; internal set; } = true;
}
