namespace Kestrow.Engine;

/// <summary>Waits in real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override bool KeepWaiting(Routine r, Clock c) { r.Elapsed += c.UnscaledDeltaTime; return r.Elapsed + 1e-6 < Seconds; }
}
