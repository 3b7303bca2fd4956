/*
 * Plays the real game through a harness and checks the six missions: their saved counters, the
 * goals they climb and the rows that show them. A test may seed a preference store first, since
 * the counters are read from it, and then starts the game and reaches the manager through its
 * static instance. Wins, losses and direct calls move the counters, while opening the window or
 * setting a number refreshes the rows. The assertions compare the stored counters with the goal,
 * text, bar and picture of a row, which can lag behind them by a refresh.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;

namespace Gyre.Tests.Missions;

public class MissionTests
{
    /// <summary>
    /// Steps one second before returning, so the manager has started and its rows exist when a test
    /// first reads them. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Start(MemoryPreferenceStore? store = null)
    {
        var g = new GameHarness(store ?? new MemoryPreferenceStore());
        g.StepSeconds(1);
        return g;
    }

    /// <summary>
    /// Seeds the counters of one mission in a fresh store. Pass it to Start, so that the game
    /// begins with these values.
    /// </summary>
    private static MemoryPreferenceStore Saved(int mission, int balance, int rewardLevel, int level)
    {
        var s = new MemoryPreferenceStore();
        Set(s, mission, balance, rewardLevel, level);
        return s;
    }

    /// <summary>
    /// Writes the three counters under the keys the game uses: a prefix followed by the zero-based
    /// mission number. Called on the store of a running game, it changes the counters behind the
    /// manager's back, and the rows follow at the next refresh.
    /// </summary>
    private static void Set(PreferenceStore s, int mission, int balance, int rewardLevel, int level)
    {
        s.SetInt("missionNum" + mission, balance);
        s.SetInt("missionRLv" + mission, rewardLevel);
        s.SetInt("missionLv" + mission, level);
    }

    /// <summary>
    /// Read anew on each use, because the instance belongs to the running game. It is valid only
    /// after Start.
    /// </summary>
    private static MissionManager M => MissionManager.Instance!;
    private static MissionItem Row(int i) => M.MissionList[i];
    private static float Bar(int i) => Row(i).Bar!.GetComponent<Slider>()!.Value;
    private static (int Balance, int RewardLevel, int Level) Counters(int i) =>
        (MissionData.GetBalance(i), MissionData.GetRewardLevel(i), MissionData.GetLevel(i));

    /// <summary>What the success sequence records for a won level.</summary>
    private static void Win(GameHarness g, int level)
    {
        // The level number has to be set before the pass is recorded, since the pass takes no
        // argument and the top-level missions store this number as their balance.
        g.Game.GameDataNum = level;
        g.Game.GameData_pass();
    }

    [Fact]
    public void Six_rows_are_made_from_the_template_when_the_manager_starts()
    {
        using var g = Start();
        Assert.Equal(6, M.MissionList.Count);
        Assert.All(M.MissionList, r =>
        {
            Assert.Equal(MissionsSceneBuilder.RowTemplateName, r.Name);
            Assert.Same(M.MissionListObj!.Transform, r.Transform.Parent);
            Assert.Equal(System.Numerics.Vector3.One, r.Transform.LocalScale);
        });
        Assert.False(M.pointAni!.ActiveSelf);
        Assert.False(M.IsWindowOpen);
    }

    [Fact]
    public void Winning_level_ten_reaches_the_first_goal_and_the_window_then_shows_the_next()
    {
        using var g = Start();
        g.PressPlay();
        Win(g, 10);

        // One win moves two kinds of counter: missions 0 and 1 take the level number, 10, while
        // mission 3 counts wins and goes to 1. Only mission 0 has reached a goal.
        Assert.Equal((10, 1, 1), Counters(0));
        Assert.Equal((10, 0, 0), Counters(1));
        Assert.Equal((1, 0, 0), Counters(3));
        Assert.True(M.pointAni!.ActiveSelf);
        Assert.Equal(10, Row(0).MTag); // the row still shows the goal it reached
        Assert.Equal("Reach level 10", Row(0).missionLable!.Value);

        g.Click(g.Canvas.buttonMission!);
        g.StepSeconds(0.5);
        Assert.True(M.IsWindowOpen);
        Assert.True(UIManager.instance!.isAnyUIShow());
        Assert.Equal(25, Row(0).MTag);
        Assert.Equal("Reach level 25", Row(0).missionLable!.Value);
        Assert.Equal("10", Row(0).missionNumLable!.Value);
        // The bar is the balance over the goal now shown: 10 / 25 = 0.4.
        Assert.Equal(0.4f, Bar(0), 4);
        Assert.Same(Row(0).icon1, Row(0).missionIcon!.Sprite);
        Assert.Equal("Win 50 levels", Row(3).missionLable!.Value);
        // One win out of 50 gives 1 / 50 = 0.02.
        Assert.Equal(0.02f, Bar(3), 4);

        g.PressKey(Key.Escape);
        // Gives the window time to finish closing before its state is read.
        g.StepSeconds(0.6);
        Assert.False(M.IsWindowOpen);
        Assert.False(M.pointAni.ActiveSelf);
    }

    [Fact]
    public void The_highest_level_won_only_grows_and_wins_and_losses_count_one_each()
    {
        using var g = Start();
        Win(g, 12);
        Win(g, 5);
        g.Game.GameData_fail();
        M.AddMissionNum(5);
        // The first three balances keep 12 after the win at level 5. The two wins, the loss and
        // the direct call then give 2, 1 and 1.
        Assert.Equal([12, 12, 12, 2, 1, 1], Enumerable.Range(0, 6).Select(MissionData.GetBalance));
    }

    [Fact]
    public void A_balance_past_several_goals_advances_one_goal_per_refresh()
    {
        using var g = Start();
        var seen = new List<(int Goal, int RewardLevel)>();
        // A balance of 60 passes 10, 25 and 50 at once, yet the win itself climbs only the first
        // goal. Each later opening climbs one more, until 75 is out of reach and the reward level
        // stays at 3.
        Win(g, 60);
        seen.Add((Row(0).MTag, MissionData.GetRewardLevel(0)));
        for (int i = 0; i < 3; i++)
        {
            M.UIShow();
            seen.Add((Row(0).MTag, MissionData.GetRewardLevel(0)));
        }
        Assert.Equal([(10, 1), (25, 2), (50, 3), (75, 3)], seen);
        // 60 / 75 = 0.8.
        Assert.Equal(0.8f, Bar(0), 4);
        Assert.Same(Row(0).icon2, Row(0).missionIcon!.Sprite);
    }

    [Fact]
    public void The_third_goal_of_the_top_mission_is_thirty_thousand()
    {
        // Starts two goals up the ladder, so that the third goal is the one on show.
        using var g = Start(Saved(2, 2500, 2, 2));
        M.UIShow();
        Assert.Equal(30000, Row(2).MTag);
        Assert.Equal(2500 / 30000f, Bar(2), 5);

        // One below the goal must leave both level counters at 2, which pins the boundary: the
        // goal is reached at exactly 30000.
        Win(g, 29999);
        Assert.Equal((29999, 2, 2), Counters(2));
        Win(g, 30000);
        Assert.Equal((30000, 3, 3), Counters(2));
        M.SetMissionNum(2, 0); // a refresh: 4000 is passed already
        Assert.Equal((4000, 4, 4), (Row(2).MTag, MissionData.GetRewardLevel(2), MissionData.GetLevel(2)));
        // The last step differs from the others: the level goes from 4 to 5 but the reward level
        // stays at 4. The row keeps showing 5000, the last goal.
        M.SetMissionNum(2, 0);
        Assert.Equal((5000, 4, 5), (Row(2).MTag, MissionData.GetRewardLevel(2), MissionData.GetLevel(2)));
        Assert.False(M.pointAni!.ActiveSelf); // the last goal lights nothing
        M.UIShow();
        Assert.Same(Row(2).icon3, Row(2).missionIcon!.Sprite);
        Assert.Equal((30000, 4, 5), Counters(2));
    }

    [Fact]
    public void A_finished_mission_shows_its_last_goal_and_turns_the_marker_off()
    {
        // Level 5 with reward level 4 is the finished state, the same pair the top mission ends on
        // in the test above.
        using var g = Start(Saved(5, 95, 4, 5));
        // Lights the marker through mission 0, so that the refresh of the finished mission has
        // something to turn off.
        Win(g, 10);
        Assert.True(M.pointAni!.ActiveSelf);

        M.AddMissionNum(5);
        Assert.False(M.pointAni.ActiveSelf);
        Assert.Equal(90, Row(5).MTag);
        // The count still grows past the last goal, from 95 to 96, while the goal stays at 90 and
        // the level counters do not move.
        Assert.Equal("96", Row(5).missionNumLable!.Value);
        Assert.Same(Row(5).icon3, Row(5).missionIcon!.Sprite);
        Assert.Equal((96, 4, 5), Counters(5));
    }

    [Fact]
    public void Levels_three_and_four_keep_the_picture_the_row_already_shows()
    {
        var store = Saved(3, 0, 3, 3);
        Set(store, 4, 0, 4, 4);
        using var g = Start(store);
        var template = Row(3).missionIcon!.Sprite;
        // Without this check the comparisons below would also pass if every picture were null.
        Assert.NotNull(template);

        M.UIShow();
        Assert.Same(template, Row(3).missionIcon!.Sprite);
        Assert.Same(template, Row(4).missionIcon!.Sprite);
        // Row 0 is at level 0 and does get a picture of its own, so the refresh did run.
        Assert.Same(Row(0).icon1, Row(0).missionIcon!.Sprite);

        // A picture the game does not know shows that the row is left alone, and not given the
        // template's picture again.
        var marked = new Texture("marked", 1, 1);
        Row(4).missionIcon!.Sprite = marked;
        M.UIShow();
        Assert.Same(marked, Row(4).missionIcon!.Sprite);
    }

    [Fact]
    public void Descriptions_follow_a_language_change_at_once_without_moving_the_counters()
    {
        using var g = Start();
        Win(g, 3);
        M.UIShow();
        Assert.Equal("Reach level 10", Row(0).missionLable!.Value);
        var before = Counters(0);

        // The open window is rewritten in the new language, and so is a later opening.
        TransManager.instance!.Changelanguage("Arabic");
        Assert.Equal(VoxLocalization.GetFormatedValueOf("Mission01", 10), Row(0).missionLable!.Value);
        // Guards against a lookup that falls back to English, which would satisfy the line above
        // without any translation.
        Assert.NotEqual("Reach level 10", Row(0).missionLable!.Value);
        Assert.Equal(before, Counters(0));
        M.UIHide();
        TransManager.instance!.Changelanguage("French");
        M.UIShow();
        // Text keys count from one and rows from zero, so row 4 uses Mission05. Its first goal is
        // 100.
        Assert.Equal(VoxLocalization.GetFormatedValueOf("Mission05", 100), Row(4).missionLable!.Value);
    }

    [Fact]
    public void In_Arabic_a_row_runs_right_to_left_and_its_bar_fills_from_the_right_and_back_again_in_English()
    {
        using var g = Start();
        // Half of the first goal, 5 of 10, leaves the bar partly filled, so the side it fills from
        // can be measured.
        M.SetMissionNum(0, 5);
        M.UIShow();
        g.StepSeconds(1);
        // The horizontal middle of a named part of row 0 in world units. Comparing middles gives
        // the order of the parts whatever their widths.
        float Mid(string part) { var (min, max) = Row(0).Owner.Transform.Find(part)!.Owner.RectTransform!.WorldRect(); return (min.X + max.X) / 2; }
        (float Left, float Right) Fill() { var (min, max) = Row(0).Owner.Transform.Find("Bar")!.Find("Fill")!.Owner.RectTransform!.WorldRect(); return (min.X, max.X); }
        (float Left, float Right) Bar() { var (min, max) = Row(0).Owner.Transform.Find("Bar")!.Owner.RectTransform!.WorldRect(); return (min.X, max.X); }
        Assert.True(Mid("Icon") < Mid("Description") && Mid("Description") < Mid("Count"));
        Assert.Equal(Bar().Left, Fill().Left, 1);
        Assert.True(Fill().Right < Bar().Right - 1, "the bar is full: the direction cannot be seen");

        // Arabic comes twice, with English between, so that mirroring is checked in both
        // directions and a second switch cannot add to the first.
        foreach (var (language, rtl) in new[] { ("Arabic", true), ("English", false), ("Arabic", true) })
        {
            TransManager.instance!.Changelanguage(language);
            g.StepFrame();
            var what = $"in {language}";
            Assert.Equal(rtl, Mid("Icon") > Mid("Description") && Mid("Description") > Mid("Count"));
            // The fill must touch the edge it starts from: the right edge of the bar in Arabic,
            // the left one in English, to one decimal place.
            Assert.Equal(rtl ? Bar().Right : Bar().Left, rtl ? Fill().Right : Fill().Left, 1);
            Assert.Equal(rtl ? TextAlign.MiddleRight : TextAlign.MiddleLeft, Row(0).missionLable!.Alignment);
            Assert.True(Fill().Right - Fill().Left < Bar().Right - Bar().Left - 1, what + ": the fill lost its length");
        }
    }

    [Fact]
    public void Balances_are_saved_at_once_and_levels_with_the_next_save()
    {
        using var g = Start();
        int saves = g.Prefs.SaveCount;
        M.AddMissionNum(4);
        Assert.Equal(saves + 1, g.Prefs.SaveCount);
        Set(g.Prefs, 4, 100, 0, 0);
        // The count is taken again after the direct writes, so only what the manager does next is
        // measured.
        saves = g.Prefs.SaveCount;
        // Passing 0 leaves the balance at 100, as the counters show. The new levels can be read
        // from the store at once although no save was made.
        M.SetMissionNum(4, 0); // reaches 100: only the ladder moves
        Assert.Equal((100, 1, 1), Counters(4));
        Assert.Equal(saves, g.Prefs.SaveCount);
    }

    [Fact]
    public void Bad_mission_numbers_and_damaged_counters_never_stop_the_game()
    {
        // Damages mission 1 with a negative balance, a negative level and a reward level beyond
        // the ladder.
        using var g = Start(Saved(1, -5, 9, -3));
        // Valid numbers run from 0 to 5, so 6 and -1 lie just outside on either side. Each call
        // must log one error and throw nothing.
        M.AddMissionNum(6);
        M.SetMissionNum(-1, 10);
        Assert.Equal(2, g.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Mission ", StringComparison.Ordinal)));
        M.UIShow();
        Assert.Equal(900, Row(1).MTag);
        // A balance of -5 shows as an empty bar, not as a negative value.
        Assert.Equal(0, Bar(1));
        Assert.Equal(0, g.Host.ExceptionCount);
    }
}
