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
                : Path.Combine(HomeFolder(getEnv), ".local", "share");
            folder = Path.Combine(baseDir, folderName);
        }
        else
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
            // A missing profile folder comes back empty, which would put the saved files in the current folder.
            if (!Path.IsPathRooted(appData)) appData = Path.Combine(HomeFolder(getEnv), OperatingSystem.IsMacOS() ? "Library/Application Support" : "AppData/Roaming");
            folder = Path.Combine(appData, folderName);
        }
        return folder;
    }

    /// <summary>
    /// The user's home: HOME (USERPROFILE on Windows) when it is an absolute path, else the home the user
    /// database gives. Never a relative path, which would put the saved files in whatever folder the game was
    /// started from: with neither, it throws.
    /// </summary>
    public static string HomeFolder(Func<string, string?>? getEnv = null, Func<string?>? userDatabase = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var home = getEnv(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home)) return home;
        var fromDatabase = (userDatabase ?? Storage.NativeFiles.UserDatabaseHome)();
        if (!string.IsNullOrWhiteSpace(fromDatabase) && Path.IsPathRooted(fromDatabase)) return fromDatabase;
        throw new DirectoryNotFoundException(string.IsNullOrWhiteSpace(home)
            ? "HOME is not set and the user database has no home folder for this user"
            : $"HOME ({home}) is not an absolute path and the user database has no home folder for this user");
    }
}
