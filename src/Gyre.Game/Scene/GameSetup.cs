using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Services;

namespace Kestrow.Gyre;

/// <summary>
/// What the program running the game hands to its scene: where saved files go and the outside services
/// the scene is built over. It travels with the scene (through <see cref="SceneContext.Setup"/>), so two
/// runs in one process never share a setting.
/// </summary>
public sealed record GameSetup
{
    /// <summary>Folder for the services' saved files (analytics journal, reminders, consent); null keeps everything in memory.</summary>
    public string? SavedFilesFolder { get; init; }
    /// <summary>Where shared pictures are saved when there is a saved-files folder; null means the user's pictures folder.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>Makes the outside services of each new scene.</summary>
    public required IGameServiceFactory Services { get; init; }
    /// <summary>Runs on the player services of each new scene before anything starts (tests inject failures here).</summary>
    public Action<PlayerServices>? ConfigureServices { get; init; }
    /// <summary>The player's accessibility choices from the command line, and the desktop's settings readers.</summary>
    public AccessSetup Access { get; init; } = new();
    /// <summary>Runs once each scene is built, with what its builders shared.</summary>
    public Action<SceneContext>? SceneBuilt { get; init; }
}

/// <summary>Makes the outside services a game scene runs over: their desktop forms, or test doubles.</summary>
public interface IGameServiceFactory
{
    /// <summary>Analytics, reminders, review, share and the clock, with <paramref name="notice"/> for short messages on screen.</summary>
    PlayerServices CreatePlayerServices(SceneContext ctx, IScreenNotice notice);
    /// <summary>Fills in the ad network, the consent service and its two adapters.</summary>
    void CreateAdServices(SceneContext ctx, AdServices ads);
}
