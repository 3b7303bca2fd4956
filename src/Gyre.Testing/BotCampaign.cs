using System.Globalization;
using Kestrow.Gyre.Autoplay;

namespace Kestrow.Gyre.Testing;

/// <summary>How one level went for the bot.</summary>
public readonly record struct LevelOutcome(int Level, int Attempts, bool Won, double Seconds);

/// <summary>
/// Lets a <see cref="Bot"/> play a run of levels in order on a harness, the way a player would: a won
/// level slides on to the next, a lost one is replayed. A level still lost after the allowed attempts
/// is left behind (the next level is started from the main screen controller) and reported as lost.
/// </summary>
public sealed class BotCampaign : IDisposable
{
    private readonly GameHarness _g;
    private bool _won, _failed;
    private int _built = -1;

    public BotCampaign(GameHarness g, Bot? bot = null)
    {
        _g = g;
        Bot = bot ?? new Bot(g.Host) { CloseWindows = true };
        GameManager.OnSuccessStart += Won;
        GameManager.OnFailStart += Failed;
        CanvasManager.OnCreateGame += Built;
    }

    public Bot Bot { get; }
    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Runs after every frame (checks of a soak, time faults…).</summary>
    public Action? AfterFrame { get; set; }

    private void Won() => _won = true;
    private void Failed() => _failed = true;
    private void Built(int level) => _built = level;

    /// <summary>Plays levels <paramref name="first"/> to <paramref name="last"/>; each may take up to <paramref name="maxAttempts"/> tries.</summary>
    public List<LevelOutcome> Play(int first, int last, int maxAttempts = 5, double maxSecondsPerAttempt = 120)
    {
        var results = new List<LevelOutcome>();
        if (_g.Intro.UI is { ActiveSelf: true }) _g.PressPlay();
        if (_g.Canvas.lastLevel != first || _g.Game.isGameOver) Start(first);

        int level = first, attempts = 0;
        double attemptStart = _g.Host.Clock.Time, levelStart = attemptStart;
        while (level <= last)
        {
            _won = _failed = false;
            Bot.Think();
            _g.StepFrame();
            Frames++;
            AfterFrame?.Invoke();
            double now = _g.Host.Clock.Time;
            bool stuck = now - attemptStart > maxSecondsPerAttempt;
            if (!_won && !_failed && !stuck) continue;

            attempts++;
            if (_won)
            {
                results.Add(new LevelOutcome(level, attempts, true, now - levelStart));
                // The game slides on to the next level by itself.
                WaitForBuild(level + 1);
            }
            else if (attempts >= maxAttempts)
            {
                results.Add(new LevelOutcome(level, attempts, false, now - levelStart));
                if (_failed) WaitForBuild(level);
                if (level < last) Start(level + 1);
            }
            else
            {
                if (_failed) WaitForBuild(level);
                else Start(level);
                attemptStart = _g.Host.Clock.Time;
                continue;
            }
            level++;
            attempts = 0;
            attemptStart = levelStart = _g.Host.Clock.Time;
        }
        return results;
    }

    private void Start(int level)
    {
        _g.Canvas.PlayLevel(level);
        _g.StepFrame();
        Frames++;
        AfterFrame?.Invoke();
    }

    /// <summary>Steps until the game has built <paramref name="level"/> (the outcome sequences take about a second).</summary>
    private void WaitForBuild(int level)
    {
        _built = -1;
        for (int i = 0; i < 600 && _built != level; i++)
        {
            Bot.Think();
            _g.StepFrame();
            Frames++;
            AfterFrame?.Invoke();
        }
        if (_built != level)
            throw new InvalidOperationException("Level " + level.ToString(CultureInfo.InvariantCulture) + " was not built within ten seconds of the outcome.");
    }

    public void Dispose()
    {
        GameManager.OnSuccessStart -= Won;
        GameManager.OnFailStart -= Failed;
        CanvasManager.OnCreateGame -= Built;
    }
}
