/*
 * Starts the real game as a separate process and judges it from outside: by the windows an X
 * server shows, by the exit code and by the text on standard error. Where the game must stay alive
 * while it is examined, the test starts the process itself, polls with xdotool, xprop or xwininfo
 * through Run until a deadline, and kills it in a finally block. Where the game is expected to end
 * by itself, GyreProcess.Run returns its exit code and error text. One theory starts no process
 * and checks only how a line from the window library is turned into a message.
 */
using System.Diagnostics;
using Gyre.ProgramTests.Localization;
using Kestrow.Gyre.Testing;
using SkiaSharp;

namespace Gyre.ProgramTests.Desktop;

/// <summary>The open window carries the game's icon; a display without OpenGL ends the start cleanly; a second copy's message is shown.</summary>
public sealed class WindowIconAndGlTests : IClassFixture<XServer>
{
    /// <summary>
    /// xUnit builds one XServer for the class and a new instance of the class for each test case,
    /// so the tests that call Require share a server and must leave no game window behind on it.
    /// </summary>
    private readonly XServer _x;

    public WindowIconAndGlTests(XServer x) => _x = x;

    /// <summary>
    /// The window manager's icon property holds every size shipped beside the program, each the same picture as
    /// the icon file (a window with none shows the system's blank one in the task switcher).
    /// </summary>
    [WindowFact]
    public void The_window_carries_every_size_of_the_games_icon()
    {
        var display = _x.Require();
        using var prefs = new TempFolder();
        var script = Path.Combine(prefs.Path, "hold.txt");
        // The script keeps the game waiting so that its window stays open for the checks; the
        // finally block ends it sooner if they finish first.
        File.WriteAllText(script, "wait 30\nquit\n");
        var psi = new ProcessStartInfo(GyreProcess.Published ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Without a published program the executable is dotnet, and the game's binary must then
        // come first in the list, ahead of the game's own arguments.
        if (GyreProcess.Published == null) psi.ArgumentList.Add(GyreProcess.Binary);
        foreach (var a in new[] { "--prefs", prefs.Path, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var game = Process.Start(psi)!;
        // Both redirected streams must be drained, or the game could block on a full pipe and
        // never show its window.
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            string? window = null;
            var until = DateTime.UtcNow.AddSeconds(40);
            while (window == null && DateTime.UtcNow < until && !game.HasExited)
            {
                // The pattern is anchored so that only a title of exactly Gyre matches. No match
                // gives empty output, hence a null window and another try.
                var search = Run("xdotool", display, "search", "--name", "^Gyre$");
                window = search.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) Thread.Sleep(200);
            }
            Assert.True(window != null, "the game's window did not appear");

            // The icon is set just after the window maps.
            string property;
            // The format string puts '=' before the numbers, and xprop prints no '=' while the
            // property is missing, so that sign tells the loop to stop. The large -len keeps the
            // pixel data from being cut short. The deadline is the one already running for the
            // window search, not a new one.
            do property = Run("xprop", display, "-len", "100000000", "-id", window, "-f", "_NET_WM_ICON", "32c", "=$0+\n", "_NET_WM_ICON");
            while (!property.Contains('=') && DateTime.UtcNow < until && !game.HasExited && Sleep());
            var icons = Icons(property);
            // The keys are sorted and compared in sequence, so a missing size, an extra one, or an
            // IconSizes not in ascending order fails here.
            Assert.Equal(Kestrow.Gyre.Program.IconSizes, icons.Keys.Order());
            foreach (var (size, argb) in icons)
            {
                using var png = SKBitmap.Decode(Path.Combine(AppContext.BaseDirectory, "icons", $"gyre-{size}.png"));
                Assert.Equal((size, size), (png.Width, png.Height));
                int off = 0;
                for (int y = 0; y < size; y++)
                    for (int x = 0; x < size; x++)
                    {
                        var p = png.GetPixel(x, y);
                        // Packs the file's colour as the property does, alpha in the top byte:
                        // opaque red becomes 0xFFFF0000. Pixels run row by row, so in a 16 px icon
                        // x = 3, y = 2 is index 35.
                        uint want = (uint)p.Alpha << 24 | (uint)p.Red << 16 | (uint)p.Green << 8 | p.Blue;
                        uint got = argb[y * size + x];
                        // Pixels that are fully transparent in the file are not compared.
                        if (p.Alpha > 0 && !Near(want, got)) off++;
                    }
                Assert.True(off == 0, $"{off} pixels of the {size} px window icon differ from gyre-{size}.png");
            }
        }
        finally
        {
            // Disposing a Process does not end it, so the game is killed explicitly, also after a
            // failed assertion, and waited for before its preferences folder is disposed.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>On a display whose server has no GLX the game says so in one line and exits 1, rather than crashing in the window library.</summary>
    [WindowFact]
    public void Without_glx_on_the_display_the_game_exits_1_with_one_line_saying_what_to_install()
    {
        // The extension is switched off for a whole server, so this test needs a private one and
        // leaves the shared display alone.
        using var noGl = PrivateXServer.Start(800, 600, extraArguments: ["-extension", "GLX"]);
        Assert.True(noGl.Display != null, $"no X server without GLX: {noGl.Problem}");
        using var prefs = new TempFolder();
        var r = GyreProcess.Run(["--prefs", prefs.Path], display: noGl.Display);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Errors}");
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line:\n" + r.Errors);
        Assert.Contains("no GLX extension", lines[0], StringComparison.Ordinal);
        Assert.Contains("libgl1-mesa-dri", lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A driver that gives no OpenGL 3.3 context is only found while the window opens; the window library then
    /// crashed. The game now says why in its last line and exits 1.
    /// </summary>
    [WindowTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "OpenGL 3.3")]
    [InlineData("LIBGL_DRIVERS_PATH", "/nonexistent", "OpenGL 3.3")]
    public void A_driver_without_a_usable_context_ends_the_start_with_a_line_not_a_crash(string variable, string value, string said)
    {
        var display = _x.Require();
        using var prefs = new TempFolder();
        // The variable reaches only this game process. The first case makes Mesa report OpenGL
        // 2.1; the second sends the driver search to a folder that does not exist.
        var r = GyreProcess.Run(["--prefs", prefs.Path], display: display, environment: new Dictionary<string, string> { [variable] = value });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Errors}");
        // Only the last line is judged, so other output may come before it, unlike the GLX test,
        // which accepts a single line.
        var last = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("[error] The window cannot be opened:", last, StringComparison.Ordinal);
        Assert.Contains(said, last, StringComparison.Ordinal);
        Assert.Contains("libgl1-mesa-dri", last, StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain Theory, since it needs no display. The error number alone does not decide: 65544 is
    /// a problem with "Failed to create window" but not with "Failed to query RandR version". A
    /// null problem means OpeningProblem must return null.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "OpenGL 3.3 context (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "no OpenGL driver gives a window on the display :9 (GLX: GLX extension not found)")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "(GLX: Failed to find a suitable GLXFBConfig)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", "(X11: Failed to create window)")]
    // Errors a window survives, and other lines, are not failures.
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window position", null)]
    [InlineData("GLFW: Error: 65547 Description: X11: Standard cursor shape unavailable", null)]
    [InlineData("GLFW: Error: 65544 Description: Linux: Failed to query input device: Permission denied", null)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query RandR version", null)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9", null)]
    [InlineData("GLFW: Error: x Description: GLX: Failed", null)]
    [InlineData("AUDIO: Failed to initialize playback device", null)]
    public void What_the_window_librarys_lines_mean_while_the_window_opens(string line, string? problem)
    {
        var said = Kestrow.Engine.Desktop.DisplayCheck.OpeningProblem(line, ":9");
        if (problem == null) Assert.Null(said);
        else Assert.Contains(problem, said, StringComparison.Ordinal);
    }

    /// <summary>
    /// A second copy on the same saved-files folder says so in a small window. Its own game window, opened hidden
    /// while it found the folder taken, is closed unseen and must not leave the message window hidden too.
    /// </summary>
    [WindowFact]
    public void A_second_copy_on_the_same_folder_shows_its_message_in_a_window()
    {
        var display = _x.Require();
        using var prefs = new TempFolder();
        var folder = Path.Combine(prefs.Path, "saves");
        var psi = new ProcessStartInfo(GyreProcess.Published ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (GyreProcess.Published == null) psi.ArgumentList.Add(GyreProcess.Binary);
        // The huge frame count keeps the first copy running, and so holding the folder, until the
        // finally block kills it.
        foreach (var a in new[] { "--prefs", folder, "--headless-frames", "100000000" }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        // With no display the first copy cannot supply the window that is searched for below.
        psi.Environment.Remove("DISPLAY");
        using var first = Process.Start(psi)!;
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            // The second copy may start only once the lock file exists; otherwise it could take
            // the folder itself and show no message.
            while (!File.Exists(Path.Combine(folder, Kestrow.Engine.Desktop.FolderLock.FileName)) && DateTime.UtcNow < until && Sleep()) { }
            var script = Path.Combine(prefs.Path, "hold.txt");
            File.WriteAllText(script, "wait 1\nquit\n");
            string? shown = null;
            // The message window exists only while the second copy runs, so it is looked up from
            // the error-line callback; after Run returns it would be gone. Once shown is set,
            // later matching lines search no more.
            var second = GyreProcess.Run(["--prefs", folder, "--script", script], display, onErrorLine: line =>
            {
                if (!line.Contains("already running", StringComparison.Ordinal)) return;
                var by = DateTime.UtcNow.AddSeconds(10);
                while (shown == null && DateTime.UtcNow < by)
                {
                    // The --onlyvisible option leaves out the second copy's hidden game window, so
                    // a hit means a window is really on the screen.
                    var window = Run("xdotool", display, "search", "--onlyvisible", "--name", "^Gyre$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                    if (window != null) shown = Run("xwininfo", display, "-id", window);
                    else Thread.Sleep(100);
                }
            });
            Assert.True(second.ExitCode == Kestrow.Engine.Desktop.DesktopHost.ExitFolderInUse, $"exit {second.ExitCode}\n{second.Errors}");
            Assert.True(shown != null, "no message window was shown\n" + second.Errors);
            Assert.Contains("Width: 640", shown, StringComparison.Ordinal);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    /// <summary>
    /// Returns true so that it can stand last in a loop condition, where it pauses only if the
    /// earlier tests still call for another round.
    /// </summary>
    private static bool Sleep()
    {
        Thread.Sleep(100);
        return true;
    }

    /// <summary>
    /// Compares two colours byte by byte, alpha included, and allows a difference of 1 in each:
    /// 0xFF804020 is near 0xFF814120 but not 0xFF824020.
    /// </summary>
    private static bool Near(uint a, uint b)
    {
        for (int shift = 0; shift < 32; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 1) return false;
        return true;
    }

    /// <summary>The icon property's numbers: width, height, then width × height ARGB pixels, for each size in turn.</summary>
    private static Dictionary<int, uint[]> Icons(string xprop)
    {
        var eq = xprop.IndexOf('=');
        Assert.True(eq > 0, "the window has no _NET_WM_ICON: " + xprop);
        // Parsing as long and then keeping the low 32 bits gives the same ARGB value whether a
        // number is printed signed or unsigned: -1 and 4294967295 both become 0xFFFFFFFF.
        var numbers = xprop[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => (uint)long.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var icons = new Dictionary<int, uint[]>();
        // Each icon takes 2 + w × h numbers: a 16 px one fills 258, so the next width is read at
        // index 258. Pixel data shorter than its header promises makes the slice throw and fails
        // the test.
        for (int at = 0; at + 2 <= numbers.Length;)
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            Assert.Equal(w, h);
            icons[w] = numbers[(at + 2)..(at + 2 + w * h)];
            at += 2 + w * h;
        }
        return icons;
    }

    /// <summary>
    /// Returns only standard output; the exit code and error text are dropped, so callers must read
    /// an empty answer as "nothing found yet". Arguments go through ArgumentList with no shell, so
    /// patterns such as ^Gyre$ arrive unchanged.
    /// </summary>
    private static string Run(string program, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var (_, output, _) = GyreProcess.RunToEnd(psi, 30, program);
        return output;
    }
}
