using System.Globalization;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// A locale name the culture data does not know (LC_ALL='en US', say) makes the runtime abort the first time
/// anything asks for the current culture: it fails to make the culture, then fails again looking up the
/// message for that failure in the very culture it could not make. So the culture is asked for here first,
/// with the invariant culture in place for the message; when it cannot be made the invariant culture stays,
/// with one line. The game formats and compares nothing by culture, so nothing else changes. The players'
/// build runs with invariant globalization and never gets here.
/// </summary>
public static class InvariantCultureFallback
{
    /// <summary>Makes the current culture safe to ask for; the line to log when the locale was not usable, else null.</summary>
    public static string? Apply()
    {
        if (AppContext.TryGetSwitch("System.Globalization.Invariant", out var invariant) && invariant) return null;
        // The runtime falls back to the invariant culture by itself once the failure's message can be looked up.
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.CurrentCulture;
        if (CultureInfo.CurrentCulture.Name != "") return null;
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        var name = locale?.Split('.', '@')[0];
        if (name is null or "C" or "POSIX") return null;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        return $"[warning] The locale \"{GameLog.EscapeControl(locale!)}\" is not one the culture data knows; the invariant culture is used.";
    }
}
