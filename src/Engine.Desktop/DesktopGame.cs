namespace Kestrow.Engine.Desktop;

/// <summary>What a game tells the desktop host about itself: its name, where its files go and its window's sizes.</summary>
/// <param name="Title">The window title, and the name in messages and the usage text.</param>
/// <param name="FolderName">Name of the saved-files folder inside the user's data folder.</param>
/// <param name="PackageId">The application identifier the platform reports.</param>
public sealed record DesktopGame(string Title, string FolderName, string PackageId)
{
    /// <summary>The window's size when none is remembered.</summary>
    public int DefaultWidth { get; init; } = WindowSettings.DefaultWidth;
    public int DefaultHeight { get; init; } = WindowSettings.DefaultHeight;
    /// <summary>The smallest window the game lays out in.</summary>
    public int MinWidth { get; init; } = WindowSettings.MinWidth;
    public int MinHeight { get; init; } = WindowSettings.MinHeight;

    /// <summary>The game's icon as PNG files, one a size (relative paths are taken from the program's folder): the window's icon.</summary>
    public IReadOnlyList<string> IconFiles { get; init; } = [];

    public WindowSettings DefaultWindow => new(DefaultWidth, DefaultHeight);
}
