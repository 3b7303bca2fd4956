namespace Kestrow.Engine;

/// <summary>What a routine may yield: null waits one frame; these wait longer.</summary>
public abstract class WaitInstruction
{
    internal abstract bool KeepWaiting(Routine r, Clock clock);
    internal virtual void Begin(Routine r) { r.Elapsed = 0; }
}
