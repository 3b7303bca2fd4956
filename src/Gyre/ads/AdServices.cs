namespace Kestrow.Gyre.Ads;

/// <summary>The outside ad services of the running scene, set by the ads scene builder.</summary>
public static class AdServices
{
    public static IAdNetwork? Network { get; set; }
    public static IConsentService? Consent { get; set; }
    public static IKeyValueConsentAdapter? KeyValueAdapter { get; set; }
    public static IFlagConsentAdapter? FlagAdapter { get; set; }

    /// <summary>A full-screen ad or the consent form covers the game, so taps must not reach the play field.</summary>
    public static bool IsCoveringGame => (Network?.IsPresenting ?? false) || (Consent?.IsFormShown ?? false);

    public static void Reset()
    {
        Network = null;
        Consent = null;
        KeyValueAdapter = null;
        FlagAdapter = null;
    }
}
