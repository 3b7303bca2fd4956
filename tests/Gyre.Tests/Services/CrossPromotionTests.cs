/*
 * Tests the cross-promotion list, the icon area it feeds, the Pipburst page and its pulsing badge.
 * The parser tests feed tab-separated text straight to AppParseManager, while the others start a
 * game through ServicesRun and read the managers from their static instances, so a run must exist
 * before those are touched. Start replaces the host's random source with a ScriptedRandom, which
 * makes each show-or-hide decision predictable. Time moves only when a test steps frames, so a
 * check on an animated window or badge comes after enough steps.
 */
using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre;

namespace Gyre.Tests.Services;

public class CrossPromotionTests
{
    private const string Own = "com.kestrow.gyre";
    private const string Header = "id\tname\ticon\tandroid\tios";

    /// <summary>
    /// Passes Own as the game's own identifier, so a row whose link contains it is dropped from the
    /// result.
    /// </summary>
    private static List<AppInfo> Parse(string text, GameLog? log = null) =>
        new AppParseManager(new TextAsset("apps", text), Own, log).GetAppList();

    /// <summary>
    /// Builds a full row of five columns in the order of Header; only the id and the android link
    /// vary, and the other fields are derived from the id.
    /// </summary>
    private static string Row(string id, string link) => $"{id}\tApp {id}\tapps/app_{id}\t{link}\thttps://apps.example.com/{id}";

    [Theory]
    [InlineData("", 0)]
    [InlineData(Header, 0)]
    [InlineData(Header + "\n", 0)]
    [InlineData("1\tA\ti\thttps://a.example.com\tx", 0)] // the first line is always the header
    [InlineData(Header + "\n1\tA\ti\t\tx", 0)]            // no store link
    [InlineData(Header + "\n1\tA\ti\thttps://play.example.com/details?id=com.kestrow.gyre\tx", 0)] // the game itself
    [InlineData(Header + "\n1\tA\ti\thttps://a.example.com\tx\textra\tcolumns", 1)]
    [InlineData(Header + "\n\n\n1\tA\ti\thttps://a.example.com\t\n\n", 1)] // blank lines and an empty last column
    public void The_list_keeps_only_rows_with_a_store_link_to_another_app(string text, int count)
    {
        Assert.Equal(count, Parse(text).Count);
    }

    [Fact]
    public void Fields_fill_in_column_order_and_line_ends_do_not_matter()
    {
        var rows = new[] { Row("tilefall", "https://t.example.com"), Row("orbitron", "https://o.example.com") };
        var lf = Parse(Header + "\n" + string.Join("\n", rows));
        var crlf = Parse(Header + "\r\n" + string.Join("\r\n", rows) + "\r\n");
        // A lone carriage return must split lines too, so the same two rows have to come out of
        // all three texts.
        var cr = Parse(Header + "\r" + string.Join("\r", rows));
        foreach (var list in new[] { lf, crlf, cr })
        {
            Assert.Equal(new[] { "tilefall", "orbitron" }, list.Select(a => a.id));
            Assert.Equal("App tilefall", list[0].name);
            Assert.Equal("apps/app_tilefall", list[0].icon);
            Assert.Equal("https://t.example.com", list[0].aaddres);
            Assert.Equal("https://apps.example.com/tilefall", list[0].iaddres);
        }
    }

    [Fact]
    public void Short_rows_are_reported_and_skipped_and_a_missing_list_is_empty()
    {
        var log = new GameLog();
        // The first row has four columns, without the last tab, and the second has all five. The
        // bad row costs one error line and does not stop the parsing of the row after it.
        var list = Parse(Header + "\n1\tA\ti\thttps://a.example.com\n" + Row("b", "https://b.example.com"), log);
        Assert.Equal(new[] { "b" }, list.Select(a => a.id));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("4 of the 5 columns"));
        Assert.Empty(new AppParseManager(null, Own).GetAppList());
        // An unknown own identifier skips nothing (every link "contains" the empty text).
        Assert.Single(new AppParseManager(new TextAsset("apps", Header + "\n" + Row("x", "https://x.example.com")), "").GetAppList());
    }

    /// <summary>A random source that returns the numbers it is given, in order.</summary>
    private sealed class ScriptedRandom : Random
    {
        /// <summary>
        /// Holds the scripted numbers still to be handed out. Each call to Next takes one from the
        /// front, so the script must follow the order in which the game draws.
        /// </summary>
        private readonly Queue<int> _next;
        public ScriptedRandom(params int[] next) => _next = new Queue<int>(next);
        /// <summary>
        /// Counts calls to the two-argument Next, including those made after the script has run
        /// out, so zero proves that this overload was not used.
        /// </summary>
        public int Draws { get; private set; }
        public override int Next(int minValue, int maxValue)
        {
            Draws++;
            // An exhausted script gives the lowest allowed value instead of throwing, so later
            // draws stay valid and predictable.
            if (_next.Count == 0) return minValue;
            var v = _next.Dequeue();
            // The upper bound is exclusive, as in Random.Next, so for a range of 0 to 4 a scripted
            // 3 passes and a 4 fails the test. Math.Max covers an empty range, where minValue
            // itself is the legal result.
            Assert.InRange(v, minValue, Math.Max(minValue, maxValue - 1));
            return v;
        }
    }

    /// <summary>
    /// Starts a game whose saved level is levelPlayed, with the scripted random source in place
    /// before the first frame. That frame lets the start-up decision happen, so the script's first
    /// numbers may be used up when this returns. The caller disposes the run.
    /// </summary>
    private static ServicesRun Start(int levelPlayed, ScriptedRandom random)
    {
        var store = ServicesRun.Store(("LEVEL_PLAYED", levelPlayed), ("LEVEL", levelPlayed));
        var run = new ServicesRun(store, host: h => h.Random = random);
        run.G.StepFrame();
        return run;
    }

    /// <summary>
    /// Looked up again at each use, because instance is static and each test starts a run of its
    /// own.
    /// </summary>
    private static RandomAppsManager Apps => RandomAppsManager.instance!;
    private static bool AreaShown => Apps.holder!.Owner.ActiveSelf;
    /// <summary>
    /// Gives null when no icon is active. SingleOrDefault throws when several are, so each use also
    /// checks that at most one icon is showing.
    /// </summary>
    private static string? ShownIcon => Apps.uiList.SingleOrDefault(b => b.Owner.ActiveSelf)?._info?.name;

    [Theory]
    [InlineData(1)]
    [InlineData(29)]
    public void Below_level_30_no_decision_is_ever_taken(int level)
    {
        // A draw of 0 is the one that shows an icon once the area is unlocked, so these zeros
        // would reveal any decision taken by mistake.
        var random = new ScriptedRandom(0, 0, 0, 0);
        using var run = Start(level, random);
        Assert.True(Apps.Locked);
        Assert.True(run.G.LogContains("Locked-True"));
        Apps.RandomShowCtrl();
        Apps.RandomShowCtrl();
        Assert.False(AreaShown);
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void A_shown_icon_stays_for_five_decisions_and_the_sixth_draws_again()
    {
        // Start: draw 0 shows the icon at 2; then five decisions keep it whatever they draw; the sixth (7) hides.
        var random = new ScriptedRandom(0, 2);
        // Level 30 is the first unlocked level; the test above covers 29.
        using var run = Start(30, random);
        Assert.False(Apps.Locked);
        Assert.True(run.G.LogContains("Locked-False"));
        Assert.Equal(new[] { "Pipburst", "Tilefall", "Orbitron", "Wordmoss" }, Apps.uiList.Select(b => b._info!.name));
        Assert.True(AreaShown);
        Assert.Equal("Orbitron", ShownIcon);
        Assert.Equal(5, Apps.keepNum);

        run.Play();
        // This counts as the first of the five kept decisions, taking keepNum from 5 to 4; the
        // loop below uses up the other four.
        run.G.Game.AnimationCameraGameOver(); // an outcome asks for a decision
        Assert.Equal(4, Apps.keepNum);
        for (int i = 0; i < 4; i++)
        {
            Apps.RandomShowCtrl();
            Assert.True(AreaShown);
            Assert.Equal("Orbitron", ShownIcon);
        }
        Assert.Equal(0, Apps.keepNum);
        // A decision that hides takes one number and one that shows takes two. So 7 hides, 3 hides
        // again, and 0 shows with 1 as the index of the icon. No keep count applies while the area
        // is hidden, so each of these calls draws.
        run.G.Host.Random = new ScriptedRandom(7, 3, 0, 1);
        Apps.RandomShowCtrl();
        Assert.False(AreaShown);
        Apps.RandomShowCtrl();
        Assert.False(AreaShown);
        Apps.RandomShowCtrl(); // 0 shows again, now the icon at 1
        Assert.Equal("Tilefall", ShownIcon);
    }

    [Fact]
    public void An_icon_shows_its_picture_and_name_and_a_tap_opens_its_page()
    {
        // The script shows the area with 0 and picks the icon at index 1, the one examined below.
        using var run = Start(40, new ScriptedRandom(0, 1));
        var shown = Apps.uiList[1];
        Assert.Equal("Tilefall", shown.text!.Value);
        Assert.Equal(run.G.Host.Resources.Load<Texture>("apps/app_tilefall"), shown.img!.Texture);
        // Without this check the comparison above would also pass if the picture were missing on
        // both sides, as null equals null.
        Assert.NotNull(shown.img.Texture);
        run.G.Click(shown.Owner.GetComponent<Button>()!);
        Assert.Equal(new[] { "https://play.example.com/store/apps/details?id=com.kestrow.tilefall" }, run.Links);
    }

    [Fact]
    public void The_icon_area_sits_small_in_the_bottom_left_corner_above_the_banner()
    {
        using var run = Start(40, new ScriptedRandom(0, 0));
        // Rectangles are read from the last layout pass, so one is run before measuring.
        run.G.Host.Ui.Layout();
        var (min, max) = Apps.holder!.Owner.RectTransform!.WorldRect();
        // Scales the banner limit to the window height: at a height of 640 the unit is 0.5, and
        // the area's bottom edge must lie above 50.
        float unit = run.G.Height / 1280f;
        Assert.True(max.X < run.G.Width * 0.25f, $"right edge {max.X}");
        Assert.True(min.Y > 100 * unit, $"bottom edge {min.Y}");
        Assert.True(max.Y < run.G.Height * 0.3f, $"top edge {max.Y}");
    }

    [Fact]
    public void The_page_is_closed_at_launch_even_if_left_open_and_its_button_sends_one_event_per_press()
    {
        using var run = new ServicesRun();
        var page = PipburstPage.instance!;
        // Leaves the page's UI active before this test steps any frame, to show that the launch
        // itself closes it.
        page.MainUI!.SetActive(true);
        run.G.StepSeconds(0.5);
        Assert.False(page.IsWindowOpen);

        run.Play();
        run.G.Click(run.G.Canvas.buttonPipburst!);
        run.G.StepSeconds(0.5);
        Assert.True(page.IsWindowOpen);
        // Found by object name, so renaming Panel or Download in the scene breaks this lookup.
        var download = page.MainUI.Transform.Find("Panel")!.Find("Download")!.Owner.GetComponent<Button>()!;
        run.G.Click(download);
        run.G.Click(download);
        // Filters by name, so other events in the journal do not disturb the count. Two presses in
        // a row must give two events and two opened links, with none merged.
        Assert.Equal(2, run.Journal.EventNames().Count(n => n == PipburstPage.EventName));
        Assert.Equal(new[] { page.Link, page.Link }, run.Links);
        Assert.Equal("https://play.example.com/store/apps/details?id=com.kestrow.pipburst", page.Link);

        run.G.PressKey(Key.Escape);
        run.G.StepSeconds(0.5);
        Assert.False(page.IsWindowOpen);
    }

    [Fact]
    public void The_badge_pulses_only_after_a_won_level_and_a_lost_level_stops_it()
    {
        using var run = new ServicesRun();
        run.Play();
        var badge = Pipburst.instance!.Transform;
        // Steps the given time at 60 frames a second and returns the largest X scale seen, so
        // Max(2) looks at 120 frames.
        float Max(double seconds)
        {
            float m = 0;
            for (int i = 0; i < seconds * 60; i++) { run.G.StepFrame(); m = MathF.Max(m, badge.LocalScale.X); }
            return m;
        }
        Assert.Equal(1f, Max(2));

        Pipburst.instance.AniSmall();
        // The peak must come close to 1.2 without passing it. The lower bound leaves room for
        // frames that fall just beside the top of the pulse.
        Assert.InRange(Max(1.6), 1.19f, 1.2f);
        Assert.Equal(1f, badge.LocalScale.Z);

        run.G.Game.AnimationCameraGameOver();
        var frozen = badge.LocalScale;
        // A badge still growing would raise the maximum above the frozen scale, and one reset to a
        // smaller size at once would lower it.
        Assert.Equal(frozen.X, Max(3));
    }
}
