using System.Reflection;
using System.Text.Json;
using Kestrow.Engine;

namespace Kestrow.Gyre.Services;

/// <summary>
/// Localized texts and the play field's level number, for the services. The localization store and the game
/// controller are reached by name, so these services work whether or not those areas are in the build; when the
/// store is absent the texts come straight from the strings file of the device language (English as fallback).
/// </summary>
public static class ServiceTexts
{
    private static MethodInfo? _getValueOf;
    private static bool _lookedUpStore;
    private static FieldInfo? _gameInstance;
    private static PropertyInfo? _gameLevel;
    private static bool _lookedUpGame;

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

    /// <summary>The level number the play field is on, or null when there is no game controller.</summary>
    public static int? CurrentLevel()
    {
        if (!_lookedUpGame)
        {
            _lookedUpGame = true;
            var t = typeof(ServiceTexts).Assembly.GetType("Kestrow.Gyre.GameManager");
            _gameInstance = t?.GetField("instance", BindingFlags.Public | BindingFlags.Static);
            _gameLevel = t?.GetProperty("Level", BindingFlags.Public | BindingFlags.Instance);
        }
        var game = _gameInstance?.GetValue(null);
        if (game == null || _gameLevel == null) return null;
        return _gameLevel.GetValue(game) is int level ? level : null;
    }
}
