using Kestrow.Engine;

namespace Kestrow.Gyre.Ads.Desktop;

public enum ConsentState { Unknown, Required, NotRequired, Obtained }

/// <summary>
/// The desktop consent service. Players in the regions that require it (EU, EEA, UK, Switzerland)
/// who have no stored choice get an in-window form; the choice goes to <see cref="ConsentChoiceStore"/>.
/// Answers come from the frame loop, on the main thread.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    // The service's own idea of where consent is needed; the game keeps its own list.
    private static readonly HashSet<string> RequiredRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV",
        "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "UK", "CH",
    };

    private readonly SceneContext _ctx;
    private readonly List<Action<ConsentError?>> _waitingForForm = new();

    public LocalConsentService(SceneContext ctx, ConsentChoiceStore store)
    {
        _ctx = ctx;
        Store = store;
    }

    public ConsentChoiceStore Store { get; }
    public ConsentState State { get; private set; } = ConsentState.Unknown;
    public float UpdateLatencySeconds { get; set; } = 0.3f;
    /// <summary>Forces the answer of <see cref="HasConsentForm"/> (for drills); null uses the region.</summary>
    public bool? FormAvailableOverride { get; set; }
    /// <summary>When set, the next update fails with this message.</summary>
    public string? FailNextUpdate { get; set; }
    /// <summary>When set, the next form request fails with this message.</summary>
    public string? FailNextForm { get; set; }

    public int ClearCount { get; private set; }
    public int UpdateCount { get; private set; }
    public ConsentParameters? LastParameters { get; private set; }
    public ConsentFormView? Form { get; private set; }
    // The frame in which the form was answered still counts as covered, so the tap on its button
    // cannot also reach the play field later in that frame.
    private long _answeredInFrame = -1;
    public bool IsFormShown => Form != null || _answeredInFrame == Host.Clock.FrameCount;

    private GameHost Host => _ctx.Host;
    private string Region => Host.Platform.RegionCode ?? "";
    public bool RegionRequiresConsent => RequiredRegions.Contains(Region);

    public bool HasConsentForm => FormAvailableOverride ?? RegionRequiresConsent;

    public bool AdsMayBeRequested => State is ConsentState.Obtained or ConsentState.NotRequired;

    public void ClearStoredConsent()
    {
        ClearCount++;
        Store.Clear();
        State = ConsentState.Unknown;
        Host.Log.Info("Consent: stored consent information cleared.");
    }

    public void RefreshConsentInfo(ConsentParameters parameters, Action<ConsentError?> onUpdated)
    {
        UpdateCount++;
        LastParameters = parameters;
        Deliver(UpdateLatencySeconds, () =>
        {
            if (FailNextUpdate is { } message)
            {
                FailNextUpdate = null;
                onUpdated(new ConsentError(2, message));
                return;
            }
            State = Store.Choice != null ? ConsentState.Obtained
                : RegionRequiresConsent ? ConsentState.Required
                : ConsentState.NotRequired;
            Host.Log.Info($"Consent: information updated for region '{Region}', state {State}.");
            onUpdated(null);
        });
    }

    public void ShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        if (FailNextForm is { } message)
        {
            FailNextForm = null;
            Deliver(0, () => onDismissed(new ConsentError(4, message)));
            return;
        }
        if (State == ConsentState.Unknown)
        {
            Deliver(0, () => onDismissed(new ConsentError(1, "Consent information has not been updated yet.")));
            return;
        }
        if (State != ConsentState.Required)
        {
            Deliver(0, () => onDismissed(null));
            return;
        }
        if (!HasConsentForm)
        {
            Deliver(0, () => onDismissed(new ConsentError(5, "Consent is required but no consent form is available.")));
            return;
        }
        _waitingForForm.Add(onDismissed);
        if (Form != null) return;
        Deliver(0, () => Form ??= ConsentFormView.Open(_ctx, Choose));
    }

    /// <summary>The player's answer on the form.</summary>
    public void Choose(bool consent)
    {
        if (Form == null) return;
        var choice = consent ? ConsentChoiceStore.Consented : ConsentChoiceStore.Declined;
        Store.Save(choice, Region);
        State = ConsentState.Obtained;
        Form.Close();
        Form = null;
        _answeredInFrame = Host.Clock.FrameCount;
        Host.Log.Info($"Consent: the player chose '{choice}'.");
        var waiting = _waitingForForm.ToArray();
        _waitingForForm.Clear();
        foreach (var w in waiting) w(null);
    }

    private void Deliver(float seconds, Action action)
    {
        var clock = Host.Clock;
        var due = clock.RealTimeSinceStartup + Math.Max(0, seconds);
        Host.Scheduler.RunWhen(() => clock.RealTimeSinceStartup + 1e-6 >= due, action);
    }
}
