namespace Kestrow.Engine.Desktop;

/// <summary>Where a game keeps its saved files.</summary>
public static class SavedFiles
{
    public const string PreferencesFile = "preferences.json";
    public const string WindowFile = "window.json";

    /// <summary>
    /// The folder for saved files: the one given on the command line, else the XDG data home on
    /// Linux (~/.local/share/<paramref name="folderName"/>) or the application-data folder elsewhere. It is created.
    /// </summary>
    public static string ResolveFolder(string? overrideFolder, string folderName, Func<string, string?>? getEnv = null)
    {
        var folder = FolderFor(overrideFolder, folderName, getEnv);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The folder <see cref="ResolveFolder"/> would use, without creating it.</summary>
    public static string FolderFor(string? overrideFolder, string folderName, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        string folder;
        if (!string.IsNullOrWhiteSpace(overrideFolder)) folder = Path.GetFullPath(overrideFolder);
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = getEnv("XDG_DATA_HOME");
            // The XDG rules ignore a relative path.
            var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            folder = Path.Combine(baseDir, folderName);
        }
        else
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
            folder = Path.Combine(appData, folderName);
        }
        return folder;
    }
}
