/*
 * Keeps settings as text by key: Parse fills the lookup, and the typed getters convert a value
 * each time it is asked for. Parse logs what it cannot use and still returns a config, so callers
 * then get their own fallbacks.
 */
using System.Text.Json;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Per-build settings from content/build.json: links, store identifiers, ad units, package id.</summary>
public sealed class BuildConfig
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// The fallback covers only an absent key; a value present but empty is returned as it is.
    /// </summary>
    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Invariant culture reads "0.5" alike on every system; "1,5" does not parse and gives the
    /// fallback.
    /// </summary>
    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public bool GetBool(string key, bool fallback) => bool.TryParse(Get(key), out var b) ? b : fallback;

    /// <summary>Reads the file's flat object of strings (numbers and booleans are kept as text). Malformed input is logged and skipped.</summary>
    public static BuildConfig Parse(string? json, GameLog log)
    {
        var c = new BuildConfig();
        if (string.IsNullOrWhiteSpace(json)) { log.Error("build.json is missing or empty; using built-in defaults."); return c; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Caught below, so an array at the root ends like malformed text: logged, with no
            // values.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // A repeated name overwrites, so the last one wins.
                    case JsonValueKind.String: c._values[p.Name] = p.Value.GetString()!; break;
                    // Raw text keeps true as "true", which GetBool can parse.
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: c._values[p.Name] = p.Value.GetRawText(); break;
                    default: log.Error($"build.json: value of '{p.Name}' is not a string, number or boolean; ignored."); break;
                }
            }
        }
        catch (JsonException e)
        {
            log.Error($"build.json is malformed ({e.Message}); using built-in defaults.");
        }
        return c;
    }
}
