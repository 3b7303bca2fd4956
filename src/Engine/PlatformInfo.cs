namespace Kestrow.Engine;

public sealed class PlatformInfo
{
    public PlatformInfo(ILinkOpener links) => Links = links;

    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;
    public bool IsMobile => Kind == PlatformKind.Mobile;
    /// <summary>Device language as an English name ("French"; Chinese as "ChineseSimplified"/"ChineseTraditional").</summary>
    public string DeviceLanguage { get; set; } = "English";
    /// <summary>Two-letter region code of the regional settings, "" when unknown.</summary>
    public string RegionCode { get; set; } = "";
    public string DeviceId { get; set; } = "headless-device";
    /// <summary>Package identifier of the running application.</summary>
    public string PackageId { get; set; } = "";
    public ILinkOpener Links { get; set; }
    /// <summary>The window's clipboard; null where the host has none (headless runs, before the window opens).</summary>
    public IPlatformClipboard? Clipboard { get; set; }
}
