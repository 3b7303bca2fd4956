namespace Kestrow.Gyre.Ads;

/// <summary>The outside ad services of one scene, made by the program's service factory.</summary>
public sealed class AdServices
{
    public IAdNetwork? Network { get; set; }
    public IConsentService? Consent { get; set; }
    public IKeyValueConsentAdapter? KeyValueAdapter { get; set; }
    public IFlagConsentAdapter? FlagAdapter { get; set; }

    /// <summary>A full-screen ad or the consent form covers the game, so taps must not reach the play field.</summary>
    public bool IsCoveringGame => (Network?.IsPresenting ?? false) || (Consent?.IsFormShown ?? false);
}
