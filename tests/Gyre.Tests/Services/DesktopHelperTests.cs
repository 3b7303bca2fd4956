/*
 * Checks how the desktop services start outside programs, and that a missing, failing or hanging
 * program never breaks the game. Link tests pass in a delegate that records the start request
 * instead of running it. Notification and clipboard tests run small shell scripts from a temporary
 * folder, which write down their arguments and input for the test to read back. Results from those
 * scripts arrive later, so the tests poll with a time limit or drive the waiting conditions by
 * hand. Most script tests return early on systems that cannot run them. The last test takes an
 * encoded PNG apart byte by byte.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Buffers.Binary;
using Kestrow.Engine;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

/// <summary>The helper programs behind links, notifications and the clipboard: what is started, and with which arguments.</summary>
public class DesktopHelperTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.kestrow.pipburst")]
    [InlineData("http://games.example.com/kestrow")]
    [InlineData("mailto:support@example.com?subject=Gyre")]
    [InlineData("HTTPS://Example.com/a b")]
    public void Web_and_mail_links_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var log = new GameLog();
        var started = new List<ProcessStartInfo>();
        // The delegate stands where the process start would be: it keeps the request and returns
        // true, as if the program had started.
        new SafeLinkOpener(log, psi => { started.Add(psi); return true; }, "xdg-open").Open(url);
        var p = Assert.Single(started);
        Assert.Equal("xdg-open", p.FileName);
        Assert.False(p.UseShellExecute);
        Assert.Equal("", p.Arguments);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(p.ArgumentList));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(@"C:\Windows\System32\rundll32.exe", "https://example.com/a,b?q=\"x y\"", new[] { "url.dll,FileProtocolHandler", "https://example.com/a,b?q=%22x%20y%22" })]
    [InlineData("open", "mailto:a@example.com?subject=G y", new[] { "mailto:a@example.com?subject=G%20y" })]
    public void Each_opener_gets_the_link_as_one_escaped_argument(string opener, string url, string[] expected)
    {
        var started = new List<ProcessStartInfo>();
        new SafeLinkOpener(new GameLog(), psi => { started.Add(psi); return true; }, opener).Open(url);
        var p = Assert.Single(started);
        Assert.Equal(opener, p.FileName);
        // The first opener takes a fixed argument before the link and the second takes the link
        // alone, so the link is the last argument in both cases.
        Assert.Equal(expected, p.ArgumentList);
        // No space or quote is left in the link, so no quoting can split it on the way.
        Assert.DoesNotContain(p.ArgumentList[^1], c => c is ' ' or '"');
    }

    /// <summary>
    /// The cases cover other schemes, a plain path, something that looks like an option, a line
    /// break inside a web link, a missing host and an empty text.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.kestrow.pipburst")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.com/\nrm")]
    [InlineData("https:///nohost")]
    [InlineData("")]
    public void Other_links_are_refused_with_an_error_line_and_nothing_starts(string url)
    {
        var log = new GameLog();
        bool started = false;
        new SafeLinkOpener(log, _ => started = true, "xdg-open").Open(url);
        Assert.False(started);
        // Exactly one line is expected, so a refusal is neither silent nor reported twice.
        var e = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.StartsWith("Link refused", e.Message);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_the_game_goes_on()
    {
        var log = new GameLog();
        // Win32Exception is what Process.Start throws when the program cannot be found or run. It
        // must be caught inside Open, or this call would fail the test.
        new SafeLinkOpener(log, _ => throw new System.ComponentModel.Win32Exception("No such file"), "xdg-open").Open("https://example.com");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Link could not be opened"));
    }

    [Theory]
    [InlineData("echo false", "false\n")]
    [InlineData("echo partial; exit 1", null)] // a helper that failed says nothing to go by
    [InlineData("sleep 10", null)]              // nor one that did not finish in time
    public void A_helpers_output_is_read_only_when_it_finished_well(string script, string? expected)
    {
        // There is no /bin/sh on Windows, so the test ends here without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var psi = Executables.StartInfo("/bin/sh", new[] { "-c", script });
        // The limit of 500 milliseconds is far below the ten seconds of the sleeping script. Good
        // output comes back untrimmed, with the line break that echo adds.
        Assert.Equal(expected, Executables.OutputOf(psi, TimeSpan.FromMilliseconds(500)));
    }

    /// <summary>A folder of fake helper programs (shell scripts) that record their arguments and input.</summary>
    private sealed class FakePrograms : IDisposable
    {
        private readonly TempFolder _dir = new();
        public string Dir => _dir.Path;
        /// <summary>
        /// Holds one argument per line, so a test can see where one argument ended and the next
        /// began.
        /// </summary>
        public string Record(string name) => _dir.File(name + ".args");
        public string Input(string name) => _dir.File(name + ".in");

        public void Add(string name, int exitCode = 0, string then = "")
        {
            var path = _dir.File(name);
            // The script writes its arguments, then copies its input until that is closed, and
            // only then runs the extra command and exits with the given code. This order means
            // both records are made even when the extra command hangs.
            File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{Record(name)}'\ncat > '{Input(name)}'\n{then}\nexit {exitCode}\n");
            // A new file has no execute permission on Unix, and without it the script could not be
            // started.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public Executables Programs => new(Dir);
        public void Dispose() => _dir.Dispose();
    }

    /// <summary>
    /// Stands in for the environment. A name that is not listed yields the default pair, whose
    /// value is null, just like a variable that is not set.
    /// </summary>
    private static string? Env(string name, params (string Key, string Value)[] vars) =>
        vars.FirstOrDefault(v => v.Key == name).Value;

    [Fact]
    public void Notify_send_gets_the_texts_as_separate_arguments_after_the_end_of_options()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakePrograms();
        fake.Add("notify-send");
        var n = new FreedesktopNotifier(fake.Programs, name => Env(name, ("DBUS_SESSION_BUS_ADDRESS", "unix:path=/tmp/bus")));
        Assert.True(n.IsAvailable);
        // The title begins with a dash and the body holds shell syntax. Both must arrive as plain
        // text, which the "--" before them and the separate arguments ensure.
        var popup = n.Show("Gyre", "-t 0 Gyre", "Come back; $(touch /tmp/x) `id`");
        Assert.NotNull(popup);
        // The result stays null while the helper runs, so it is polled for up to ten seconds. If
        // it is still null then, the next assertion fails.
        var sw = Stopwatch.StartNew();
        while (popup!.Result == null && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.True(popup.Result);
        // The game's icon beside the program goes with it.
        Assert.Equal(new[] { "--app-name=Gyre", "--icon=" + FreedesktopNotifier.DefaultIcon, "--", "-t 0 Gyre", "Come back; $(touch /tmp/x) `id`" },
            File.ReadAllLines(fake.Record("notify-send")));
        Assert.True(File.Exists(FreedesktopNotifier.DefaultIcon), FreedesktopNotifier.DefaultIcon);
    }

    [Fact]
    public void Without_notify_send_gdbus_gets_quoted_values_and_without_a_bus_nothing_is_reachable()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakePrograms();
        fake.Add("gdbus");
        var n = new FreedesktopNotifier(fake.Programs, name => Env(name, ("DBUS_SESSION_BUS_ADDRESS", "unix:path=/tmp/bus")));
        // Only the start request is built here; nothing runs, so the arguments can be inspected
        // directly.
        var psi = n.StartInfo("Gyre", "It's", "a\\b\nc")!;
        // Inside the single quotes an apostrophe gets a backslash, a backslash is doubled and a
        // line break becomes the two characters \n.
        Assert.Contains("'It\\'s'", psi.ArgumentList);
        Assert.Contains("'a\\\\b\\nc'", psi.ArgumentList);
        Assert.Equal("org.freedesktop.Notifications.Notify", psi.ArgumentList[psi.ArgumentList.IndexOf("--method") + 1]);
        // Name, replaces-id, then the icon.
        Assert.Equal(FreedesktopNotifier.VariantString(FreedesktopNotifier.DefaultIcon), psi.ArgumentList[psi.ArgumentList.IndexOf("--method") + 4]);

        // The helper program is still in the folder; only the bus address is gone, and that alone
        // makes the notifier unavailable.
        var noBus = new FreedesktopNotifier(fake.Programs, _ => null);
        Assert.False(noBus.IsAvailable);
        Assert.Null(noBus.Show("Gyre", "t", "x"));
    }

    [Fact]
    public void A_failing_notifier_leaves_the_reminder_scheduled()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakePrograms();
        fake.Add("notify-send", exitCode: 1);
        var log = new GameLog();
        var svc = new DesktopNotificationService(null, new FreedesktopNotifier(fake.Programs, name => Env(name, ("DBUS_SESSION_BUS_ADDRESS", "x"))), log);
        // Due one day before the time passed to the delivery calls below, so it counts as due on
        // each of them.
        svc.Schedule(new Reminder("Gyre", "Back?", new DateTime(2026, 1, 1)), "my_channel");
        var sw = Stopwatch.StartNew();
        // The failure is known only once the helper has exited, so delivery is asked for again and
        // again, as a running game would do.
        while (!log.Contains("No desktop notification service is reachable") && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            svc.DeliverDue(new DateTime(2026, 1, 2));
            Thread.Sleep(10);
        }
        Assert.Single(svc.Pending);
        // The loop may call delivery many times, but the message must be logged once.
        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("No desktop notification service is reachable")));
    }

    [Theory]
    [InlineData("xclip", "DISPLAY", "-selection clipboard -in")]
    [InlineData("xsel", "DISPLAY", "--clipboard --input")]
    [InlineData("wl-copy", "WAYLAND_DISPLAY", "--type text/plain;charset=utf-8")]
    public void The_clipboard_helper_reads_the_text_on_its_input(string program, string display, string args)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fake = new FakePrograms();
        fake.Add(program);
        var frames = new Frames();
        // Only the variable that belongs to this helper has a value, so the choice of program
        // depends on the right display being found.
        var clip = new SystemClipboard(frames.RunWhen, fake.Programs, name => name == display ? ":1" : null);
        // Mixes characters outside ASCII, double spaces and shell syntax, each of which would show
        // up as a difference if the text were re-encoded, trimmed or expanded.
        const string text = "Ich habe ein lustiges Spiel gefunden — 试试吧!  Google Play  https://play.example.com/x?id=a&b=$(id)";
        Assert.True(frames.Copy(clip, text));
        Assert.Equal(text, File.ReadAllText(fake.Input(program)));
        Assert.Equal(args.Split(' '), File.ReadAllLines(fake.Record(program)));
    }

    [Fact]
    public void With_no_clipboard_helper_or_no_display_the_clipboard_refuses()
    {
        using var fake = new FakePrograms();
        var frames = new Frames();
        // A display is present but the folder is still empty, so the refusal comes from the
        // missing program.
        Assert.False(frames.Copy(new SystemClipboard(frames.RunWhen, fake.Programs, name => name == "DISPLAY" ? ":1" : null), "x"));
        if (OperatingSystem.IsWindows()) return;
        fake.Add("xclip");
        // Now the program exists and the display does not.
        Assert.False(frames.Copy(new SystemClipboard(frames.RunWhen, fake.Programs, _ => null), "x"));
    }

    [Theory]
    [InlineData(1, "")]          // the helper failed
    [InlineData(0, "sleep 30")]  // the helper never finished
    public void A_helper_that_fails_or_hangs_never_counts_as_a_copy_and_never_holds_up_a_frame(int exitCode, string then)
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakePrograms();
        fake.Add("xclip", exitCode, then);
        var frames = new Frames();
        var clip = new SystemClipboard(frames.RunWhen, fake.Programs, name => name == "DISPLAY" ? ":1" : null, timeoutSeconds: 1);
        bool? copied = null;
        var sw = Stopwatch.StartNew();
        clip.SetText("x", ok => copied = ok);
        // The limit lies below the one second timeout, so a SetText that waited for the hanging
        // helper would fail here.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(0.9), $"SetText took {sw.Elapsed}");
        // No answer yet: the callback runs only when the waiting conditions are checked.
        Assert.Null(copied);
        frames.UntilIdle();
        // Fails on null as well as on true, so the copy must have been answered, and with a no.
        Assert.False(copied);
    }

    /// <summary>The scheduler's RunWhen, with its conditions checked by hand as the frame loop would.</summary>
    private sealed class Frames
    {
        private readonly List<(Func<bool> Condition, Action Action)> _waiting = new();

        public void RunWhen(Func<bool> condition, Action action) => _waiting.Add((condition, action));

        /// <summary>
        /// Checks the conditions until none is left or 20 seconds have passed. On running out of
        /// time it returns quietly with entries still waiting.
        /// </summary>
        public void UntilIdle()
        {
            var sw = Stopwatch.StartNew();
            while (_waiting.Count > 0 && sw.Elapsed < TimeSpan.FromSeconds(20))
            {
                for (int i = 0; i < _waiting.Count; i++)
                {
                    if (!_waiting[i].Condition()) continue;
                    var a = _waiting[i].Action;
                    // The entry is removed before its action runs, so the action may add new
                    // entries. Stepping the index back keeps the entry that moves into this place
                    // from being skipped.
                    _waiting.RemoveAt(i--);
                    a();
                }
                Thread.Sleep(5);
            }
        }

        public bool Copy(IClipboard clip, string text)
        {
            bool? copied = null;
            clip.SetText(text, ok => copied = ok);
            UntilIdle();
            // Null means the callback never ran, which is kept apart from a refused copy, whose
            // answer is false.
            return copied ?? throw new InvalidOperationException("the copy was never answered");
        }
    }

    [Fact]
    public void Pictures_are_encoded_as_valid_png_files()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 23 * 11 = 253 without wrapping, so all differ and a misplaced
        // byte is noticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var png = PngWriter.Encode(3, 2, rgba);

        Assert.True(PngWriter.IsPng(png));
        // The signature takes 8 bytes and the chunk's length and type 4 each, so the width starts
        // at 16 and the height at 20.
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The last chunk is empty, so the file ends with its type and a 4-byte checksum, which
        // puts the type 8 bytes from the end.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(png, png.Length - 8, 4));
        // IHDR's checksum, as every PNG reader checks it.
        Assert.Equal(Crc(png.AsSpan(12, 17)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)));

        // The header chunk ends at 8 + 4 + 4 + 13 + 4 = 33. The next chunk's length is there, its
        // type follows at 37 and its data at 41. This expects the picture data to come directly
        // after the header, in a single chunk.
        int idatLen = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLen), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each of the two rows is one filter byte and 3 * 4 = 12 bytes of pixels, 26 in all.
        Assert.Equal(2 * (1 + 12), rows.Length);
        // Skips the filter bytes at 0 and 13. The pixels can be compared directly only because the
        // rows are stored unfiltered.
        Assert.Equal(rgba[..12], rows[1..13]);
        Assert.Equal(rgba[12..], rows[14..26]);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit and apart from the encoder, so that an error
    /// there is not repeated here. It covers a chunk's type and data but not its length: 4 + 13 =
    /// 17 bytes for the header.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
