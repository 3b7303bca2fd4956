using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Base of the components that need the shared managers; each is found once and cached.</summary>
public abstract class MonobehaviourHelper : Behaviour
{
    private LevelManager? _levelManager;
    private Constant? _constant;
    private IntroMenuManager? _introMenu;
    private Sound? _soundManager;
    private AccessSettings? _access;

    public LevelManager levelManager => Cached(ref _levelManager)!;
    public Constant constant => Cached(ref _constant)!;
    public IntroMenuManager? introMenu => Cached(ref _introMenu);
    public Sound? soundManager => Cached(ref _soundManager);
    /// <summary>Whether the player asked for less motion (a bare test scene has no settings: no).</summary>
    protected bool ReducedMotion => Cached(ref _access)?.ReduceMotion == true;

    private T? Cached<T>(ref T? cache) where T : Behaviour
    {
        if (cache == null || cache.IsDestroyed) cache = Scene.FindObjectOfType<T>();
        return cache;
    }
}
