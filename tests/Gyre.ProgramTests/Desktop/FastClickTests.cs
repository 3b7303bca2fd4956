using System.Diagnostics;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Input;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// A press and release that reach the window between two frames (as <c>xdotool click</c>, some touchpads and
/// remote desktops send them) count as one tap, exactly once. Level 1 has three dots and an empty ring: three
/// shots win it, and a shot counted twice fires two dots one frame apart, which touch and fail it.
/// </summary>
public sealed class FastClickTests : IDisposable
{
    private const int W = 540, H = 960;
    // Play: the canvas's centre, 20 units lower; the field: where the keys fire, clear of the banner.
    private const int PlayX = 270, PlayY = 495, FieldX = 270, FieldY = 672;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-fastclick-" + Guid.NewGuid().ToString("N"));

    public FastClickTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Events one frame after another: the window system's presses (how many arrived since the last frame)
    /// and whether the per-frame button state showed a press, against the frames where a lost press plays.
    /// </summary>
    [Theory]
    // A slow click: the state shows it, nothing is played again.
    [InlineData("1s . . .", "")]
    // A press and release within one frame: the state never shows it; played one frame later.
    [InlineData("1 . . .", "1")]
    // Two of them in one frame are one press.
    [InlineData("2 . . .", "1")]
    // The state a frame behind the events, or ahead of them: still the same press.
    [InlineData("1 s . .", "")]
    [InlineData("s 1 . .", "")]
    // A quick press in each of two frames: two taps.
    [InlineData("1 1 . .", "1,2")]
    // A quick press, then a slow one the state shows: two presses, one of them played (the state's
    // press may be the first one come late, so the one played is the second, a frame on).
    [InlineData("1 1s . .", "2")]
    // With no window events (no source), the state alone: nothing is added.
    [InlineData("s . s .", "")]
    public void Presses_the_state_never_showed_are_played_once(string frames, string played)
    {
        var m = new FastClickMatcher();
        var got = new List<int>();
        var steps = frames.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            var f = steps[i];
            int events = f.Count(char.IsDigit) > 0 ? int.Parse(new string(f.Where(char.IsDigit).ToArray())) : 0;
            if (m.Step(events, f.Contains('s'))) got.Add(i);
        }
        Assert.Equal(played, string.Join(",", got));
    }

    private string Folder(string name)
    {
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        File.WriteAllText(Path.Combine(folder, "prefs", "preferences.json"), "{\"Ump\": 2}\n");
        new WindowSettings(W, H).Save(Path.Combine(folder, "prefs", "window.json"), new GameLog());
        return folder;
    }

    private static string Analytics(string folder) =>
        File.ReadAllText(Path.Combine(folder, "prefs", "analytics.jsonl"));

    [WindowFact]
    public void Scripted_clicks_within_one_frame_press_Play_and_win_level_1_with_one_shot_each()
    {
        using var x = new XServer();
        var folder = Folder("scripted");
        // Two clicks in the same frame are one shot; the win needs exactly three.
        File.WriteAllText(Path.Combine(folder, "s.txt"),
            $"wait 1\nclick {PlayX} {PlayY}\nwait 1.5\nclick {FieldX} {FieldY}\nclick {FieldX} {FieldY}\nwait 0.7\n" +
            $"click {FieldX} {FieldY}\nwait 0.7\nscreenshot two.png\nclick {FieldX} {FieldY}\nwait 1\nquit\n");
        var r = GyreProcess.Run(["--script", Path.Combine(folder, "s.txt"), "--prefs", Path.Combine(folder, "prefs")], x.Require());
        _out.WriteLine(r.Errors);
        Assert.Equal(0, r.ExitCode);
        var events = Analytics(folder);
        Assert.Contains("\"start1\"", events);
        Assert.Contains("\"level1\"", events);
        Assert.DoesNotContain("\"fail1\"", events);
    }

    /// <summary>Plays level 1 against the real window with xdotool: <paramref name="play"/> presses Play and <paramref name="fire"/> fires once.</summary>
    private GyreProcess.Result PlayLevel1WithXdotool(string name, Action<string, string> play, Action<string, string> fire)
    {
        using var x = new XServer();
        var display = x.Require();
        var folder = Folder(name);
        File.WriteAllText(Path.Combine(folder, "s.txt"), "wait 12\nquit\n");
        var game = Task.Run(() => GyreProcess.Run(["--script", Path.Combine(folder, "s.txt"), "--prefs", Path.Combine(folder, "prefs")], display));

        string window = "";
        for (int i = 0; i < 100 && window.Length == 0 && !game.IsCompleted; i++)
        {
            Thread.Sleep(100);
            window = Xdotool(display, "search --name ^Gyre$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.True(window.Length > 0, "the game's window did not appear");
        Thread.Sleep(2000); // the intro uncovers
        play(display, window);
        Thread.Sleep(2000);
        for (int i = 0; i < 3; i++)
        {
            fire(display, window);
            Thread.Sleep(700);
        }
        var r = game.GetAwaiter().GetResult();
        _out.WriteLine(r.Errors);
        Assert.Equal(0, r.ExitCode);
        var events = Analytics(folder);
        Assert.Contains("\"start1\"", events);
        Assert.Contains("\"level1\"", events);
        Assert.DoesNotContain("\"fail1\"", events);
        return r;
    }

    [WindowFact]
    public void Xdotool_clicks_press_Play_and_win_level_1_with_one_shot_each()
    {
        // xdotool sends each click's press and release at once, through the server's test device.
        var r = PlayLevel1WithXdotool("xdotool",
            (d, w) => Xdotool(d, $"mousemove --window {w} {PlayX} {PlayY} click 1"),
            (d, w) => Xdotool(d, $"mousemove --window {w} {FieldX} {FieldY} click 1"));
        Assert.Contains("Fast clicks: each press is taken from the X server's raw button events as it arrives.", r.Errors);
    }

    [WindowFact]
    public void Keys_let_go_within_one_frame_press_Play_and_fire_once_each()
    {
        // With no delay xdotool sends a key's press and release back to back, as a switch interface may:
        // both reach the window before its next frame.
        static void Space(string d, string w) => Xdotool(d, $"key --delay 0 --window {w} space");
        PlayLevel1WithXdotool("quick-keys", Space, Space);
    }

    private static string Xdotool(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var (_, output, _) = GyreProcess.RunToEnd(psi, 10, "xdotool");
        return output;
    }
}
