using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// What every popup window's controller shares: its root counts as the open window while it is active,
/// it opens and closes through the shared animation on its own object (or at once where there is none),
/// and Esc or the controller's back button closes the open one before going home.
/// </summary>
public abstract class PopupWindow : Behaviour
{
    private WindowAnimeManager? _anime;

    /// <summary>The window's root, inactive while the window is closed.</summary>
    protected abstract SceneObject? Root { get; }

    protected WindowAnimeManager? Anime => _anime ??= GetComponent<WindowAnimeManager>();

    public virtual bool IsWindowOpen => Root is { ActiveSelf: true };

    /// <summary>Closes the window the way its own close control does.</summary>
    public abstract void CloseWindow();

    /// <summary>Activates the root and slides the window in.</summary>
    protected void ShowWithAnime()
    {
        Root?.SetActive(true);
        Anime?.ShowWindowAnime();
    }

    /// <summary>Slides the window out; the animation deactivates the root when it ends.</summary>
    protected void HideWithAnime()
    {
        if (Anime != null) Anime.HideWindowAnime();
        else Root?.SetActive(false);
    }

    /// <summary>Opens the window without its animation.</summary>
    protected void ShowAtOnce()
    {
        Root?.SetActive(true);
        Anime?.PlaceOpen();
    }
}
