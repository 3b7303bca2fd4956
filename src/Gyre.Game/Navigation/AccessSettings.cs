using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// What the program tells the scene about the player's accessibility wishes: a choice made on the command
/// line (null when none was made), and readers of the desktop's own settings. A reader may block (it asks
/// the session bus or starts a helper program), so it runs off the game thread.
/// </summary>
public sealed record AccessSetup
{
    /// <summary>On or off from the command line; saved as the player's preference. Null: no choice made.</summary>
    public bool? ReduceMotion { get; init; }
    public bool? SwitchAccess { get; init; }
    /// <summary>Whether the desktop asks applications to cut their animations; null or false means it does not.</summary>
    public Func<bool>? DesktopReducesMotion { get; init; }
    /// <summary>Whether the desktop has its switch access turned on; null where no setting can be read.</summary>
    public Func<bool>? DesktopSwitchAccess { get; init; }
}

/// <summary>
/// The two modes that change how the game is played and drawn, decided once at start: reduced motion
/// (no shake, gentler colour changes, fades in place of slides) and switch access (the focus steps by itself
/// and one key presses the focused control). A choice given on the command line is saved and wins; then the
/// saved preference; then the desktop's setting, read in the background and applied when it arrives.
/// </summary>
public sealed class AccessSettings : Behaviour
{
    public const string ReduceMotionKey = "ReduceMotion";
    public const string SwitchAccessKey = "SwitchAccess";

    public AccessSetup Setup = new();

    private Task<bool>? _desktopMotion, _desktopSwitch;

    /// <summary>The scene's settings (every game scene has them; a bare test scene may not).</summary>
    public static AccessSettings? Of(Scene? scene) => scene?.FindObjectOfType<AccessSettings>();

    public bool ReduceMotion { get; set; }
    public bool SwitchAccess { get; set; }

    protected override void OnCreated()
    {
        ReduceMotion = Decide(ReduceMotionKey, Setup.ReduceMotion, Setup.DesktopReducesMotion, "Reduced motion", ref _desktopMotion);
        SwitchAccess = Decide(SwitchAccessKey, Setup.SwitchAccess, Setup.DesktopSwitchAccess, "Switch access", ref _desktopSwitch);
    }

    private bool Decide(string key, bool? option, Func<bool>? desktop, string what, ref Task<bool>? reading)
    {
        if (option is { } chosen)
        {
            Prefs.SetInt(key, chosen ? 1 : 0);
            Prefs.Save();
            Log.Info($"{what}: {(chosen ? "on" : "off")} (command line; saved).");
            return chosen;
        }
        if (Prefs.HasKey(key))
        {
            bool saved = Prefs.GetInt(key, 0) != 0;
            if (saved) Log.Info($"{what}: on (saved preference).");
            return saved;
        }
        if (desktop != null) reading = Task.Run(desktop);
        return false;
    }

    protected override void OnUpdate()
    {
        if (_desktopMotion is { IsCompleted: true } m) { ReduceMotion = Arrived(m, "Reduced motion"); _desktopMotion = null; }
        if (_desktopSwitch is { IsCompleted: true } s) { SwitchAccess = Arrived(s, "Switch access"); _desktopSwitch = null; }
    }

    private bool Arrived(Task<bool> t, string what)
    {
        if (t.IsCompletedSuccessfully)
        {
            if (t.Result) Log.Info($"{what}: on (the desktop's setting).");
            return t.Result;
        }
        Log.Info($"{what}: the desktop's setting could not be read ({t.Exception?.GetBaseException().Message}); it stays off.");
        return false;
    }
}
