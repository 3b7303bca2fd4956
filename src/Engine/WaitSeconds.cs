/*
 * Waits in scaled time by summing DeltaTime into the routine's Elapsed, which Begin zeroes.
 */
namespace Kestrow.Engine;

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override bool KeepWaiting(Routine r, Clock c) { r.Elapsed += c.DeltaTime; return r.Elapsed + 1e-6 < Seconds; }
}
