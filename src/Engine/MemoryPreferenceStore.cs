namespace Kestrow.Engine;

/// <summary>A store that keeps everything in memory; saves only count.</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public override bool Save() { SaveCount++; return true; }
}
