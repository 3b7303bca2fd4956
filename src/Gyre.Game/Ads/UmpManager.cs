using Kestrow.Engine;
using Kestrow.Gyre.Ads;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Starts the ad service and the ad units, asks players in the consent region for consent on their
/// first run, and passes consent-given to the mediation adapters for everyone else.
/// </summary>
public sealed class UmpManager : Behaviour
{
    public static UmpManager? instance;
    /// <summary>The ad services of this scene, set by the scene builder.</summary>
    public AdServices AdServices { get; set; } = new();

    public const string UmpKey = "Ump";

    /// <summary>Regions whose players are asked for consent. Both "GB" and "UK" are listed on purpose.</summary>
    public static readonly IReadOnlyList<string> ConsentRegions = new[]
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IS", "IE", "IT",
        "LV", "LI", "LT", "LU", "MT", "NL", "NO", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB", "UK",
    };

    /// <summary>The ad units have been started by this controller.</summary>
    public bool allStart;

    protected override void OnCreated() => instance = this;

    public void InitUmp()
    {
        allStart = false;
        var network = AdServices.Network;
        if (network == null)
        {
            Log.Error("Ads not started: no ad service is available.");
            return;
        }
        network.PauseGameDuringAds = true;
        network.Start(OnAdNetworkReady);
    }

    private void OnAdNetworkReady(AdNetworkStatus status)
    {
        if (IsDestroyed) return;
        int runs = Prefs.GetInt(UmpKey, 0);
        if (runs != 0)
        {
            if (runs == 1) { Prefs.SetInt(UmpKey, 2); Prefs.Save(); }
            InitAllAds();
        }
        else
        {
            Prefs.SetInt(UmpKey, 1);
            Prefs.Save();
            InitAllAds();
            if (IsUserFromEEAOrUK()) SetRequest();
        }
        if (IsUserFromEEAOrUK()) SettingManager.instance?.ShowUmpBtn();
        else
        {
            SettingManager.instance?.HideUmpBtn();
            AgreeAndStart();
        }
    }

    public void ShowUMPRequest()
    {
        AdServices.Consent?.ClearStoredConsent();
        SetRequest();
    }

    /// <summary>Exact, case-sensitive match of the device's region code against the consent regions.</summary>
    public bool IsUserFromEEAOrUK()
    {
        var region = Platform.RegionCode ?? "";
        foreach (var r in ConsentRegions)
            if (string.Equals(r, region, StringComparison.Ordinal)) return true;
        return false;
    }

    public void SetRequest()
    {
        var consent = AdServices.Consent;
        if (consent == null)
        {
            Log.Error("Consent request not sent: no consent service is available.");
            return;
        }
        var parameters = new ConsentParameters { UnderAgeOfConsent = false };
        consent.RefreshConsentInfo(parameters, OnConsentInfoUpdated);
        // Asked at once, without waiting for the update.
        if (consent.HasConsentForm) SettingManager.instance?.ShowUmpBtn();
        else
        {
            SettingManager.instance?.HideUmpBtn();
            InitAllAds();
        }
    }

    public void OnConsentInfoUpdated(ConsentError? consentError)
    {
        if (IsDestroyed) return;
        if (consentError != null)
        {
            Log.Error(consentError.ToString());
            return;
        }
        var consent = AdServices.Consent;
        if (consent == null) return;
        consent.ShowFormIfRequired(formError =>
        {
            if (IsDestroyed) return;
            if (formError != null)
            {
                Log.Error(formError.ToString());
                return;
            }
            if (consent.AdsMayBeRequested) InitAllAds();
        });
    }

    public void InitAllAds()
    {
        BAD.BADs?.BADStart();
        RAD.RADs?.RADStart();
        if (ADManager.instance != null) ADManager.instance.isAdReady = true;
        allStart = true;
    }

    public void AgreeAndStart()
    {
        if (!allStart) InitAllAds();
        var kv = AdServices.KeyValueAdapter;
        kv?.SetEntry("gdpr.consent", true);
        kv?.SetEntry("privacy.consent", true);
        var flags = AdServices.FlagAdapter;
        if (flags != null)
        {
            flags.Initialise();
            flags.SetUserConsent(true);
            flags.SetAgeRestricted(true);
            flags.SetDoNotSell(true);
        }
    }
}
