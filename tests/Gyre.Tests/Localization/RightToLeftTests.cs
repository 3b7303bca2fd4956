using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;

namespace Gyre.Tests.Localization;

/// <summary>Arabic reads right to left: the picker's cells run that way and Tab and scanning take every row from the right.</summary>
public class RightToLeftTests
{
    public enum Screen { Intro, RatePrompt, Picker }

    private static GameHarness Start(string language, int width = 720, int height = 1280, bool scanning = false)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(TransManager.UserLanguageKey, language);
        var setup = scanning ? new GameSetup { Services = new DesktopServices(), Access = new AccessSetup { SwitchAccess = true } } : null;
        var g = new GameHarness(store, width, height, setup: setup);
        g.StepSeconds(1);
        return g;
    }

    private static void Open(GameHarness g, Screen screen)
    {
        switch (screen)
        {
            case Screen.RatePrompt:
                RateUsManger.instance!.RateUIShow();
                RateUsManger.instance.NeverBtn!.SetActive(true); // all three choices, as after a failed review
                break;
            case Screen.Picker:
                TransManager.instance!.UIShow();
                break;
        }
        g.StepSeconds(1);
    }

    /// <summary>The reachable controls in the order Tab (or the scanning) visits them, once round.</summary>
    private static List<Button> Walk(GameHarness g, bool scanning)
    {
        // The first press (or scanning step) brings the focus out; the controls are gathered from then on.
        if (scanning) g.StepFrame();
        else g.PressKey(Key.Tab);
        var seen = new List<Button>();
        if (g.Navigator.Focus is { } start) seen.Add(start);
        int n = g.Navigator.Reachable.Count;
        for (int i = 0; i < n + 2 && seen.Count < n; i++)
        {
            if (scanning) g.StepSeconds(SwitchScanner.StepSeconds + 0.05);
            else g.PressKey(Key.Tab);
            if (g.Navigator.Focus is { } f && !seen.Contains(f)) seen.Add(f);
        }
        return seen;
    }

    /// <summary>Every step along one row goes the reading way (the walk is a loop); at least one such step exists.</summary>
    private static void AssertRowsRead(IReadOnlyList<Button> order, bool rightToLeft)
    {
        int along = 0;
        for (int i = 1; i <= order.Count; i++)
        {
            var a = GameHarness.CentreOf(order[i - 1]);
            var b = GameHarness.CentreOf(order[i % order.Count]);
            if (MathF.Abs(a.Y - b.Y) > 2) continue;
            along++;
            Assert.True(rightToLeft ? b.X < a.X : b.X > a.X,
                $"{order[i - 1].Owner.Name} ({a.X:0}) then {order[i % order.Count].Owner.Name} ({b.X:0}) in a row");
        }
        Assert.True(along > 0, "no two controls share a row: " + string.Join(", ", order.Select(b => $"{b.Owner.Name} {GameHarness.CentreOf(b)}")));
    }

    [Theory]
    [InlineData(Screen.Intro, "English", false)]
    [InlineData(Screen.Intro, "Arabic", false)]
    [InlineData(Screen.RatePrompt, "English", false)]
    [InlineData(Screen.RatePrompt, "Arabic", false)]
    [InlineData(Screen.Picker, "English", false)]
    [InlineData(Screen.Picker, "Arabic", false)]
    [InlineData(Screen.Picker, "Arabic", true)]
    [InlineData(Screen.RatePrompt, "Arabic", true)]
    public void Tab_and_scanning_read_each_row_in_the_language_s_direction(Screen screen, string language, bool scanning)
    {
        using var g = Start(language, scanning: scanning);
        Open(g, screen);
        bool rtl = language == "Arabic";
        var order = Walk(g, scanning);
        Assert.Equal(g.Navigator.Reachable.Count, order.Count);
        AssertRowsRead(order, rtl);
    }

    /// <summary>Where the picker's parts lie: first cell against second, badge against name, next against previous.</summary>
    private static (float Cells, float Badge, float Pager) PickerSides(GameHarness g)
    {
        var list = TransManager.instance!.TransList!.Transform;
        // The page shown: the one holding the language in use.
        var shown = list.Children.Where(t => t.Owner.ActiveSelf).ToList();
        var (first, second) = (shown[0], shown[1]);
        var pager = list.Owner.GetComponent<PagedList>()!;
        return (
            X(second) - X(first),
            X(first.Find("Caption")!) - X(first.Find("Badge")!),
            GameHarness.CentreOf(pager.PrevButton!).X - GameHarness.CentreOf(pager.NextButton!).X);

        static float X(Transform t)
        {
            var (min, max) = t.Owner.RectTransform!.WorldRect();
            return (min.X + max.X) / 2;
        }
    }

    [Theory]
    [InlineData("English", 720, 1280)]
    [InlineData("Arabic", 720, 1280)]
    [InlineData("Arabic", 1280, 720)]
    public void The_picker_fills_its_grid_puts_the_badge_and_pages_the_way_the_language_reads(string language, int width, int height)
    {
        using var g = Start(language, width, height);
        Open(g, Screen.Picker);
        var (cells, badge, pager) = PickerSides(g);
        float sign = language == "Arabic" ? -1 : 1;
        // Positive: the second cell, the name and "previous" lie to the right in a left-to-right language.
        Assert.True(sign * cells > 0, $"cells {cells}");
        Assert.True(sign * badge > 0, $"badge {badge}");
        Assert.True(sign * pager < 0, $"pager {pager}");

        // The arrows point the way their buttons page: next's picture is the other arrow in Arabic.
        var pages = TransManager.instance!.TransList!.GetComponent<PagedList>()!;
        var nextIcon = pages.NextButton!.Owner.Transform.Find("Icon")!.Owner.GetComponent<Image>()!.Sprite;
        Assert.Same(g.Context.Texture(language == "Arabic" ? "icons/prev" : "icons/next"), nextIcon);
        // The order of languages stays as it is.
        Assert.Equal(Enum.GetNames<Language>(), TransManager.instance.TransList.Transform.Children.Select(t => t.Owner.Name));
    }

    [Fact]
    public void Switching_from_Arabic_to_a_left_to_right_language_restores_the_picker_and_the_tab_order()
    {
        using var english = Start("English");
        Open(english, Screen.Picker);
        var before = PickerSides(english);

        using var g = Start("Arabic");
        Open(g, Screen.Picker);
        TransManager.instance!.Changelanguage("French");
        g.StepFrames(2);
        Assert.Equal(before, PickerSides(g));
        AssertRowsRead(Walk(g, scanning: false), rightToLeft: false);
    }
}
