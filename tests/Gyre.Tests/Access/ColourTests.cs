using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using static Gyre.Tests.Access.AccessKit;

namespace Gyre.Tests.Access;

/// <summary>The theme's figures: the outcome colours under colour-blind vision, and the contrast of every text and icon against what is behind it.</summary>
public class ColourTests
{
    // Machado, Oliveira and Fernandes (2009), full severity, applied to linear RGB.
    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private static Color Simulate(Color c, string kind)
    {
        if (kind == "normal") return c;
        var m = Simulations[kind];
        double[] l = [Contrast.Linear(c.R), Contrast.Linear(c.G), Contrast.Linear(c.B)];
        float Enc(int row)
        {
            double v = Math.Clamp(m[row, 0] * l[0] + m[row, 1] * l[1] + m[row, 2] * l[2], 0, 1);
            return (float)(v <= 0.0031308 ? 12.92 * v : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055);
        }
        return new Color(Enc(0), Enc(1), Enc(2));
    }

    /// <summary>CIELAB hue angle (degrees) and chroma.</summary>
    private static (double Hue, double Chroma) HueOf(Color c)
    {
        double r = Contrast.Linear(c.R), g = Contrast.Linear(c.G), b = Contrast.Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double a = 500 * (F(x) - F(y)), bb = 200 * (F(y) - F(z));
        return ((Math.Atan2(bb, a) * 180 / Math.PI + 360) % 360, Math.Sqrt(a * a + bb * bb));
    }

    private static string Hex(Color c) => $"#{(int)Math.Round(c.R * 255):X2}{(int)Math.Round(c.G * 255):X2}{(int)Math.Round(c.B * 255):X2}";

    [Fact]
    public void The_simulation_reproduces_the_published_figures_of_the_old_colours()
    {
        // The measurement that showed the old pair collapsing into khaki.
        Assert.Equal("#ABA27E", Hex(Simulate(Color.FromHex("#2DBE7A"), "deuteranopia")));
        Assert.Equal("#9B8D48", Hex(Simulate(Color.FromHex("#E5484D"), "deuteranopia")));
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("deuteranopia")]
    [InlineData("protanopia")]
    [InlineData("tritanopia")]
    public void Success_and_failure_stay_apart_in_lightness_and_hue(string vision)
    {
        var s = Simulate(Theme.Success, vision);
        var f = Simulate(Theme.Fail, vision);
        Assert.True(Contrast.Ratio(s, f) >= 2, $"{vision}: {Hex(s)} against {Hex(f)} is {Contrast.Ratio(s, f):F2}:1");
        var (hs, cs) = HueOf(s);
        var (hf, cf) = HueOf(f);
        double apart = Math.Min(Math.Abs(hs - hf), 360 - Math.Abs(hs - hf));
        // A hue only tells colours apart where there is colour to see.
        Assert.True(cs >= 8 && cf >= 8, $"{vision}: chroma {cs:F0} and {cf:F0}");
        Assert.True(apart >= 90, $"{vision}: hues {hs:F0}° and {hf:F0}°");
    }

    [Fact]
    public void The_failure_changes_the_window_too_little_to_count_as_a_flash()
    {
        // A flash, for the guidelines, changes relative luminance by a tenth of the scale or more.
        Assert.True(Math.Abs(Contrast.Luminance(Theme.Fail) - Contrast.Luminance(Theme.Background)) < 0.1);
    }

    /// <summary>The colours the element can be drawn on: the nearest plate under it (a see-through one over each colour of the play field), or the play field's colours.</summary>
    private static Color[] Behind(SceneObject o, Color[] field)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.Owner.GetComponent<Image>() is { Enabled: true } img && img.Color.A >= 0.5f && img.Shape is not (ImageShape.Texture or ImageShape.Ring or ImageShape.RoundedOutline))
                return img.Color.A >= 0.99f ? [img.Color] : field.Select(f => Color.Lerp(f, img.Color, img.Color.A).WithAlpha(1)).ToArray();
        return field;
    }

    private static double Needed(Graphic g) => g switch
    {
        // At the smallest window the canvas is drawn at half size: sizes in canvas units are twice the pixels.
        Text t => t.FontSize / 2 >= Contrast.LargePixels || (t.Bold && t.FontSize / 2 >= Contrast.LargeBoldPixels) ? Contrast.LargeText : Contrast.Text,
        _ => Contrast.Graphics,
    };

    [Fact]
    public void Every_text_and_icon_stands_out_from_what_is_behind_it_at_every_moment()
    {
        using var g = Start(region: "DE");
        g.StepSeconds(2);
        var camera = Camera(g);
        var constant = g.Game.constant;
        // What the play field shows behind the main screen: the background, then the outcome colours.
        var field = new[] { constant.BackgroundColor, constant.SuccessColor, constant.FailColor };
        var failures = new List<string>();
        int checkedCount = 0;
        foreach (var graphic in All<Graphic>(g.Scene))
        {
            bool icon = graphic is Image { Shape: ImageShape.Texture, RaycastTarget: false };
            if (!(graphic is Text { Value.Length: > 0 } || icon) || graphic.Color.A < 0.5f) continue;
            foreach (var b in Behind(graphic.Owner, field))
            {
                checkedCount++;
                double r = Contrast.Ratio(graphic.Color, b);
                if (r + 1e-6 < Needed(graphic)) failures.Add($"{Path(graphic.Owner)} {Hex(graphic.Color)} on {Hex(b)}: {r:F2}:1, needs {Needed(graphic)}");
            }
        }
        Assert.True(checkedCount > 50, $"only {checkedCount} pairs found");
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // The numbers follow the camera's colour on white dots: while playing and when a level is lost they
        // are read as small text; in a win's colour only the centre ball's large count remains.
        var dot = constant.DotColor;
        Assert.True(Contrast.Ratio(constant.BackgroundColor, dot) >= Contrast.Text);
        Assert.True(Contrast.Ratio(constant.FailColor, dot) >= Contrast.Text);
        Assert.True(Contrast.Ratio(constant.SuccessColor, dot) >= Contrast.LargeText);
        Assert.Same(camera, g.Get<Camera>());
    }

    [Fact]
    public void The_rewarded_video_texts_stand_out_while_it_plays_and_once_the_reward_is_earned()
    {
        // The video's overlay is made only when it plays, so the walk of the scene above never meets it.
        using var g = Gyre.Tests.Ads.AdsKit.Start();
        g.StepSeconds(2);
        Gyre.Tests.Ads.AdsKitExtensions.WaitForAd(g);
        Brindle.CommonToolComponents.ADManager.instance!.PlayMode0Video();
        g.StepFrames(2);
        var player = Gyre.Tests.Ads.AdsKit.Net.Showing!.Player!;
        var failures = new List<string>();
        foreach (var moment in new[] { "playing", "earned" })
        {
            if (moment == "earned") g.StepSeconds(player.Duration + 0.1);
            foreach (var t in g.FindAny("HouseAdOverlay")!.GetComponentsInChildren<Text>())
            {
                if (t.Value.Length == 0 || t.Color.A < 0.5f) continue;
                foreach (var b in Behind(t.Owner, [Theme.Background]))
                {
                    double r = Contrast.Ratio(t.Color, b);
                    if (r + 1e-6 < Needed(t)) failures.Add($"{moment}: {Path(t.Owner)} \"{t.Value}\" {Hex(t.Color)} on {Hex(b)}: {r:F2}:1, needs {Needed(t)}");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_language_badges_letters_stand_out_from_their_discs()
    {
        // The badges are pictures, so the scene walk above sees only their tint: read the pixels. The
        // letters are bold, under 19 px at the smallest window: small text, 4.5:1. Above and below the
        // letters, inside the ring, is the disc's own colour.
        var failures = new List<string>();
        var badges = Directory.GetFiles(System.IO.Path.Combine(Gyre.Tests.Localization.ContentCopy.ShippedRoot, "flags"), "*.png");
        Assert.NotEmpty(badges);
        foreach (var file in badges)
        {
            using var bmp = SkiaSharp.SKBitmap.Decode(file);
            foreach (var (x, y) in new[] { (48, 10), (48, 86) })
            {
                var p = bmp.GetPixel(x * bmp.Width / 96, y * bmp.Height / 96);
                var disc = new Color(p.Red / 255f, p.Green / 255f, p.Blue / 255f);
                double r = Contrast.Ratio(Color.White, disc);
                if (r < Contrast.Text) failures.Add($"{System.IO.Path.GetFileName(file)}: white on {Hex(disc)} is {r:F2}:1");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static IEnumerable<T> All<T>(Scene scene) where T : class
    {
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components) if (c is T t) yield return t;
            foreach (var ch in o.Transform.Children) stack.Push(ch.Owner);
        }
    }

    private static string Path(SceneObject o) => o.Transform.Parent is { } p ? Path(p.Owner) + "/" + o.Name : o.Name;
}
