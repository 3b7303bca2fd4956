namespace Kestrow.Gyre.Ads;

/// <summary>
/// The consent service: keeps the player's consent information, knows whether a form must be shown
/// and whether ads may be requested. Every callback is delivered on the main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>Forgets the stored consent information, as if the player had never chosen.</summary>
    void ClearStoredConsent();

    /// <summary>Brings the consent information up to date; the callback gets an error or null.</summary>
    void RefreshConsentInfo(ConsentParameters parameters, Action<ConsentError?> onUpdated);

    /// <summary>Whether a consent form exists for this player.</summary>
    bool HasConsentForm { get; }

    /// <summary>Shows the form when the player's consent is required, then calls back (error or null).</summary>
    void ShowFormIfRequired(Action<ConsentError?> onDismissed);

    /// <summary>Whether ads may be requested with the consent information as it stands.</summary>
    bool AdsMayBeRequested { get; }

    /// <summary>True while the consent form is on screen.</summary>
    bool IsFormShown { get; }
}

public sealed class ConsentParameters
{
    /// <summary>Tags the player as under the age of consent.</summary>
    public bool UnderAgeOfConsent { get; init; }
}

public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"Consent error {Code}: {Message}";
}

/// <summary>A mediation adapter that takes consent as named boolean entries.</summary>
public interface IKeyValueConsentAdapter
{
    void SetEntry(string key, bool value);
}

/// <summary>A mediation adapter with an initialise call and three boolean consent flags.</summary>
public interface IFlagConsentAdapter
{
    void Initialise();
    void SetUserConsent(bool given);
    void SetAgeRestricted(bool restricted);
    void SetDoNotSell(bool doNotSell);
}
