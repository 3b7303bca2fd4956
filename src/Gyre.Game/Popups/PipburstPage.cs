using Kestrow.Engine;
using Kestrow.Gyre;

namespace Brindle.CommonToolComponents;

/// <summary>The page of the studio's other game, opened from the main screen; its button opens that game's store page.</summary>
public sealed class PipburstPage : PopupWindow
{
    public const string EventName = "Pipburst";

    public static PipburstPage? instance;

    public SceneObject? MainUI;
    /// <summary>The other game's store page (per-build configuration).</summary>
    public string Link = "";

    protected override void OnCreated() => instance = this;

    // Closed at launch through the closing animation, even if the layout left it open.
    protected override void OnStarted() => PipburstUIHide();

    protected override SceneObject? Root => MainUI;

    public override void CloseWindow() => PipburstUIHide();

    public void PipburstUIShow() => ShowWithAnime();

    public void PipburstUIHide() => HideWithAnime();

    public void OpenUrl()
    {
        Platform.Links.Open(Link);
        DataManager.DataUpload(EventName);
    }
}
