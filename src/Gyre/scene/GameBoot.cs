using Kestrow.Gyre.Services;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Starts the game on a host: saved files in their folder, the safe link opener, the scene.</summary>
public static class GameBoot
{
    /// <param name="host">The host to run on.</param>
    /// <param name="saveFolder">Folder for the services' saved files; null keeps them in memory.</param>
    public static void Start(GameHost host, string? saveFolder)
    {
        ServicesSceneBuilder.SavedFilesFolder = saveFolder;
        AdsSceneBuilder.SavedFilesFolder = saveFolder;
        host.Platform.Links = new SafeLinkOpener(host.Log);
        GameScene.Register(host, ContentLibrary.Default());
        host.LoadSceneNow(GameScene.Name);
    }
}
