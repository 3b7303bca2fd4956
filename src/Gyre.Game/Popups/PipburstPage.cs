using Kestrow.Engine;
using Kestrow.Gyre;

namespace Brindle.CommonToolComponents;

/// <summary>The page of the studio's other game, opened from the main screen; its button opens that game's store page.</summary>
public sealed class PipburstPage : Behaviour, IClosableWindow
{
    public const string EventName = "Pipburst";

    public static PipburstPage? instance;

    public SceneObject? MainUI;
    /// <summary>The other game's store page (per-build configuration).</summary>
    public string Link = "";

    private WindowAnimeManager? _anime;

    protected override void OnCreated() => instance = this;

    // Closed at launch through the closing animation, even if the layout left it open.
    protected override void OnStarted() => PipburstUIHide();

    private WindowAnimeManager? Anime => _anime ??= GetComponent<WindowAnimeManager>();

    public bool IsWindowOpen => MainUI is { ActiveSelf: true };
    public void CloseWindow() => PipburstUIHide();

    public void PipburstUIShow()
    {
        MainUI?.SetActive(true);
        Anime?.ShowWindowAnime();
    }

    public void PipburstUIHide()
    {
        if (Anime != null) Anime.HideWindowAnime();
        else MainUI?.SetActive(false);
    }

    public void OpenUrl()
    {
        Platform.Links.Open(Link);
        DataManager.DataUpload(EventName);
    }
}
