/*
 * Gives scene parts short access to their owner and, through Owner, Scene and Host in turn, to the
 * host's services. Nothing is cached, so each read follows the owner's current scene and whatever
 * service the host holds then.
 */
namespace Kestrow.Engine;

/// <summary>A part of a scene object. Services of the host are reached through the owner's scene.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until the engine assigns it; the shortcuts below fail before that.
    /// </summary>
    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    /// <summary>
    /// Throws when the owner's transform is not a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Owner.Transform;
    public string Name => Owner.Name;

    /// <summary>
    /// Host and every service shortcut pass through here, so they throw while the owner has no
    /// scene.
    /// </summary>
    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a scene.");
    public GameHost Host => Scene.Host;
    public Clock Time => Host.Clock;
    public InputState Input => Host.Input;
    public ScreenInfo Screen => Host.Screen;
    public PreferenceStore Prefs => Host.Prefs;
    public GameLog Log => Host.Log;
    public Tweening.TweenRunner Tweens => Host.Tweens;
    public ResourceRegistry Resources => Host.Resources;
    public PlatformInfo Platform => Host.Platform;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    internal bool Created;
    internal bool Started;
    internal bool Live; // enabled callback delivered and not yet disabled

    /// <summary>
    /// A component without an owner counts as destroyed too.
    /// </summary>
    public virtual bool IsDestroyed => Owner == null || Owner.IsDestroyed;
}
