using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>Keeps the display awake while the game is in front; hands the choice back to the system otherwise.</summary>
public sealed class KeepScreenAwake : Behaviour
{
    protected override void OnCreated() => Screen.SleepTimeout = ScreenInfo.NeverSleep;

    protected override void OnAppPause(bool paused)
    {
        Log.Info(paused ? "应用程序进入后台" : "应用程序切换回前台");
        Screen.SleepTimeout = paused ? ScreenInfo.SystemSetting : ScreenInfo.NeverSleep;
    }

    protected override void OnAppFocus(bool focused)
    {
        Log.Info(focused ? "应用程序获得焦点" : "应用程序失去焦点");
        Screen.SleepTimeout = focused ? ScreenInfo.NeverSleep : ScreenInfo.SystemSetting;
    }

    protected override void OnAppQuit() => Screen.SleepTimeout = ScreenInfo.SystemSetting;
}
