/*
 * Pins down the values that SetLevelDataList computes from a level number alone, and how played
 * levels beyond the 1200-record table are folded back into it. Most checks need no scene. The last
 * test does, because constructing a record above 1200 also writes the stored progress and opens a
 * link, so a GameHarness must exist first.
 */
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

public class LevelRecordTests
{
    /// <summary>
    /// The curve equals the level in the rows up to 12, is 26 for 23 and 24, 0 for 36 to 38, and
    /// restarts at 1 for 39; 600 and 601 expect their remainders by 38. The loop type changes from
    /// 2 to 1 between 600 and 601.
    /// </summary>
    [Theory]
    // level, toFire, onCircle, radius, delay, curve, loopType
    [InlineData(1, 3, 0, 1.0f, 9f, 1, 2)]
    [InlineData(2, 4, 2, 1.0f, 12f, 2, 2)]
    [InlineData(3, 5, 4, 1.0f, 10f, 3, 2)]
    [InlineData(4, 6, 5, 1.0f, 11f, 4, 2)]
    [InlineData(5, 11, 4, 1.0f, 8f, 5, 2)]
    [InlineData(9, 15, 0, 0.6f, 10f, 9, 2)]
    [InlineData(12, 8, 7, 0.7f, 10f, 12, 2)]
    [InlineData(23, 9, 6, 0.7f, 6f, 26, 2)]
    [InlineData(24, 10, 5, 0.5f, 8f, 26, 2)]
    [InlineData(36, 12, 3, 0.8f, 10f, 0, 2)]
    [InlineData(37, 13, 2, 0.8f, 9f, 0, 2)]
    [InlineData(38, 14, 1, 0.7f, 12f, 0, 2)]
    [InlineData(39, 15, 0, 0.5f, 10f, 1, 2)]
    [InlineData(600, 6, 9, 0.9f, 10f, 30, 2)]
    [InlineData(601, 7, 8, 0.9f, 9f, 31, 1)]
    public void Generator_builds_the_expected_record(int level, int toFire, int onCircle, float radius, float delay, int curve, int loop)
    {
        var r = new SetLevelDataList(level);
        Assert.Equal(level, r.levelNumber);
        Assert.Equal(toFire, r.numberDotsToCreate);
        Assert.Equal(onCircle, r.numberDotsOnCircle);
        Assert.Equal(radius, r.lineRadius, 5);
        Assert.Equal(delay, r.rotateDelay);
        Assert.Equal(curve, r.rotateEase);
        Assert.Equal(loop, r.rotateLoopType);
        Assert.False(r.rotateRight);
    }

    [Fact]
    public void No_record_of_the_table_uses_an_elastic_or_reserved_curve_and_the_counts_add_up()
    {
        foreach (var r in LevelManager.BuildTable(""))
        {
            Assert.DoesNotContain(r.rotateEase, new[] { 23, 24, 25, 36, 37 });
            // Levels 1 to 4 are left out because their totals are smaller: 3, 6, 9 and 11.
            if (r.levelNumber >= 5) Assert.Equal(15, r.numberDotsToCreate + r.numberDotsOnCircle);
        }
    }

    /// <summary>
    /// Up to 1200 a level is its own record. The larger cases agree with (played - 1100) % 1000:
    /// 1500 gives 400, 2200 gives 100, and int.MaxValue must not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1200, 1200)]
    [InlineData(1201, 101)]
    [InlineData(1500, 400)]
    [InlineData(2200, 100)]
    [InlineData(2201, 101)]
    [InlineData(int.MaxValue, 547)]
    public void Played_levels_map_onto_the_table(int played, int record)
    {
        Assert.Equal(record, SetLevelDataList.MapToRecord(played));
    }

    [Fact]
    public void ToString_lists_every_field_in_its_format()
    {
        Assert.Equal(
            "levelNumber = 1 - numberDotsToCreate = 3 - numberDotsOnCircle = 0 - lineRadius = 1 - rotateDelay = 9 - rotateVector = (0.00, 0.00, -1.00) - rotateEase Linear - rotateLoopType = Incremental",
            new SetLevelDataList(1).ToString());
        Assert.Contains("lineRadius = 0.7 - rotateDelay = 6", new SetLevelDataList(23).ToString());
        Assert.Contains("rotateEase InBack - rotateLoopType = Incremental", new SetLevelDataList(23).ToString());
    }

    [Theory]
    [InlineData(1200, false)]
    [InlineData(1201, true)]
    [InlineData(5000, true)]
    public void A_record_built_above_the_table_brings_progress_back_to_its_end_and_opens_the_more_games_page(int level, bool beyond)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", 3000);
        store.SetInt("LEVEL_PLAYED", 2999);
        using var g = new GameHarness(store);
        string more = LevelManager.self!.moreGamesLink;
        Assert.NotEqual("", more);
        // The constructor itself causes the effects checked below. Stored progress starts at 3000
        // and 2999, so level 1200 must leave both untouched while 1201 pulls both down to 1200.
        var r = new SetLevelDataList(level);
        Assert.Equal(level, r.levelNumber); // the record is still made in full
        Assert.Equal(level % 10 + 6, r.numberDotsToCreate);
        Assert.Equal(more, r.moreLink);
        Assert.Equal(beyond ? (1200, 1200) : (3000, 2999), (g.Prefs.GetInt("LEVEL"), g.Prefs.GetInt("LEVEL_PLAYED")));
        Assert.Equal(beyond ? new[] { more } : [], g.LinksOpened);
    }
}
