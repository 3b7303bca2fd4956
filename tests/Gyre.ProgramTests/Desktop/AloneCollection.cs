namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Window tests that judge timing-sensitive captures of four X servers at once: they run after the classes that run
/// side by side, on their own, so a busy machine cannot make a capture miss its window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Run alone";
}
