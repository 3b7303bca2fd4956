namespace Kestrow.Gyre;

/// <summary>
/// Kill groups of the game's tweens. A failure stops the play field and every other animation where it
/// is, but not the interface's own transitions (the intro's cover, the popup windows, the settings
/// column): cut half way, nothing would ever finish them, and the screen would stay stuck.
/// </summary>
public static class TweenGroups
{
    /// <summary>The default group: everything the failure kills.</summary>
    public const int Play = 0;
    public const int Interface = 1;
}
