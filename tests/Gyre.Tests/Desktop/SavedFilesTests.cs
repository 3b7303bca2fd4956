/*
 * Checks how the folder, window size and device identifier that the game keeps on disk are found,
 * read and repaired. The tests call the storage classes directly on files in a random temporary
 * folder, often overwriting a file with damaged text and loading it again. A shared GameLog within
 * a test shows which loads were reported as errors and which passed silently.
 */
using Kestrow.Engine;
using Kestrow.Engine.Desktop;

namespace Gyre.Tests.Desktop;

public sealed class SavedFilesTests : IDisposable
{
    /// <summary>
    /// Nothing here creates this folder: the code under test has to, which is why Dispose first
    /// checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_folder_is_the_given_one_or_the_XDG_data_home_and_is_created()
    {
        var given = Path.Combine(_dir, "given");
        Assert.Equal(given, SavedFiles.ResolveFolder(given, "Gyre"));
        Assert.True(Directory.Exists(given));
        if (!OperatingSystem.IsLinux()) return;
        var xdg = Path.Combine(_dir, "xdg");
        // The lookup function stands in for the environment, so the test need not change variables
        // of its own process.
        Assert.Equal(Path.Combine(xdg, "Gyre"), SavedFiles.ResolveFolder(null, "Gyre", k => k == "XDG_DATA_HOME" ? xdg : null));
        Assert.True(Directory.Exists(Path.Combine(xdg, "Gyre")));
    }

    [Fact]
    public void Window_size_round_trips_and_damage_falls_back_to_the_default()
    {
        var log = new GameLog();
        var path = Path.Combine(_dir, "window.json");
        // Neither file nor folder exists yet. Loading must give the default without a log entry,
        // and the save that follows must create the folder.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(path, log));
        new WindowSettings(700, 1100).Save(path, log);
        Assert.Equal(new WindowSettings(700, 1100), WindowSettings.Load(path, log));
        Assert.Empty(log.Entries);

        // Broken syntax, wrong types and sizes out of range are all refused. Width 6e2 equals 600
        // but is refused too, as only plain whole numbers count.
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
        Assert.Equal(bad.Length, log.Entries.Count(e => e.Level == LogLevel.Error));

        // What a person editing the file might leave in it is still read.
        foreach (var good in new[] { "\uFEFF{\"width\":600,\"height\":900}", " {\n \"height\" : 900 ,\t\"width\" : 600 }\n", "{\"x\":\"a\\\"b\",\"width\":600,\"y\":-1.5e3,\"height\":900}" })
        {
            File.WriteAllText(path, good);
            Assert.Equal(new WindowSettings(600, 900), WindowSettings.Load(path, log));
        }
        // The total has not grown, so the readable variants added no entry of any level.
        Assert.Equal(bad.Length, log.Entries.Count);

        // A size below the window's minimum grows to it.
        File.WriteAllText(path, "{\"width\":100,\"height\":200}");
        // Unlike -5 above, a small positive size does not fall back to the default.
        Assert.Equal(new WindowSettings(WindowSettings.MinWidth, WindowSettings.MinHeight), WindowSettings.Load(path, log));
    }

    [Fact]
    public void The_device_identifier_is_kept_and_a_damaged_one_replaced()
    {
        var log = new GameLog();
        var path = Path.Combine(_dir, DeviceId.FileName);
        var first = DeviceId.LoadOrCreate(path, log);
        Assert.Equal(first, DeviceId.LoadOrCreate(path, log));
        File.WriteAllText(path, "not an id");
        var second = DeviceId.LoadOrCreate(path, log);
        Assert.NotEqual(first, second);
        Assert.Equal(32, second.Length);
        // The three loads share one log and leave a single entry in all.
        Assert.Single(log.Entries);
    }
}
