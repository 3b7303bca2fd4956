using Kestrow.Engine;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>Keeps the display awake while the game is in front; hands the choice back to the system otherwise.</summary>
public sealed class KeepScreenAwake : Behaviour
{
    /// <summary>The system's screen sleep; asked to keep the display awake only while the game is focused and not minimised.</summary>
    public IScreenSleep? Sleep { get; set; }

    private bool _focused = true;
    private bool _paused;

    protected override void OnCreated() => Screen.SleepTimeout = ScreenInfo.NeverSleep;

    // The service is handed over after creation; the first frame asks it.
    protected override void OnStarted() => Tell();

    protected override void OnAppPause(bool paused)
    {
        Log.Info(paused ? "应用程序进入后台" : "应用程序切换回前台");
        Screen.SleepTimeout = paused ? ScreenInfo.SystemSetting : ScreenInfo.NeverSleep;
        _paused = paused;
        Tell();
    }

    protected override void OnAppFocus(bool focused)
    {
        Log.Info(focused ? "应用程序获得焦点" : "应用程序失去焦点");
        Screen.SleepTimeout = focused ? ScreenInfo.NeverSleep : ScreenInfo.SystemSetting;
        _focused = focused;
        Tell();
    }

    protected override void OnAppQuit()
    {
        Screen.SleepTimeout = ScreenInfo.SystemSetting;
        Sleep?.Release();
    }

    // A scene that is replaced hands its request back too, so a reload never leaves one behind.
    protected override void OnDestroyed() => Sleep?.Release();

    private void Tell() => Sleep?.KeepAwake(_focused && !_paused);
}
