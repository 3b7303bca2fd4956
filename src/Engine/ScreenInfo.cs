namespace Kestrow.Engine;

public sealed class ScreenInfo
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Display sleep timeout: <see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;
    public bool FullScreen { get; set; }
}
