using System.Reflection;
using System.Text.Json;
using Kestrow.Engine;

namespace Kestrow.Gyre.Services;

/// <summary>
/// Localized texts for the services. The localization store is reached by name, so these services work whether
/// or not it is in the build; when it is absent the texts come straight from the strings file of the device
/// language (English as fallback).
/// </summary>
public static class ServiceTexts
{
    private static MethodInfo? _getValueOf;
    private static bool _lookedUpStore;

    /// <summary>The current language's text for <paramref name="key"/>; the key itself when no text exists.</summary>
    public static string Get(GameHost host, string key)
    {
        if (!_lookedUpStore)
        {
            _lookedUpStore = true;
            _getValueOf = typeof(ServiceTexts).Assembly.GetType("Localization.VoxLocalization")
                ?.GetMethod("GetValueOf", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
        }
        if (_getValueOf != null)
        {
            try
            {
                if (_getValueOf.Invoke(null, new object[] { key }) is string s) return s;
            }
            catch (TargetInvocationException e)
            {
                host.Log.Error($"Localized text '{key}' could not be read ({e.InnerException?.Message}).");
            }
        }
        return FromFile(host, host.Platform.DeviceLanguage, key) ?? FromFile(host, "English", key) ?? key;
    }

    private static string? FromFile(GameHost host, string language, string key)
    {
        var asset = host.Resources.Load<TextAsset>("localization/" + language);
        if (asset == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (JsonException) { return null; }
    }
}
