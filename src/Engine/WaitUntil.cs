/*
 * Holds a routine until its condition, called afresh at each check, returns true.
 */
namespace Kestrow.Engine;

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(Routine r, Clock c) => !_condition();
}
