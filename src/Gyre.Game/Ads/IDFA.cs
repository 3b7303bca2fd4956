using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>Tracking authorisation exists on one other mobile platform only; here it just says so.</summary>
public sealed class IDFA : Behaviour
{
    protected override void OnEnabled() =>
        Log.Info("IDFA: tracking authorisation status not looked up; this platform has no tracking transparency framework.");

    public void RequestAuthorizationTracking() =>
        Log.Warning("IDFA: the native tracking authorisation dialog was requested, but this platform has no tracking transparency framework.");
}
