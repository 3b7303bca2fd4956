using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Gyre.BareRaylib;
using Kestrow.Gyre.Testing;
using Raylib_cs;

namespace Kestrow.Gyre.Bench;

/// <summary>
/// The game in a real window (under Xvfb when there is no display) against plain raylib doing the
/// same: frame times on the busy level while the bot plays it, the process's CPU time per frame at
/// 60 frames a second on the intro and in play, the frame in which a level is built, the time from
/// starting the process to the first frame on screen and the resident memory after ten seconds.
/// <para>
/// Raylib has one window per process, so every window runs in a child process: this program
/// started again with a mode argument (the game's frames, the bare loop's frames), or the published
/// builds (the game's players' build and bare/BareRaylib published the same way) for the launch and
/// the memory. A child reports the monotonic clock (<see cref="Stopwatch.GetTimestamp"/>, one clock
/// for every process on the machine) when its first frame is presented; the launch is that reading
/// less the one taken just before <see cref="Process.Start()"/>. Every pair is measured in rounds,
/// the game and the bare side in turn; a ratio is the median of the rounds' ratios.
/// </para>
/// </summary>
public static class WindowBenchmarks
{
    private const string GameFramesMode = "--window-game-frames";
    private const string BareFramesMode = "--window-bare-frames";
    private const string ResultPrefix = "window-result ";
    private const int Rounds = 3;
    /// <summary>
    /// Level-start frames (wins) each unthrottled play run times at least. A single frame's present moves by about
    /// 0.1 ms from frame to frame here, an eighth of a steady frame, so the median of three moved a round's figure by
    /// as much as 0.2; nine hold it to the level start's own cost (about a second of play each).
    /// </summary>
    private const int MinBuildFrames = 9;

    // ---- the parent: runs the children and sets the figures side by side ----

    /// <summary>The window figures' groups, each of which <c>--only</c> can pick.</summary>
    public static readonly string[] Groups = ["frames", "pacing", "hidpi", "launch", "memory"];

    /// <param name="only">The groups to run (see <see cref="Groups"/>); null runs them all.</param>
    public static IEnumerable<(string, double)> Run(bool quick, IReadOnlySet<string>? only = null)
    {
        bool Wanted(string group) => only == null || only.Contains(group);
        var work = Path.Combine(Path.GetTempPath(), "gyre-bench-window-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var builds = PublishBuilds(work);
            if (builds != null) yield return ("publish.sizeMB", Math.Round(FolderBytes(Path.GetDirectoryName(builds.Value.Game)!) / 1e6, 1));
            using var x = XDisplay.Open();
            if (x.Display == null)
            {
                Console.Error.WriteLine($"window figures skipped: {x.Problem}.");
                yield break;
            }
            if (Wanted("frames")) foreach (var kv in Frames(x.Display, work, quick)) yield return kv;
            if (Wanted("pacing")) foreach (var kv in Pacing(x.Display, work, quick)) yield return kv;
            if (Wanted("hidpi")) foreach (var kv in HiDpi(work, quick)) yield return kv;
            if (builds == null || !(Wanted("launch") || Wanted("memory"))) yield break;
            var (game, bare) = builds.Value;
            // The bare program draws what the game's first frame draws: the intro, with the game's pictures.
            var first = Child(x.Display, [GameFramesMode, "intro", Path.Combine(work, "first-prefs"), "60", "1", "1"]);
            string[] bareArgs = [bare, .. BareScene.Keys.Select(k => $"{k}={Str(first[k])}"), "icons=" + Path.Combine(Path.GetDirectoryName(game)!, "content", "icons")];
            string[] gameArgs = [game, "--report-first-frame", "--prefs", Path.Combine(work, "launch-prefs")];
            if (Wanted("launch")) foreach (var kv in Launches(x.Display, gameArgs, bareArgs, quick ? 7 : 15)) yield return kv;
            if (Wanted("memory")) foreach (var kv in Memory(x.Display, gameArgs, bareArgs)) yield return kv;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The window's frames: unthrottled on the busy level, at 60 a second on the intro and in play; each against the bare loop.</summary>
    private static IEnumerable<(string, double)> Frames(string display, string work, bool quick)
    {
        int warmup = quick ? 300 : 600, samples = quick ? 600 : 2000;
        // At 60 frames a second the warm-up also lets the runtime swap in its optimised code.
        int slowWarmup = quick ? 240 : 300, slowSamples = quick ? 300 : 600;
        var frame = new List<(double Game, double Bare)>();
        var intro = new List<(double Game, double Bare)>();
        var play = new List<(double Game, double Bare)>();
        var starts = new List<double>();
        var startsMax = new List<double>();
        Dictionary<string, double> drawn = new();
        for (int r = 0; r < Rounds; r++)
        {
            var g = Child(display, [GameFramesMode, "play", Path.Combine(work, "frames-prefs-" + r), "0", Str(warmup), Str(samples)]);
            drawn = g;
            var b = BareFrames(display, g, 0, warmup, samples);
            frame.Add((g["frameUs"], b["frameUs"]));
            if (g.TryGetValue("buildFrameUs", out var build))
            {
                starts.Add(build / g["frameUs"]);
                startsMax.Add(g["buildFrameUsMax"]);
            }

            g = Child(display, [GameFramesMode, "intro", Path.Combine(work, "intro-prefs-" + r), "60", Str(slowWarmup), Str(slowSamples)]);
            b = BareFrames(display, g, 60, slowWarmup, slowSamples);
            intro.Add((g["cpuUsPerFrame"], b["cpuUsPerFrame"]));

            g = Child(display, [GameFramesMode, "play", Path.Combine(work, "play-prefs-" + r), "60", Str(slowWarmup), Str(slowSamples)]);
            b = BareFrames(display, g, 60, slowWarmup, slowSamples);
            play.Add((g["cpuUsPerFrame"], b["cpuUsPerFrame"]));
        }
        Console.Error.WriteLine($"window: frame us (game/bare) {Pairs(frame)}; intro cpu us per frame at 60 fps {Pairs(intro)}; play {Pairs(play)}");
        yield return ("window.gameFrameUs", Math.Round(Median(frame.Select(p => p.Game)), 1));
        yield return ("window.bareFrameUs", Math.Round(Median(frame.Select(p => p.Bare)), 1));
        yield return ("window.frameRatioToBareRaylib", Ratio(frame));
        foreach (var k in new[] { "circles", "rings", "rectangles", "rounded", "images", "texts" })
            yield return ("window.drawnPerFrame." + k, Math.Round(drawn[k], 2));
        yield return ("intro.cpuUsPerFrame", Math.Round(Median(intro.Select(p => p.Game)), 1));
        yield return ("intro.bareCpuUsPerFrame", Math.Round(Median(intro.Select(p => p.Bare)), 1));
        yield return ("intro.cpuRatioToBareRaylib", Ratio(intro));
        yield return ("play.cpuUsPerFrame", Math.Round(Median(play.Select(p => p.Game)), 1));
        yield return ("play.bareCpuUsPerFrame", Math.Round(Median(play.Select(p => p.Bare)), 1));
        yield return ("play.cpuRatioToBareRaylib", Ratio(play));
        if (starts.Count > 0)
        {
            Console.Error.WriteLine($"window: level-start frame over the median steady frame {string.Join(" ", starts.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))}; " +
                $"slowest level-start frame (us) {string.Join(" ", startsMax.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}");
            yield return ("levelStart.frameRatioToSteady", Math.Round(Median(starts), 3));
        }
    }

    /// <summary>
    /// Presented-frame intervals at 60 frames a second over minutes: the bot playing on from level 10 (wins,
    /// level starts and everything between them timed), and the intro as a player first sees it.
    /// </summary>
    private static IEnumerable<(string, double)> Pacing(string display, string work, bool quick)
    {
        int samples = quick ? 1800 : 7200;
        const double frameUs = 1e6 / 60;
        foreach (var (mode, key) in new[] { ("pacing", "pacing"), ("intro", "pacing.intro") })
        {
            var g = Child(display, [GameFramesMode, mode, Path.Combine(work, mode + "-pacing-prefs"), "60", "300", Str(samples)]);
            Console.Error.WriteLine($"{key}: {samples} frames at 60 fps, median {g["frameUs"]:F0} us, p99 {g["frameUsP99"]:F0} us, " +
                $"slowest {g["frameUsMax"]:F0} us, {g["longFrames"]} over 2/60 s" + (mode == "pacing" ? $", {g["builds"]} levels built" : ""));
            yield return (key + ".p99RatioToFrame", Math.Round(g["frameUsP99"] / frameUs, 3));
            yield return (key + ".longFrames", g["longFrames"]);
        }
    }

    /// <summary>
    /// Unthrottled play frames at content scale 2 (a 3840 × 2160 screen announcing 192 dpi, on which the game's
    /// first window is 540 × 960 points, 1080 × 1920 pixels) against the bare loop in a window of the same pixels
    /// on the same screen, drawing what the game drew; three rounds, the median of their ratios.
    /// </summary>
    private static IEnumerable<(string, double)> HiDpi(string work, bool quick)
    {
        using var x = PrivateXServer.Start(3840, 2160, dpi: 192);
        if (x.Display == null)
        {
            Console.Error.WriteLine($"hidpi figures skipped: {x.Problem}.");
            yield break;
        }
        int warmup = quick ? 300 : 600, samples = quick ? 600 : 2000;
        var frame = new List<(double Game, double Bare)>();
        double width = 0, height = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var g = Child(x.Display, [GameFramesMode, "play", Path.Combine(work, "hidpi-prefs-" + r), "0", Str(warmup), Str(samples)]);
            var b = BareFrames(x.Display, g, 0, warmup, samples);
            frame.Add((g["frameUs"], b["frameUs"]));
            (width, height) = (g["width"], g["height"]);
        }
        Console.Error.WriteLine($"hidpi: window {width}x{height} pixels, frame us (game/bare) {Pairs(frame)}");
        yield return ("hidpi.gameFrameUs", Math.Round(Median(frame.Select(p => p.Game)), 1));
        yield return ("hidpi.bareFrameUs", Math.Round(Median(frame.Select(p => p.Bare)), 1));
        yield return ("hidpi.frameRatioToBareRaylib", Ratio(frame));
    }

    private static Dictionary<string, double> BareFrames(string display, Dictionary<string, double> game, int fps, int warmup, int samples)
    {
        var args = new List<string> { BareFramesMode, Str(fps), Str(warmup), Str(samples) };
        foreach (var k in BareScene.Keys) args.Add(Str(game[k]));
        return Child(display, args);
    }

    /// <summary>
    /// The players' build of the game and the bare program, both published for this machine with the
    /// players' build's properties; null (said on standard error) when the sources are not beside this
    /// program or a publish failed.
    /// </summary>
    private static (string Game, string Bare)? PublishBuilds(string work)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gyre.slnx"))) dir = dir.Parent;
        if (dir == null)
        {
            Console.Error.WriteLine("window: the sources were not found; the launch, memory and size figures are left out.");
            return null;
        }
        var game = Publish(Path.Combine(dir.FullName, "src", "Gyre", "Gyre.csproj"), Path.Combine(work, "game"), "Gyre");
        var bare = Publish(Path.Combine(dir.FullName, "bench", "BareRaylib", "BareRaylib.csproj"), Path.Combine(work, "bare"), "BareRaylib");
        return game != null && bare != null ? (game, bare) : null;
    }

    private static string? Publish(string project, string output, string exe)
    {
        Console.Error.WriteLine($"window: publishing {Path.GetFileNameWithoutExtension(project)} as the players' build ...");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Release for a runtime identifier is the players' build (src/Gyre/PlayersBuild.props).
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", output, "--nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var path = Path.Combine(output, OperatingSystem.IsWindows() ? exe + ".exe" : exe);
        if (p.ExitCode == 0 && File.Exists(path)) return path;
        Console.Error.WriteLine($"window: publishing failed (exit {p.ExitCode}).\n{outText.Result}{errText.Result}");
        return null;
    }

    private static long FolderBytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    /// <summary>Launch-to-first-frame of the game and the bare program, started in turn, after one untimed start of each.</summary>
    private static IEnumerable<(string, double)> Launches(string display, string[] gameArgs, string[] bareArgs, int launches)
    {
        // The saved files are made and the disk cache is warm for both.
        Launch(display, gameArgs);
        Launch(display, bareArgs);
        var pairs = new List<(double Game, double Bare)>();
        for (int i = 0; i < launches; i++) pairs.Add((Launch(display, gameArgs), Launch(display, bareArgs)));
        Console.Error.WriteLine($"window: launches (ms, game/bare) {Pairs(pairs)}");
        yield return ("window.launchMs", Math.Round(Median(pairs.Select(p => p.Game)), 1));
        yield return ("window.bareLaunchMs", Math.Round(Median(pairs.Select(p => p.Bare)), 1));
        yield return ("window.launchRatioToBareRaylib", Ratio(pairs));
    }

    private static double Launch(string display, string[] command)
    {
        var psi = Start(display, command);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        long? presented = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(DesktopHost.FirstFrameReport, StringComparison.Ordinal)) continue;
            var word = line[DesktopHost.FirstFrameReport.Length..].Trim().Split(' ')[0];
            presented = long.Parse(word, CultureInfo.InvariantCulture);
            break;
        }
        Stop(p);
        if (presented == null) throw new InvalidOperationException($"{string.Join(' ', command)} showed no frame (exit {p.ExitCode}).\n{errors.Result}");
        return (presented.Value - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Resident memory of the game and the bare program ten seconds after they start, both running at once.</summary>
    private static IEnumerable<(string, double)> Memory(string display, string[] gameArgs, string[] bareArgs)
    {
        if (!OperatingSystem.IsLinux()) yield break;
        var pairs = new List<(double Game, double Bare)>();
        var over = ResidentKinds.ToDictionary(k => k, _ => new List<double>());
        for (int r = 0; r < Rounds; r++)
        {
            using var g = Process.Start(Start(display, gameArgs))!;
            using var b = Process.Start(Start(display, bareArgs))!;
            // Their output is read so that neither blocks on a full pipe.
            _ = g.StandardOutput.ReadToEndAsync(); _ = g.StandardError.ReadToEndAsync();
            _ = b.StandardOutput.ReadToEndAsync(); _ = b.StandardError.ReadToEndAsync();
            Thread.Sleep(10_000);
            pairs.Add((ResidentMB(g), ResidentMB(b)));
            var (gameKinds, bareKinds) = (ResidentByKind(g, gameArgs[0]), ResidentByKind(b, bareArgs[0]));
            foreach (var kind in ResidentKinds)
                over[kind].Add(gameKinds.GetValueOrDefault(kind) - bareKinds.GetValueOrDefault(kind));
            Stop(g);
            Stop(b);
        }
        Console.Error.WriteLine($"window: resident MB after 10 s (game/bare) {Pairs(pairs)}");
        yield return ("window.rssMB", Math.Round(Median(pairs.Select(p => p.Game)), 1));
        yield return ("window.bareRssMB", Math.Round(Median(pairs.Select(p => p.Bare)), 1));
        yield return ("window.rssRatioToBareRaylib", Ratio(pairs));
        // Where the game's memory over the bare program's lies, so a run shows what a change to either would move.
        foreach (var kind in ResidentKinds)
            if (over[kind].Count == Rounds) yield return ($"window.rssOverBareMB.{kind}", Math.Round(Median(over[kind]), 1));
    }

    /// <summary>The kinds of mapping <see cref="ResidentByKind"/> sorts a process's resident memory into.</summary>
    private static readonly string[] ResidentKinds = ["assemblies", "programLibraries", "systemLibraries", "compiledCode", "data", "otherFiles"];

    /// <summary>
    /// A process's resident memory in MB by the kind of mapping it lies in (<c>/proc/PID/smaps</c>): the managed
    /// assemblies and the ahead-of-time image in the program's folder, the native libraries shipped beside them
    /// (the runtime, raylib, Skia, HarfBuzz), the system's libraries (GL, X, sound), the runtime's double-mapped
    /// compiled code and stubs, data (heaps, stacks, anonymous memory) and any other file (fonts, caches); empty
    /// once the process has gone.
    /// </summary>
    private static Dictionary<string, double> ResidentByKind(Process p, string program)
    {
        var kinds = new Dictionary<string, double>();
        var folder = Path.GetDirectoryName(Path.GetFullPath(program)) + "/";
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{p.Id}/smaps"); }
        catch (IOException) { return kinds; }
        string kind = "data";
        foreach (var line in lines)
        {
            if (IsMappingHeader(line, out var path))
                kind = KindOf(path, folder);
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kinds[kind] = kinds.GetValueOrDefault(kind) + double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024 / 1e6;
        }
        return kinds;
    }

    /// <summary>A smaps mapping line: "start-end perms offset dev inode [path]".</summary>
    private static bool IsMappingHeader(string line, out string path)
    {
        path = "";
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || !fields[0].Contains('-') || fields[1].Length != 4) return false;
        path = fields.Length == 6 ? fields[5].Trim() : "";
        return true;
    }

    private static string KindOf(string path, string folder)
    {
        if (path.Length == 0 || path.StartsWith('[')) return "data";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "compiledCode";
        if (path.StartsWith(folder, StringComparison.Ordinal))
            return path.EndsWith(".dll", StringComparison.Ordinal) ? "assemblies" : "programLibraries";
        if (path.Contains(".so", StringComparison.Ordinal)) return "systemLibraries";
        return "otherFiles";
    }

    /// <summary>VmRSS of a running process, in MB; NaN once it has gone.</summary>
    private static double ResidentMB(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024 / 1e6;
        }
        catch (IOException) { }
        return double.NaN;
    }

    /// <summary>Stops a child (the game would play on) and tidies what a killed .NET process leaves behind.</summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        if (!p.WaitForExit(60_000)) throw new TimeoutException($"{p.StartInfo.FileName} did not stop.");
        RemoveDiagnosticPipes(p.Id);
    }

    /// <summary>A .NET process killed outright leaves its debugger pipes and diagnostics socket in the temp folder.</summary>
    private static void RemoveDiagnosticPipes(int pid)
    {
        try
        {
            foreach (var pattern in new[] { $"clr-debug-pipe-{pid}-*", $"dotnet-diagnostic-{pid}-*" })
                foreach (var f in Directory.EnumerateFiles(Path.GetTempPath(), pattern)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Runs a child mode of this program and reads the figures it prints.</summary>
    private static Dictionary<string, double> Child(string display, IEnumerable<string> args)
    {
        var psi = Start(display, [.. Self(), .. args]);
        // Every method is compiled optimised on its first call, as the players' build's code is compiled
        // ahead of time: code that runs once a level (the build, the outcome's callbacks) would otherwise
        // stay on the runtime's quick first compilation for the whole run and be measured at several times
        // its cost. The warm-up takes the compiling itself.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        Dictionary<string, double>? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                result = JsonSerializer.Deserialize<Dictionary<string, double>>(line[ResultPrefix.Length..]);
        p.WaitForExit();
        return result ?? throw new InvalidOperationException($"window child {string.Join(' ', args)} failed (exit {p.ExitCode}).\n{errors.Result}");
    }

    private static ProcessStartInfo Start(string display, string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LC_ALL"] = "C.UTF-8";
        return psi;
    }

    /// <summary>How to start this program again: its own launcher, or the dotnet host with its assembly.</summary>
    private static string[] Self()
    {
        var exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) != "dotnet") return [exe];
        return [exe ?? "dotnet", typeof(WindowBenchmarks).Assembly.Location];
    }

    private static string Str(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Pairs(IEnumerable<(double Game, double Bare)> pairs) =>
        string.Join(" ", pairs.Select(p => $"{p.Game.ToString("F0", CultureInfo.InvariantCulture)}/{p.Bare.ToString("F0", CultureInfo.InvariantCulture)}"));

    /// <summary>The median of the rounds' ratios: each round's two sides ran one after the other, on the same load.</summary>
    private static double Ratio(IEnumerable<(double Game, double Bare)> pairs) => Math.Round(Median(pairs.Select(p => p.Game / p.Bare)), 3);

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(a => a).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // ---- the children ----

    /// <summary>Runs a child mode when the arguments name one; null otherwise.</summary>
    public static int? RunChild(string[] args)
    {
        if (args.Length == 0) return null;
        var inv = CultureInfo.InvariantCulture;
        switch (args[0])
        {
            case GameFramesMode:
                return GameFrames(args[1] == "intro", args[1] == "pacing", args[2], int.Parse(args[3], inv), int.Parse(args[4], inv), int.Parse(args[5], inv));
            case BareFramesMode:
                var shape = new Dictionary<string, double>();
                for (int i = 0; i < BareScene.Keys.Length; i++) shape[BareScene.Keys[i]] = double.Parse(args[4 + i], inv);
                return BareFrames(int.Parse(args[1], inv), int.Parse(args[2], inv), int.Parse(args[3], inv), shape);
            default: return null;
        }
    }

    private static void Report(Dictionary<string, double> figures)
    {
        Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(figures));
        Console.Out.Flush();
    }

    private static double CpuUs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMicroseconds;

    /// <summary>
    /// The game itself, through its own entry point, at the window's default size: on the intro as a
    /// player first sees it, or with the bot playing the busy level; unthrottled (<paramref name="fps"/> 0)
    /// or at the game's own 60 frames a second. Frame intervals of steady play after a warm-up, the
    /// process's CPU time per frame over them, what each of them drew on average and, in play, the
    /// frames in which a level was built.
    /// </summary>
    /// <param name="pacing">Play as it comes: every frame after the warm-up timed, the bot playing on from level to level.</param>
    private static int GameFrames(bool intro, bool pacing, string prefs, int fps, int warmup, int samples)
    {
        Directory.CreateDirectory(prefs);
        if (!intro)
            File.WriteAllText(Path.Combine(prefs, "preferences.json"),
                $"{{\"LEVEL\": {GameBenchmarks.BusyLevel}, \"LEVEL_PLAYED\": {GameBenchmarks.BusyLevel}, \"AutoShowRate\": 1}}");
        var times = new List<double>(samples);
        var buildTimes = new List<double>();
        var sums = new Dictionary<string, double>();
        int frames = 0, builds = 0, lastBuilt = GameBenchmarks.BusyLevel, buildsSeen = 0, wins = 0, warmEnd = 0, windowWidth = 0, windowHeight = 0;
        long last = 0;
        double cpu0 = 0, cpu1 = 0;
        bool subscribed = false, warm = true;
        void Configure(DesktopHost desktop)
        {
            desktop.Unthrottled = fps == 0;
            desktop.FramePresented = () =>
            {
                long now = Stopwatch.GetTimestamp();
                double us = (now - last) * 1e6 / Stopwatch.Frequency;
                last = now;
                frames++;
                if (frames == 1) { windowWidth = Raylib.GetScreenWidth(); windowHeight = Raylib.GetScreenHeight(); }
                // Unthrottled play warms up until a level has been won and the next one built too, so that
                // the outcome and the build have run (and been compiled) once before any is timed.
                if (warm && frames >= warmup && (intro || fps != 0 || wins >= 1)) { warm = false; warmEnd = frames; cpu0 = CpuUs(); return; }
                if (intro)
                {
                    if (warm) return;
                    times.Add(us);
                    Add(sums, desktop.LastDrawCounts);
                    if (times.Count >= samples) { cpu1 = CpuUs(); desktop.Host.Quit(); }
                    return;
                }
                if (!subscribed) { CanvasManager.OnCreateGame += Built; subscribed = true; }
                if (pacing)
                {
                    if (warm) return;
                    times.Add(us);
                    if (times.Count >= samples) { cpu1 = CpuUs(); desktop.Host.Quit(); }
                    return;
                }
                bool built = builds != buildsSeen;
                buildsSeen = builds;
                // A won level slides on to the next one, built in the frame timed here; then the run goes back
                // to the busy level (that second build, the benchmark's own, is not timed).
                if (built && lastBuilt != GameBenchmarks.BusyLevel)
                {
                    if (!warm) buildTimes.Add(us);
                    wins++;
                    CanvasManager.instance?.PlayLevel(GameBenchmarks.BusyLevel);
                    return;
                }
                var gm = GameManager.instance;
                if (warm || built || gm == null || gm.isGameOver || lastBuilt != GameBenchmarks.BusyLevel) return;
                // As many steady frames as the bare loop's, however long the level starts take to come.
                if (times.Count < samples)
                {
                    times.Add(us);
                    Add(sums, desktop.LastDrawCounts);
                }
                // Play goes on until a few level starts have been timed as well.
                if (times.Count >= samples && (fps != 0 || buildTimes.Count >= MinBuildFrames)) { cpu1 = CpuUs(); desktop.Host.Quit(); }
            };
        }
        string[] args = intro ? ["--prefs", prefs] : ["--autoplay", "--prefs", prefs];
        int code = Kestrow.Gyre.Program.Run(args, Configure);
        if (code != 0 || times.Count < samples) { Console.Error.WriteLine($"the game stopped early (exit {code}, {times.Count} frames)"); return 1; }
        var result = sums.ToDictionary(kv => kv.Key, kv => kv.Value / times.Count);
        // The bare loop opens a window of the same size.
        result["width"] = windowWidth;
        result["height"] = windowHeight;
        // The frames counted from the warm-up's end to the last sample, steady or not.
        result["cpuUsPerFrame"] = (cpu1 - cpu0) / Math.Max(1, frames - warmEnd);
        result["longFrames"] = times.Count(t => t > 2e6 / 60);
        result["builds"] = builds;
        times.Sort();
        result["frameUs"] = times[times.Count / 2];
        result["frameUsP99"] = times[(int)(times.Count * 0.99)];
        result["frameUsMax"] = times[^1];
        if (buildTimes.Count > 0)
        {
            buildTimes.Sort();
            result["buildFrameUs"] = buildTimes[buildTimes.Count / 2];
            result["buildFrameUsMax"] = buildTimes[^1];
        }
        Report(result);
        return 0;

        void Built(int level) { builds++; lastBuilt = level; }
    }

    private static void Add(Dictionary<string, double> s, DrawCounts c)
    {
        void A(string k, double v) => s[k] = s.GetValueOrDefault(k) + v;
        A("circles", c.Circles); A("circleRadius", c.CircleRadii);
        A("rings", c.Rings); A("ringInner", c.RingInnerRadii); A("ringOuter", c.RingOuterRadii);
        A("rectangles", c.Rectangles); A("rectangleLength", c.RectangleLengths); A("rectangleThickness", c.RectangleThicknesses);
        A("rounded", c.RoundedRectangles); A("roundedWidth", c.RoundedWidths); A("roundedHeight", c.RoundedHeights); A("roundedRadius", c.RoundedRadii);
        A("images", c.Images); A("imageWidth", c.ImageWidths); A("imageHeight", c.ImageHeights);
        A("texts", c.Texts); A("textCharacters", c.TextCharacters); A("textSize", c.TextSizes);
    }

    /// <summary>
    /// Plain raylib (<see cref="BareScene"/>) drawing per frame what the game's frames drew; unthrottled
    /// (<paramref name="fps"/> 0) or at that rate.
    /// </summary>
    private static int BareFrames(int fps, int warmup, int samples, Dictionary<string, double> shape)
    {
        BareScene.OpenWindow(shape);
        Raylib.SetTargetFPS(fps);
        var times = new List<double>(samples);
        double cpu0 = 0, cpu1 = 0;
        using (var scene = new BareScene(shape))
        {
            long last = Stopwatch.GetTimestamp();
            for (int f = 0; f < warmup + samples && !Raylib.WindowShouldClose(); f++)
            {
                Raylib.BeginDrawing();
                scene.Draw(f);
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (f + 1 == warmup) cpu0 = CpuUs();
                if (f >= warmup) times.Add((now - last) * 1e6 / Stopwatch.Frequency);
                last = now;
            }
            cpu1 = CpuUs();
        }
        Raylib.CloseWindow();
        times.Sort();
        Report(new Dictionary<string, double>
        {
            ["frameUs"] = times[times.Count / 2], ["frameUsP99"] = times[(int)(times.Count * 0.99)],
            ["cpuUsPerFrame"] = (cpu1 - cpu0) / Math.Max(1, times.Count),
        });
        return 0;
    }

    /// <summary>The display to use: DISPLAY when set, else a private Xvfb started here.</summary>
    private sealed class XDisplay : IDisposable
    {
        private PrivateXServer? _xvfb;
        public string? Display { get; private set; }
        public string? Problem { get; private set; }

        public static XDisplay Open()
        {
            var x = new XDisplay();
            var env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) { x.Display = env; return x; }
            // A 1080-line monitor, the commonest: the game's first window on it is its default 540 x 960.
            x._xvfb = PrivateXServer.Start(1920, 1080);
            x.Display = x._xvfb.Display;
            x.Problem = x._xvfb.Display == null ? "DISPLAY is not set and " + x._xvfb.Problem : null;
            return x;
        }

        public void Dispose() => _xvfb?.Dispose();
    }
}
