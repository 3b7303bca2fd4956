using System.Text.Json;
using System.Text.RegularExpressions;
using Brindle.CommonToolComponents;
using Gyre.Tests.Ads;
using Gyre.Tests.Desktop;
using Kestrow.Engine;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Localization;

/// <summary>
/// The texts of the fixed boxes (the consent form, the video overlay, the notices, the windows and their
/// buttons), fitted as the renderer fits them, with every language's string for each: none may spill out
/// of its box or shrink below the readable size, and a sentence that shrinks must have wrapped first.
/// </summary>
public sealed class FixedBoxTextTests(ShippedFonts fonts) : IClassFixture<ShippedFonts>
{
    private static readonly Dictionary<string, Dictionary<string, string>> Strings = LoadStrings();

    private static Dictionary<string, Dictionary<string, string>> LoadStrings()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        return Directory.GetFiles(folder, "*.json")
            .Where(f => LanguageExtensions.TryParseName(Path.GetFileNameWithoutExtension(f), false, out _))
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f),
                f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!));
    }

    /// <summary>The string keys whose English text a box shows (a "{0}" stands for anything).</summary>
    private static IEnumerable<string> KeysOf(string shown) => Strings["English"]
        .Where(kv => kv.Value == shown || (kv.Value.Contains("{0}") && Regex.IsMatch(shown, "^" + Regex.Escape(kv.Value).Replace(@"\{0}", ".+") + "$")))
        .Select(kv => kv.Key);

    /// <summary>Plays an English first start in the consent region through every fixed box, noting which keys each text shows.</summary>
    private static Dictionary<Text, HashSet<string>> Boxes(GameHarness g)
    {
        var seen = new Dictionary<Text, HashSet<string>>();
        void Note()
        {
            g.Host.Ui.Layout();
            foreach (var t in g.Canvas.Owner.GetComponentsInChildren<Text>(includeInactive: false))
            {
                if (!t.Owner.ActiveInHierarchy || t.Value.Length == 0) continue;
                if (!seen.TryGetValue(t, out var keys)) seen[t] = keys = new();
                keys.UnionWith(KeysOf(t.Value));
            }
        }
        void Close()
        {
            g.PressKey(Key.Escape);
            g.StepSeconds(1);
        }
        g.StepSeconds(2);
        Note(); // the intro under the consent form
        g.Click(Consent.Form!.ConsentButton);
        g.StepFrames(2);
        g.WaitForAd();
        ADManager.instance!.PlayMode0Video();
        g.StepFrames(2);
        Note();
        var player = Net.Showing!.Player!;
        g.StepSeconds(player.Duration + 0.1);
        Note();
        player.Close();
        g.StepSeconds(1);
        var notice = g.Get<ScreenNotice>()!;
        foreach (var key in new[] { "ShareCopied", "ShareNotCopied", "PictureSaved", "LinkNotOpened", "SaveFailed" })
        {
            notice.Show(Strings["English"][key], 3);
            g.StepFrames(2);
            Note();
            notice.Dismiss();
        }
        g.Click(g.Canvas.buttonMoreGamesIntro!);
        g.StepSeconds(1);
        Note();
        Close();
        g.PressPlay();
        g.StepSeconds(1);
        foreach (var b in new[] { g.Canvas.buttonMission!, g.Canvas.buttonPipburst! })
        {
            g.Click(b);
            g.StepSeconds(1);
            Note();
            Close();
        }
        return seen;
    }

    /// <summary>Running text, as opposed to a label or a title: a sentence of five words or more in English.</summary>
    private static bool Sentence(string key) => Strings["English"][key].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 5;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void Every_language_fits_every_fixed_box_wrapping_before_it_shrinks(int width, int height)
    {
        var setup = new GameSetup { Services = new DesktopServices() };
        using var g = new GameHarness(width: width, height: height, configure: h => h.Platform.RegionCode = "DE", setup: setup);
        var boxes = Boxes(g);
        float scale = g.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        float floor = Theme.ReadableTextSize * scale;
        // The captions the window-shape fault was found in must be among those checked.
        Assert.Contains(boxes, b => b.Value.Contains("AdNoRewardYet"));
        Assert.Contains(boxes, b => b.Value.Contains("SaveFailed"));

        var problems = new List<string>();
        int fitted = 0;
        foreach (var (text, keys) in boxes)
        foreach (var key in keys)
        foreach (var (language, strings) in Strings)
        {
            if (!strings.TryGetValue(key, out var value)) continue;
            LanguageExtensions.TryParseName(language, false, out var lang);
            var shown = text.Value;
            text.Value = value.Replace("{0}", "30");
            var r = SceneRenderer.RequestFor(text, scale, lang.TextLocale());
            text.Value = shown;
            var l = fonts.Text.Layout(r);
            fitted++;
            string where = $"{text.Owner.Transform.Parent?.Owner.Name}/{text.Owner.Name} {key} in {language}";
            if (l.Width > r.BoxWidth + 0.5f || l.Height > r.BoxHeight + 0.5f || l.BrokeWord)
                problems.Add($"{where}: {l.Width:0} x {l.Height:0} px spills out of {r.BoxWidth} x {r.BoxHeight}");
            if (l.Size < floor - 0.01f)
                problems.Add($"{where}: shrunk to {l.Size} px, under {floor} px");
            // A sentence shrunk onto one line by more than the fit's first step (a twentieth): its box must hold
            // a second line at that size, so wrapping was tried at every larger size first (labels and titles
            // may shrink on one line instead).
            if (l.Size < r.Size * 0.95f - 0.01f && l.Lines.Count == 1 && Sentence(key))
            {
                var two = fonts.Text.Layout(r with { BestFit = false, Text = "A\nB", Size = l.Size });
                if (two.Height > r.BoxHeight + 0.5f) problems.Add($"{where}: shrunk to {l.Size} of {r.Size} px on one line, no room for a second");
            }
        }
        Assert.True(fitted > 500, $"only {fitted} texts fitted");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
