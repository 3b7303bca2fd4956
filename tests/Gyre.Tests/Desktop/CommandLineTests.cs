/*
 * Checks the text the desktop game takes in: command lines, automation scripts and locale names.
 * Parsed scripts run against Recorder, which writes down each call instead of acting on it, so
 * order and timing can be compared as lists. Script time moves only by the seconds passed to
 * Advance, so no test really waits. The locale tests pass in a name or a lookup function, which
 * keeps the machine's own settings out of the result.
 */
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Automation;
using Kestrow.Gyre;

namespace Gyre.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // One line mixes the forms the parser takes: a value as the next argument, a value after
        // an equals sign as in --fonts=/f, and flags with no value. Parse returns the host's
        // options and the game's options as a pair. The region comes back as typed, in lower case.
        var (o, game) = GameOptions.Parse(["--script", "s.txt", "--prefs", "/tmp/p", "--language", "French", "--region", "fr",
            "--scene", "gallery", "--headless-frames", "12", "--fonts=/f", "--autoplay", "--report-first-frame"]);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("/tmp/p", o.PrefsFolder);
        Assert.Equal("French", game.Language);
        Assert.Equal("fr", game.Region);
        Assert.Equal("gallery", game.Scene);
        Assert.Equal(12, o.HeadlessFrames);
        Assert.Equal("/f", o.FontsFolder);
        Assert.True(game.Autoplay);
        Assert.True(o.ReportFirstFrame);
        // An empty command line is valid and leaves the script unset and autoplay off.
        Assert.Null(GameOptions.Parse([]).Host.ScriptPath);
        Assert.False(GameOptions.Parse([]).Game.Autoplay);
        // The host alone knows none of the game's options.
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--language", "French"]));
    }

    /// <summary>
    /// Reasons are matched as fragments, so the wording around them may change. The case "--script
    /// --prefs x" splits into three arguments and must still say that --script needs a value: a
    /// following option name is not taken as the value.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--script --prefs x", "--script needs a value")]
    [InlineData("--scene menu", "Unknown scene 'menu'")]
    [InlineData("--headless-frames -3", "whole number")]
    [InlineData("--headless-frames lots", "whole number")]
    [InlineData("--region FRA", "two-letter")]
    [InlineData("--autoplay=yes", "takes no value")]
    [InlineData("--report-first-frame=1", "takes no value")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => GameOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_help_names_every_script_step()
    {
        // The parser's own list of steps, from its answer to an unknown one.
        var e = Assert.Throws<ScriptFormatException>(() => AutomationScript.Parse("dance\n"));
        // Takes the text between the last pair of round brackets and cuts it into names: "wait,
        // tap or quit" becomes "wait, tap, quit" and then three entries. The parser's message must
        // keep that shape for this test to work.
        var list = e.Message[(e.Message.LastIndexOf('(') + 1)..e.Message.LastIndexOf(')')];
        var steps = list.Replace(" or ", ", ").Split(", ");
        // Guards the slicing above: if it cut out the wrong text, a short list could pass the help
        // check while proving little.
        Assert.True(steps.Length >= 8, e.Message);
        var help = DesktopOptions.Usage("Gyre");
        // A name counts only between brackets, commas or white space, so "tap" inside a longer
        // word does not pass for the step.
        Assert.All(steps, step => Assert.Matches(@"[(,\s]" + step + @"[\s,)]", help));
    }

    [Fact]
    public void A_script_reads_every_step_and_skips_comments()
    {
        // Also covers a comment after a step, a path with a space in it, key names and on/off in
        // either case, and a relative path resolved against the base folder given as the second
        // argument.
        var steps = AutomationScript.Parse("# warm up\n\nwait 0.5\ntap 10 20.5  # the button\nkey space\nkey F11\nkey q\nscreenshot shots/a b.png\nautoplay ON\nautoplay off\nquit\n", "/base");
        Assert.Equal(
            [StepKind.Wait, StepKind.Tap, StepKind.Key, StepKind.Key, StepKind.Key, StepKind.Screenshot, StepKind.Autoplay, StepKind.Autoplay, StepKind.Quit],
            steps.Select(s => s.Kind));
        Assert.Equal(0.5, steps[0].Seconds);
        Assert.Equal((10f, 20.5f), (steps[1].X, steps[1].Y));
        Assert.Equal([Key.Space, Key.F11, Key.Q], steps.Where(s => s.Kind == StepKind.Key).Select(s => s.Key));
        Assert.Equal(Path.GetFullPath("/base/shots/a b.png"), steps[5].Path);
        Assert.Equal([true, false], steps.Where(s => s.Kind == StepKind.Autoplay).Select(s => s.On));
        Assert.Equal(11, steps[8].Line);
    }

    [Fact]
    public void Controller_and_navigation_key_steps_name_their_buttons()
    {
        // Button names are read in any case, and the short forms map to positions: B is East, lb
        // and RB are the shoulders.
        var steps = AutomationScript.Parse("pad south\npad B\npad lb\npad RB\npad start\npad back\npad up\npad down\npad left\npad right\npad north\npad west\nkey up\nkey TAB\nkey shift");
        Assert.Equal(
            [PadButton.South, PadButton.East, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.Start, PadButton.Back,
             PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.North, PadButton.West],
            steps.Where(s => s.Kind == StepKind.Pad).Select(s => s.Pad));
        Assert.Equal([Key.Up, Key.Tab, Key.Shift], steps.Where(s => s.Kind == StepKind.Key).Select(s => s.Key));
        var r = new Recorder();
        // With no wait in the script, an advance of zero seconds is enough to run the first step.
        new ScriptRunner(steps, r).Advance(0);
        Assert.Equal("pad South", r.Done[0]);
    }

    [Theory]
    [InlineData("wait 1\njump 3 4\nquit", 2, "jump 3 4")]
    [InlineData("wait\n", 1, "wait")]
    [InlineData("wait 1\nwait -2", 2, "wait -2")]
    [InlineData("wait soon", 1, "wait soon")]
    [InlineData("\n\ntap 5", 3, "tap 5")]
    [InlineData("tap x 5", 1, "tap x 5")]
    [InlineData("click 5 -1", 1, "click 5 -1")]
    [InlineData("key HOME", 1, "key HOME")]
    [InlineData("pad", 1, "pad")]
    [InlineData("pad south east", 1, "pad south east")]
    [InlineData("pad trigger", 1, "pad trigger")]
    [InlineData("autoplay", 1, "autoplay")]
    [InlineData("autoplay maybe", 1, "autoplay maybe")]
    [InlineData("screenshot", 1, "screenshot")]
    [InlineData("quit now", 1, "quit now")]
    [InlineData("resize 800", 1, "resize 800")]
    [InlineData("resize 0 600", 1, "resize 0 600")]
    public void A_bad_line_is_named_with_its_number_and_text(string script, int line, string text)
    {
        var e = Assert.Throws<ScriptFormatException>(() => AutomationScript.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// Stands in for the game when a script runs. The entries are compared as exact text, so
    /// changing a format here means changing the expected lists. Screenshots keep only the file
    /// name, since the parser may have made the path absolute.
    /// </summary>
    private sealed class Recorder : IScriptTarget
    {
        public readonly List<string> Done = new();
        public void Tap(float x, float y) => Done.Add($"tap {x} {y}");
        public void Click(float x, float y) => Done.Add($"click {x} {y}");
        public void Key(Key key) => Done.Add($"key {key}");
        public void Pad(PadButton button) => Done.Add($"pad {button}");
        public void Screenshot(string path) => Done.Add($"shot {Path.GetFileName(path)}");
        public void Autoplay(bool on) => Done.Add(on ? "autoplay on" : "autoplay off");
        public void Resize(int width, int height) => Done.Add($"resize {width} {height}");
        public void Quit() => Done.Add("quit");
    }

    [Fact]
    public void Steps_run_in_order_and_waits_hold_the_rest_back()
    {
        var r = new Recorder();
        // The wait of 0.05 s equals three frames of 1/60 s: after two frames only 0.033 s have
        // passed and the tap stands alone, and the third releases the key and the screenshot. The
        // wait of 0 costs no frame of its own, so everything from the second tap to quit runs in
        // the next advance.
        var runner = new ScriptRunner(AutomationScript.Parse("tap 1 2\nwait 0.05\nkey ENTER\nscreenshot a.png\nwait 0\ntap 3 4\nclick 7 8.5\nresize 1280 800\nautoplay on\nquit\ntap 9 9"), r);
        runner.Advance(0);
        Assert.Equal(["tap 1 2"], r.Done);
        runner.Advance(1 / 60.0);
        runner.Advance(1 / 60.0);
        Assert.Single(r.Done);
        runner.Advance(1 / 60.0);
        // A screenshot ends the frame's steps, so it shows the state before the next ones.
        Assert.Equal(["tap 1 2", "key Enter", "shot a.png"], r.Done);
        Assert.False(runner.Finished);
        runner.Advance(1 / 60.0);
        Assert.Equal(["tap 1 2", "key Enter", "shot a.png", "tap 3 4", "click 7 8.5", "resize 1280 800", "autoplay on", "quit"], r.Done);
        Assert.True(runner.Finished);
        // Quit ends the script for good: more time adds nothing, and the tap written after it is
        // never run.
        runner.Advance(1);
        Assert.Equal(8, r.Done.Count);
    }

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped, so
    /// en_GB.UTF-8@euro gives English and GB. Chinese is split by region or by script: CN, SG and
    /// Hans are simplified, TW, HK and Hant traditional, and a script name leaves the region empty.
    /// In these cases only Japanese, Korean and Chinese fill the text locale.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French", "FR", "")]
    [InlineData("de_AT", "German", "AT", "")]
    [InlineData("pt-BR", "Portuguese", "BR", "")]
    [InlineData("ja_JP.UTF-8", "Japanese", "JP", "ja")]
    [InlineData("ko_KR", "Korean", "KR", "ko")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified", "CN", "zh-Hans")]
    [InlineData("zh_SG", "ChineseSimplified", "SG", "zh-Hans")]
    [InlineData("zh_Hans", "ChineseSimplified", "", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional", "TW", "zh-Hant")]
    [InlineData("zh_HK", "ChineseTraditional", "HK", "zh-Hant")]
    [InlineData("zh_Hant", "ChineseTraditional", "", "zh-Hant")]
    [InlineData("C", "English", "", "")]
    [InlineData("POSIX", "English", "", "")]
    [InlineData("C.UTF-8", "English", "", "")]
    [InlineData("en_GB.UTF-8@euro", "English", "GB", "")]
    [InlineData("id_ID", "Indonesian", "ID", "")]
    // Languages the platform has no name for start the game in English.
    [InlineData("bn_BD", "Unknown", "BD", "")]
    [InlineData("sw_KE", "Unknown", "KE", "")]
    public void Locale_names_become_language_region_and_text_locale(string locale, string language, string region, string textLocale)
    {
        Assert.Equal(new DeviceLocale(language, region, textLocale), SystemLocale.Parse(locale));
    }

    [Fact]
    public void The_locale_comes_from_LC_ALL_then_LC_MESSAGES_then_LANG()
    {
        // The empty LC_ALL counts as not set, so LC_MESSAGES decides and beats LANG, giving
        // Italian. Once LC_ALL has a value it wins over both.
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "it_IT", ["LC_ALL"] = "" };
        Assert.Equal("Italian", SystemLocale.FromEnvironment(k => env.GetValueOrDefault(k)).Language);
        env["LC_ALL"] = "es_ES";
        Assert.Equal("Spanish", SystemLocale.FromEnvironment(k => env.GetValueOrDefault(k)).Language);
        env.Clear();
        // With none of the three set, the result is English with no region, the same as for the
        // locale C.
        Assert.Equal(new DeviceLocale("English", "", ""), SystemLocale.FromEnvironment(k => env.GetValueOrDefault(k)));
    }
}
