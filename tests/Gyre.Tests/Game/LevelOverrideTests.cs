/*
 * Feeds tab-separated override text to a LevelEdit placed beside a LevelManager, then compares the
 * parsed rows, the level table and the log. Run builds the scene, steps one frame so the text is
 * read and applied, and returns what the tests inspect. The first line of the text is a header,
 * and the last row is parsed but not applied.
 */
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Engine.Testing;

namespace Gyre.Tests.Game;

public class LevelOverrideTests
{
    private static (HeadlessHost Host, LevelEdit Edit, List<SetLevelDataList> Table) Run(string text, bool print = false, bool apply = true)
    {
        var h = TestHosts.Headless();
        LevelEdit edit = null!;
        h.Host.RegisterScene("t", s =>
        {
            // The components are added and the fields set inside the scene callback, before the
            // frame that is stepped below.
            var o = s.Add(new SceneObject("Levels"));
            o.AddComponent<LevelManager>();
            edit = o.AddComponent<LevelEdit>();
            edit.DataText = new TextAsset("override", text);
            edit.DoPrint = print;
            edit.DoReset = apply;
        });
        h.Host.LoadSceneNow("t");
        h.StepFrame();
        return (h, edit, LevelManager.self!.levels);
    }

    /// <summary>
    /// Level number, dots to fire and dots on the circle of the first record when no override
    /// touches it.
    /// </summary>
    private static readonly int[] Generated1 = { 1, 3, 0 };

    [Fact]
    public void Three_crlf_rows_change_records_one_and_two_only()
    {
        var (_, edit, table) = Run("level\tfire\tcircle\r\n7\t5\t1\r\n8\t6\t2\r\n9\t7\t3\r\n");
        Assert.Equal(3, edit.EditLevelDatas.Count);
        Assert.Equal((7, 5, 1), (table[0].levelNumber, table[0].numberDotsToCreate, table[0].numberDotsOnCircle));
        Assert.Equal((8, 6, 2), (table[1].levelNumber, table[1].numberDotsToCreate, table[1].numberDotsOnCircle));
        // Row three is among the parsed rows, yet record three keeps its generated values: the
        // last row is left out when applying.
        Assert.Equal((3, 5, 4), (table[2].levelNumber, table[2].numberDotsToCreate, table[2].numberDotsOnCircle));
        Assert.Equal(1.0f, table[0].lineRadius);
    }

    [Theory]
    [InlineData("header only, no line break")]
    [InlineData("")]
    public void A_text_without_rows_changes_nothing(string text)
    {
        var (_, edit, table) = Run(text);
        Assert.Empty(edit.EditLevelDatas);
        Assert.Equal(Generated1, new[] { table[0].levelNumber, table[0].numberDotsToCreate, table[0].numberDotsOnCircle });
    }

    [Fact]
    public void A_blank_line_is_skipped_without_shifting_rows()
    {
        var (_, _, table) = Run("h\n7\t5\t1\n\n8\t6\t2\n9\t9\t9");
        Assert.Equal(7, table[0].levelNumber);
        Assert.Equal(8, table[1].levelNumber);
        Assert.Equal(3, table[2].levelNumber);
    }

    /// <summary>
    /// The bad row is the second of three, so a valid row stands before it. 20 + 11 = 31 is just
    /// over the limit of 30. Two values of 2147483647 would wrap to -2 in a 32-bit sum and slip
    /// under that limit, so the check has to hold for overflowing sums.
    /// </summary>
    [Theory]
    [InlineData("h\n7\t5\t1\n8\t6\n9\t7\t3", "fewer than three fields")]
    [InlineData("h\n7\t5\t1\n8\tsix\t2\n9\t7\t3", "is not an integer")]
    [InlineData("h\n7\t5\t1\n8\t-1\t2\n9\t7\t3", "must not be negative")]
    [InlineData("h\n7\t5\t1\n8\t0\t4\n9\t7\t3", "at least one dot to fire")]
    [InlineData("h\n7\t5\t1\n8\t20\t11\n9\t7\t3", "more than 30 dots")]
    [InlineData("h\n7\t5\t1\n8\t2147483647\t2147483647\n9\t7\t3", "more than 30 dots")]
    public void A_malformed_row_is_logged_and_nothing_is_applied(string text, string reason)
    {
        var (h, edit, table) = Run(text);
        Assert.Single(edit.EditLevelDatas); // the row before the bad one stays parsed
        Assert.Equal(1, table[0].levelNumber);
        var err = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(reason, err.Message);
    }

    [Fact]
    public void More_rows_than_records_applies_what_fits_and_logs_the_first_row_without_a_record()
    {
        // Row i carries number i + 10, so record 1200 ends up with 1210. Row 1201 is the first
        // without a record, and only that one is logged.
        var rows = string.Join("\n", Enumerable.Range(1, 1202).Select(i => $"{i + 10}\t3\t0"));
        var (h, _, table) = Run("h\n" + rows);
        Assert.Equal(1210, table[1199].levelNumber);
        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("row 1201 has no level record"));
    }

    [Fact]
    public void The_print_shows_the_table_as_loaded_before_the_override()
    {
        var (h, _, table) = Run("h\n7\t5\t1\n8\t6\t2", print: true);
        var lines = h.Log.Entries.Select(e => e.Message).ToList();
        int dash = lines.IndexOf("--------------------------");
        Assert.StartsWith("levelNumber 1 2 3 ", lines[dash + 1]);
        Assert.StartsWith("numberDotsToCreate 3 4 5 6 11 ", lines[dash + 2]);
        Assert.StartsWith("numberDotsOnCircle 0 2 4 5 4 ", lines[dash + 3]);
        Assert.EndsWith(" 1200", lines[dash + 1]);
        // The printed table starts with level 1 while the record now holds 7, so printing came
        // first and the override still took effect.
        Assert.Equal(7, table[0].levelNumber);
    }
}
