using System.Collections;
using Kestrow.Engine;

namespace Localization;

/// <summary>A component that shows or plays the current language's content under <see cref="key"/>.</summary>
public abstract class LocalizedComponent : Behaviour
{
    public string? key;
}

/// <summary>
/// A localized component that fills a target on its own object (a label, an image) and is refreshed on every
/// language change. It finds its target and registers itself in its kind's registry when it starts; it is
/// never unregistered. Without its target it says so once and stays out of the registry.
/// </summary>
public abstract class LocalizedComponent<TSelf> : LocalizedComponent where TSelf : LocalizedComponent<TSelf>
{
    /// <summary>The registry of this kind (a class-wide list, created on first registration).</summary>
    protected abstract ref List<TSelf>? Registry { get; }

    /// <summary>Finds the target for the component's kind on its object; false when there is none.</summary>
    protected abstract bool FindTarget();

    /// <summary>Shows the current language's content for <see cref="LocalizedComponent.key"/> on the target.</summary>
    public abstract void _OnLanguageChanged();

    protected override void OnStarted()
    {
        VoxLocalization.SceneHost ??= Host;
        if (!FindTarget()) return;

        if (VoxLocalization.LoadIfNotInScene()) StartRoutine(RefreshOnceInitialized());

        ref var registry = ref Registry;
        registry ??= new List<TSelf>();
        var self = (TSelf)this;
        if (!registry.Contains(self)) registry.Add(self);
    }

    private IEnumerator RefreshOnceInitialized()
    {
        while (!VoxLocalization.IsInitialized) yield return null;
        _OnLanguageChanged();
    }

    /// <summary>Finds the target of type <typeparamref name="T"/>, or reports that the object lacks <paramref name="what"/>.</summary>
    protected bool Find<T>(out T? target, string what) where T : Component
    {
        target = GetComponent<T>();
        if (target != null) return true;
        Log.Error($"{GetType().Name} on '{Name}' has no {what}; it will not be localized.");
        return false;
    }

    /// <summary>Refreshes every registered component of one kind, in the order they started.</summary>
    protected static void RefreshAll(List<TSelf>? registry)
    {
        if (registry == null) return;
        for (int i = 0; i < registry.Count; i++)
        {
            var c = registry[i];
            if (c == null || c.IsDestroyed) continue;
            c._OnLanguageChanged();
        }
    }
}
