/*
 * Runs the saved-file code against the real disk: where the folder is, the window size, the device
 * identifier, the lock and the folder sync. xUnit makes a new instance for each test case, so each
 * has its own _dir, and Dispose deletes it afterwards. The folder is only named at first; a test
 * either creates it or relies on the call under test to do so. Tests tied to a platform return
 * early on others and then pass without checking anything.
 */
using System.Runtime.InteropServices;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class SavedFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_folder_is_the_given_one_or_the_XDG_data_home_and_is_created()
    {
        var given = Path.Combine(_dir, "given");
        // A given folder is used as it stands; the game's name is added only below the XDG data
        // home.
        Assert.Equal(given, SavedFiles.ResolveFolder(given, "Gyre"));
        Assert.True(Directory.Exists(given));
        if (!OperatingSystem.IsLinux()) return;
        var xdg = Path.Combine(_dir, "xdg");
        // The variables are read through a delegate, so the test needs no change to the process's
        // own environment, which other tests share.
        Assert.Equal(Path.Combine(xdg, "Gyre"), SavedFiles.ResolveFolder(null, "Gyre", k => k == "XDG_DATA_HOME" ? xdg : null));
        Assert.True(Directory.Exists(Path.Combine(xdg, "Gyre")));
    }

    [Fact]
    public void Window_size_round_trips_and_damage_falls_back_to_the_default()
    {
        var log = new GameLog();
        var path = Path.Combine(_dir, "window.json");
        // A missing file is a normal first start: it gives the default and logs nothing, as the
        // empty log below confirms.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(path, log));
        // Neither _dir nor the file exists yet, so Save has to create the folder too; the later
        // File.WriteAllText calls depend on that.
        new WindowSettings(700, 1100).Save(path, log);
        Assert.Equal(new WindowSettings(700, 1100), WindowSettings.Load(path, log));
        Assert.Empty(log.Entries);

        // Covers broken JSON, wrong types, missing or out-of-range values and trailing text. A
        // size must be written as a plain integer: 6e2 equals 600 and is still refused.
        string[] bad =
        [
            "", "{", "[1,2]", "{\"width\":\"wide\",\"height\":5}", "{\"width\":-5,\"height\":900}", "{\"width\":99999,\"height\":900}",
            "{\"width\":600.5,\"height\":900}", "{\"width\":6e2,\"height\":900}", "{\"width\":600}", "{\"width\":600,\"height\":900} x",
            "{\"width\":600,\"height\":99999999999999999999}", "{\"width\":600 \"height\":900}", "{\"width\":600,\"height\":900,}",
            "{\"width\":600,\"height\":true}", "{\"width\":600,\"height\":900", "{\"wid",
        ];
        foreach (var text in bad)
        {
            File.WriteAllText(path, text);
            Assert.Equal(WindowSettings.Default, WindowSettings.Load(path, log));
        }
        // One error for each damaged text, neither silent nor repeated.
        Assert.Equal(bad.Length, log.Entries.Count(e => e.Level == LogLevel.Error));

        // What a person editing the file might leave in it is still read.
        foreach (var good in new[] { "\uFEFF{\"width\":600,\"height\":900}", " {\n \"height\" : 900 ,\t\"width\" : 600 }\n", "{\"x\":\"a\\\"b\",\"width\":600,\"y\":-1.5e3,\"height\":900}" })
        {
            // These cover a byte order mark, loose white space with the keys swapped, and unknown
            // keys whose values hold an escaped quote or an exponent.
            File.WriteAllText(path, good);
            Assert.Equal(new WindowSettings(600, 900), WindowSettings.Load(path, log));
        }
        // Counts entries of every level, so the readable texts must not add even a warning.
        Assert.Equal(bad.Length, log.Entries.Count);

        // A size below the window's minimum grows to it.
        File.WriteAllText(path, "{\"width\":100,\"height\":200}");
        // A small positive size is raised to the minimum, while the negative width in the list
        // above counts as damage and gives the default.
        Assert.Equal(new WindowSettings(WindowSettings.MinWidth, WindowSettings.MinHeight), WindowSettings.Load(path, log));
    }

    [Fact]
    public void The_device_identifier_is_kept_and_a_damaged_one_replaced()
    {
        var log = new GameLog();
        var path = Path.Combine(_dir, DeviceId.FileName);
        var first = DeviceId.LoadOrCreate(path, log);
        // The second call must read back what the first one saved; a fresh identifier here would
        // mean it was not stored.
        Assert.Equal(first, DeviceId.LoadOrCreate(path, log));
        File.WriteAllText(path, "not an id");
        var second = DeviceId.LoadOrCreate(path, log);
        Assert.NotEqual(first, second);
        Assert.Equal(32, second.Length);
        // Only the damaged file is logged; creating the identifier when no file exists is silent.
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// An empty or relative HOME is passed over as if it were unset, and a relative home from the
    /// user database is refused as well.
    /// </summary>
    public static TheoryData<string?, string?, string?> Homes() => new()
    {
        // HOME, the user database's home, the home taken (null: none, the game stops with one line)
        { "/home/ann", "/home/db", "/home/ann" },
        { null, "/home/db", "/home/db" },
        { "", "/home/db", "/home/db" },
        { "relative/home", "/home/db", "/home/db" },
        { null, null, null },
        { "relative", "also-relative", null },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_home_folder_is_always_absolute_never_the_current_folder(string? home, string? database, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Both sources are passed in, so the outcome does not depend on the account that runs the
        // tests.
        string Home() => SavedFiles.HomeFolder(k => k == "HOME" ? home : null, () => database);
        if (expected == null) Assert.Throws<DirectoryNotFoundException>(Home);
        else Assert.Equal(expected, Home());
        // Only HOME is answered here and every other variable reads as null, so the folder has to
        // be built from the home.
        var folder = expected == null ? null : SavedFiles.FolderFor(null, "Gyre", k => k == "HOME" ? expected : null);
        Assert.True(folder == null || Path.IsPathRooted(folder));
    }

    [Fact]
    public void The_user_database_knows_this_user_s_home()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Kestrow.Engine.Storage.NativeFiles.UserDatabaseHome();
        Assert.NotNull(home);
        Assert.True(Path.IsPathRooted(home));
    }

    [Fact]
    public void The_folder_sync_is_made_and_its_failure_is_not_swallowed()
    {
        Directory.CreateDirectory(_dir);
        Kestrow.Engine.Storage.NativeFiles.SyncFolder(_dir);
        // The failure checks run only where Direct is true; the successful sync above runs on
        // every platform.
        if (!Kestrow.Engine.Storage.NativeFiles.Direct) return;
        Assert.ThrowsAny<IOException>(() => Kestrow.Engine.Storage.NativeFiles.SyncFolder(Path.Combine(_dir, "gone")));
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        // The path exists but is a regular file, so syncing it as a directory has to fail too.
        Assert.ThrowsAny<IOException>(() => Kestrow.Engine.Storage.RealFileSystem.Instance.SyncDirectory(Path.Combine(_dir, "file")));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    public void A_lock_file_that_is_not_a_file_is_set_aside_and_the_lock_taken(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FolderLock.FileName);
        if (what == "folder") Directory.CreateDirectory(path);
        else Assert.Equal(0, mkfifo(path, 0x1B6));
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.TryTake(_dir, out var held, out var problem));
        using (held)
        {
            Assert.Null(problem);
            // The odd entry is renamed with a ".bad-" suffix, not deleted, and exactly one such
            // entry must exist.
            Assert.Single(Directory.GetFileSystemEntries(_dir, FolderLock.FileName + ".bad-*"));
            // The lock is still held by this very process, and a second attempt must be turned
            // away all the same.
            Assert.Equal(FolderLock.Outcome.HeldByAnother, FolderLock.TryTake(_dir, out _, out _));
        }
    }

    /// <summary>
    /// Called only after the Linux check; the library is looked up at the first call, so declaring
    /// it does no harm elsewhere.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, int mode);
}
