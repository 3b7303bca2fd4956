using System.Globalization;
using System.Numerics;
using Brindle.CommonToolComponents;
using Gyre.ProgramTests.Desktop;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;
using SkiaSharp;

namespace Gyre.ProgramTests.Localization;

/// <summary>
/// The real game in a window under Xvfb, in scripts that need shaping (Arabic, Hindi, Thai) and a CJK
/// face (Chinese): the picker and the missions window over the play field, with their text drawn.
/// The screenshots stay in the test output folder under "screens" for a look by eye.
/// </summary>
[Collection(InProcessGame.Collection)]
public sealed class ScreenshotTests : IClassFixture<XServer>
{
    private const int W = WindowSettings.DefaultWidth, H = WindowSettings.DefaultHeight;
    private readonly XServer _x;

    public ScreenshotTests(XServer x) => _x = x;

    private static string Screens => Path.Combine(AppContext.BaseDirectory, "screens");

    /// <summary>Where things are on a screen of the window's size, found by running the same scene headless.</summary>
    private sealed record Layout(Vector2 Gear, Vector2 Trans, Vector2 Missions, (Vector2 Min, Vector2 Max) Caption, (Vector2 Min, Vector2 Max) Description);

    private static Layout Measure(string language)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("userlanguage", language);
        using var g = new GameHarness(store, W, H);
        g.StepSeconds(1);
        g.PressPlay();
        g.Host.Ui.Layout();
        var gear = Centre(g.Canvas.buttonSetting!.RectTransform);
        g.Click(g.Canvas.buttonSetting!);
        g.StepSeconds(1.2);
        g.Host.Ui.Layout();
        var trans = Centre(g.Canvas.buttonTrans!.RectTransform);
        g.Click(g.Canvas.buttonTrans!);
        g.StepSeconds(1);
        g.Host.Ui.Layout();
        var caption = Rect(TransManager.instance!.TransList!.Transform.Find(language)!.Find("Caption")!.Owner.RectTransform!);
        g.PressKey(Key.Escape);
        g.StepSeconds(1);
        g.Host.Ui.Layout();
        var missions = Centre(g.Canvas.buttonMission!.RectTransform);
        g.Click(g.Canvas.buttonMission!);
        g.StepSeconds(1);
        g.Host.Ui.Layout();
        var description = Rect(MissionManager.Instance!.MissionList[0].missionLable!.RectTransform);
        return new Layout(gear, trans, missions, caption, description);
    }

    // Screen points have their origin at the bottom-left; window pixels at the top-left.
    private static Vector2 Centre(RectTransform rt)
    {
        var (a, b) = rt.WorldRect();
        var c = (a + b) / 2;
        return new Vector2(c.X, H - c.Y);
    }

    private static (Vector2, Vector2) Rect(RectTransform rt)
    {
        var (a, b) = rt.WorldRect();
        return (new Vector2(a.X, H - b.Y), new Vector2(b.X, H - a.Y));
    }

    private static string P(Vector2 v) => v.X.ToString("0", CultureInfo.InvariantCulture) + " " + v.Y.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Pixels close to the light text colour inside a rectangle of the screenshot.</summary>
    private static int TextInk(SKBitmap bmp, (Vector2 Min, Vector2 Max) r)
    {
        var ink = Theme.TextLight;
        var target = new SKColor((byte)(ink.R * 255), (byte)(ink.G * 255), (byte)(ink.B * 255));
        int n = 0;
        for (int y = (int)r.Min.Y; y < (int)r.Max.Y; y++)
        for (int x = (int)r.Min.X; x < (int)r.Max.X; x++)
        {
            var p = bmp.GetPixel(x, y);
            if (Math.Abs(p.Red - target.Red) + Math.Abs(p.Green - target.Green) + Math.Abs(p.Blue - target.Blue) < 60) n++;
        }
        return n;
    }

    [WindowTheory]
    [InlineData("Arabic", true)]
    [InlineData("Hindi", true)]
    [InlineData("Thai", true)]
    [InlineData("Chinese", false)]
    public void The_picker_and_the_missions_window_draw_their_text(string language, bool fromDevice)
    {
        var display = _x.Require();
        var layout = Measure(language);
        var dir = Path.Combine(Path.GetTempPath(), "gyre-loc-" + Guid.NewGuid().ToString("N"));
        var prefs = Path.Combine(dir, "prefs");
        Directory.CreateDirectory(prefs);
        Directory.CreateDirectory(Screens);
        try
        {
            new WindowSettings(W, H).Save(Path.Combine(prefs, SavedFiles.WindowFile), new GameLog());
            var args = new List<string> { "--prefs", prefs, "--script", Path.Combine(dir, "script.txt") };
            if (fromDevice) args.AddRange(["--language", language]);
            else
            {
                // Chinese is never reported by the device under that name: it comes from the player's stored choice.
                var saved = new FilePreferenceStore(Path.Combine(prefs, SavedFiles.PreferencesFile), new GameLog());
                saved.SetString("userlanguage", language);
                saved.Save();
            }
            var picker = Path.Combine(Screens, language + "-picker.png");
            var missions = Path.Combine(Screens, language + "-missions.png");
            File.WriteAllText(Path.Combine(dir, "script.txt"), $"""
                wait 1.2
                key ENTER
                wait 1
                tap {P(layout.Gear)}
                wait 1.3
                tap {P(layout.Trans)}
                wait 1
                screenshot {picker}
                key ESCAPE
                wait 1
                tap {P(layout.Missions)}
                wait 1
                screenshot {missions}
                quit
                """);

            var r = GyreProcess.Run(args, display);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
            Assert.DoesNotContain("Exception", r.Errors);
            Assert.Contains("changelanguage" + language, r.Errors + r.Output);

            using var pickerShot = SKBitmap.Decode(picker);
            using var missionsShot = SKBitmap.Decode(missions);
            Assert.Equal((W, H), (pickerShot.Width, pickerShot.Height));
            Assert.True(TextInk(pickerShot, layout.Caption) > 80, $"{language} caption drew {TextInk(pickerShot, layout.Caption)} pixels");
            Assert.True(TextInk(missionsShot, layout.Description) > 150, $"{language} mission text drew {TextInk(missionsShot, layout.Description)} pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A window test with cases: skipped where Xvfb is not installed, except in CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var fact = new WindowFactAttribute();
        if (fact.Skip != null) Skip = fact.Skip;
    }
}
