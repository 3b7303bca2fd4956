/*
 * Proves that the levels can be won by letting a bot play them through the real game on a 720 by
 * 1280 screen. One test runs a whole campaign; the others seed the level in the store and
 * alternate between letting the bot think and stepping one frame. Each loop has a frame limit, so
 * a bot that gets stuck fails an assertion instead of hanging the run.
 */
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Proof;

public class BotTests
{
    [Fact]
    public void The_bot_wins_every_generated_level_within_a_few_attempts()
    {
        using var g = new GameHarness(new MemoryPreferenceStore(), 720, 1280);
        using var run = new BotCampaign(g);
        var outcomes = run.Play(1, SetLevelDataList.maxLevel, maxAttempts: 3);

        Assert.Equal(SetLevelDataList.maxLevel, outcomes.Count);
        var lost = outcomes.Where(o => !o.Won).Select(o => o.Level).ToList();
        Assert.True(lost.Count == 0, "levels the bot could not win: " + string.Join(", ", lost));
        Assert.Equal(0, run.Bot.ModelMisses);
        Assert.Equal(0, g.Host.ExceptionCount);
        // Every dot of every level went up through a tap on the play field.
        int dots = outcomes.Sum(o => new SetLevelDataList(o.Level).numberDotsToCreate);
        // Each dot needs at least one tap. Every attempt after the first may add up to 15 more:
        // with two retries in all, the limit is the dots plus 30.
        Assert.InRange(run.Bot.Taps, dots, dots + 15 * outcomes.Sum(o => o.Attempts - 1));
        // Winning a level stores the next one, so the last win leaves the number one past the end.
        Assert.Equal(SetLevelDataList.maxLevel + 1, g.Prefs.GetInt("LEVEL"));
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
        // The game runs without the bot first, so the bot has to work out the state of the level
        // from what it finds.
        g.StepSeconds(joinAfter);
        var bot = new Bot(g.Host);
        bool won = false;
        GameManager.OnSuccessStart += Won;
        try
        {
            // Gives up after 7200 frames, and stops early on a win or a game over.
            for (int i = 0; i < 60 * 120 && !won && !g.Game.isGameOver; i++)
            {
                bot.Think();
                g.StepFrame();
            }
        }
        finally { GameManager.OnSuccessStart -= Won; }
        // The event is static, so a handler left on it would outlive this test; the finally block
        // above removes it even when a frame throws.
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
        // Reaching 17 from 15 takes two wins, so the bot carried on after the prompt.
        Assert.Equal(17, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.Equal(1, g.Prefs.GetInt("AutoShowRate"));
        Assert.False(g.Get<Brindle.CommonToolComponents.RateUsManger>()!.IsWindowOpen);
    }
}
