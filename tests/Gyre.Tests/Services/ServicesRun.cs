using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Services;

/// <summary>The real game scene with the services set up for one test.</summary>
internal sealed class ServicesRun : IDisposable
{
    public ServicesRun(PreferenceStore? store = null, Action<PlayerServices>? services = null, string? folder = null,
        int width = 720, int height = 1280, Action<GameHost>? host = null)
    {
        var setup = new GameSetup
        {
            Services = new DesktopServices(),
            SavedFilesFolder = folder,
            PicturesFolder = folder == null ? null : Path.Combine(folder, "Pictures"),
            ConfigureServices = services,
        };
        G = new GameHarness(store ?? new MemoryPreferenceStore(), width, height, host, setup: setup);
    }

    public GameHarness G { get; }
    public PlayerServices Services => G.Services;
    public JsonLinesAnalytics Journal => (JsonLinesAnalytics)Services.Analytics;
    public DesktopNotificationService Reminders => (DesktopNotificationService)Services.Notifications;
    public DesktopReviewService Review => (DesktopReviewService)Services.Review;
    public DesktopShareSheet Share => (DesktopShareSheet)Services.Share;

    /// <summary>Lets the intro menu uncover, then presses Play and waits for the level.</summary>
    public void Play()
    {
        G.StepSeconds(1);
        G.PressPlay();
    }

    /// <summary>Starts a level numbered <paramref name="level"/> and wins it through the success sequence.</summary>
    public void Win(int level)
    {
        G.Canvas.PlayLevel(level);
        G.StepFrame();
        G.Game.AnimationCameraSuccess();
    }

    /// <summary>Links handed to the platform's opener.</summary>
    public IReadOnlyList<string> Links => G.LinksOpened;

    public void Dispose() => G.Dispose();

    public static MemoryPreferenceStore Store(params (string Key, int Value)[] values)
    {
        var s = new MemoryPreferenceStore();
        foreach (var (k, v) in values) s.SetInt(k, v);
        return s;
    }
}
