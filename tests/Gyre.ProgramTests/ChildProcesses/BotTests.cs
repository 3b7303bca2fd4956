using System.Globalization;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Autoplay;
using Kestrow.Gyre.Testing;

namespace Gyre.ProgramTests.ChildProcesses;

[Collection(InProcessGame.Collection)]
public class BotTests
{
    /// <summary>
    /// Every generated level, at 9:16, each in at most three attempts. The levels are shared out between
    /// child processes (one game per process), which play them from the intro menu's Play onwards.
    /// </summary>
    [Fact]
    public void The_bot_wins_every_generated_level_within_a_few_attempts()
    {
        int max = SetLevelDataList.maxLevel;
        int parts = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var ranges = Enumerable.Range(0, parts).Select(p => (First: 1 + p * max / parts, Last: (p + 1) * max / parts)).ToList();
        var outputs = ranges.AsParallel().WithDegreeOfParallelism(parts)
            .Select(r => ChildProcess.Run(ChildProgram.BotRunCommand, r.First.ToString(CultureInfo.InvariantCulture), r.Last.ToString(CultureInfo.InvariantCulture)))
            .ToList();

        var levels = new List<(int Level, bool Won, int Attempts)>();
        for (int p = 0; p < parts; p++)
        {
            var lines = outputs[p].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var l in lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)))
            {
                var f = l.Split(' ');
                levels.Add((int.Parse(f[1], CultureInfo.InvariantCulture), f[2] == "won", int.Parse(f[3], CultureInfo.InvariantCulture)));
            }
            var totals = lines.Single(l => l.StartsWith("taps ", StringComparison.Ordinal)).Split(' ');
            Assert.Equal("0", totals[3]); // the bot's model of the ring never failed it
            Assert.Equal("0", totals[5]); // no exception in the game
            Assert.Equal((ranges[p].Last + 1).ToString(CultureInfo.InvariantCulture), totals[7]);
            int dots = Enumerable.Range(ranges[p].First, ranges[p].Last - ranges[p].First + 1).Sum(l => new SetLevelDataList(l).numberDotsToCreate);
            // Every dot of every level went up through a tap on the play field.
            Assert.True(int.Parse(totals[1], CultureInfo.InvariantCulture) >= dots, outputs[p]);
        }
        Assert.Equal(Enumerable.Range(1, max), levels.Select(x => x.Level).OrderBy(x => x));
        var lost = levels.Where(x => !x.Won).Select(x => x.Level).ToList();
        Assert.True(lost.Count == 0, "levels the bot could not win: " + string.Join(", ", lost));
    }

    [Theory]
    [InlineData(5, 2.0)]   // joins in the first sweep
    [InlineData(17, 9.5)]  // joins late in a turn of a slow-starting curve
    [InlineData(33, 4.0)]  // a flashing turn
    public void A_bot_that_joins_in_the_middle_of_a_level_finds_its_feet_and_wins_it(int level, double joinAfter)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", level);
        store.SetInt("LEVEL_PLAYED", level);
        using var g = new GameHarness(store, 720, 1280);
        g.PressPlay();
        g.StepSeconds(joinAfter);
        var bot = new Bot(g.Host);
        bool won = false;
        GameManager.OnSuccessStart += Won;
        try
        {
            for (int i = 0; i < 60 * 120 && !won && !g.Game.isGameOver; i++)
            {
                bot.Think();
                g.StepFrame();
            }
        }
        finally { GameManager.OnSuccessStart -= Won; }
        Assert.True(won, $"level {level} not won; synced: {bot.Synced}, taps: {bot.Taps}");
        Assert.Equal(0, bot.ModelMisses);

        void Won() => won = true;
    }

    [Fact]
    public void The_bot_starts_play_from_the_intro_menu_and_closes_windows_in_its_way()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", 15);
        store.SetInt("LEVEL_PLAYED", 15);
        using var g = new GameHarness(store, 720, 1280);
        var bot = new Bot(g.Host) { PressPlay = true, CloseWindows = true };
        // Winning level 15 opens the rate prompt by itself; the bot closes it and plays on.
        for (int i = 0; i < 60 * 200 && g.Prefs.GetInt("LEVEL_PLAYED") < 17; i++)
        {
            bot.Think();
            g.StepFrame();
        }
        Assert.Equal(17, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.Equal(1, g.Prefs.GetInt("AutoShowRate"));
        Assert.False(g.Get<Brindle.CommonToolComponents.RateUsManger>()!.IsWindowOpen);
    }

    [Fact]
    public void The_bot_starts_play_even_with_the_focus_ring_on_another_intro_button()
    {
        using var g = new GameHarness(width: 720, height: 1280);
        g.StepSeconds(1);
        // A keyboard player's Down and Right leave the ring on the sound switch, where Enter would press it.
        g.PressKey(Key.Down);
        g.PressKey(Key.Right);
        Assert.Equal("ButtonSound", g.Navigator.Focus?.Owner.Name);
        var bot = new Bot(g.Host) { PressPlay = true };
        for (int i = 0; i < 60 * 3; i++)
        {
            bot.Think();
            g.StepFrame();
        }
        Assert.False(g.Intro.UI!.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt(Constant.SOUND_ON, 1));
    }
}
