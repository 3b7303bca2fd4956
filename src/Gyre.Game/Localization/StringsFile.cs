using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Localization;

/// <summary>
/// Reads a strings file: a flat JSON object of key → text. It is lenient on purpose: a malformed file
/// keeps the texts read before the fault, non-text values are skipped, and every fault is gathered into
/// one line so the game can go on with what loaded.
/// </summary>
public static class StringsFile
{
    public readonly record struct Result(List<LocalizedPair<string>> Strings, string? Problem);

    /// <param name="file">Name used in the problem line.</param>
    /// <param name="expectedKeys">Keys every language should have; missing ones are listed.</param>
    /// <param name="placeholderKeys">Keys whose text must carry the "{0}" placeholder.</param>
    public static Result Parse(string? text, string file, IReadOnlyCollection<string> expectedKeys, IReadOnlyCollection<string> placeholderKeys)
    {
        var pairs = new List<LocalizedPair<string>>();
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(text))
        {
            faults.Add("the file is empty");
        }
        else
        {
            // A text's key is the expected key's own string, so every language shares one copy of each key
            // instead of holding its own: fewer objects for every full collection to go through.
            var keys = new HashSet<string>(expectedKeys, StringComparer.Ordinal);
            ReadPairs(Encoding.UTF8.GetBytes(text), pairs, faults, keys);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        foreach (var p in pairs) if (!seen.Add(p.key)) duplicates.Add(p.key);
        if (duplicates.Count > 0) faults.Add("repeated keys (the first is used): " + string.Join(", ", duplicates.Distinct()));

        var missing = expectedKeys.Where(k => !seen.Contains(k)).ToList();
        if (missing.Count > 0 && pairs.Count > 0) faults.Add("missing keys: " + string.Join(", ", missing));
        else if (missing.Count > 0) faults.Add("no texts");

        var unknown = seen.Where(k => !expectedKeys.Contains(k)).ToList();
        if (unknown.Count > 0) faults.Add("unknown keys (ignored): " + string.Join(", ", unknown));

        var broken = new List<string>();
        foreach (var p in pairs)
        {
            bool needsGoal = placeholderKeys.Contains(p.key) && !p.value.Contains("{0}", StringComparison.Ordinal);
            if (needsGoal || !FormatsWithOneValue(p.value)) broken.Add(p.key);
        }
        if (broken.Count > 0) faults.Add("broken placeholder in: " + string.Join(", ", broken.Distinct()));

        var problem = faults.Count == 0 ? null : $"Strings file {file}: {string.Join("; ", faults)}.";
        return new Result(pairs, problem);
    }

    private static void ReadPairs(byte[] utf8, List<LocalizedPair<string>> into, List<string> faults, HashSet<string>? keys = null)
    {
        var skipped = new List<string>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                faults.Add("the top level is not an object");
                return;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                var key = reader.GetString()!;
                if (keys != null && keys.TryGetValue(key, out var shared)) key = shared;
                reader.Read();
                if (reader.TokenType == JsonTokenType.String) into.Add(new LocalizedPair<string>(key, reader.GetString()!));
                else
                {
                    skipped.Add(key);
                    reader.Skip();
                }
            }
        }
        catch (JsonException e)
        {
            faults.Add($"malformed JSON near line {(e.LineNumber ?? 0) + 1} (kept the {into.Count} texts before it)");
        }
        if (skipped.Count > 0) faults.Add("not a text: " + string.Join(", ", skipped));
    }

    private static bool FormatsWithOneValue(string text)
    {
        if (text.IndexOf('{') < 0 && text.IndexOf('}') < 0) return true;
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, 0);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Reads the picker's captions file (language name → the language's own name).</summary>
    public static Dictionary<string, string> ParseNames(string? text, out string? problem)
    {
        var pairs = new List<LocalizedPair<string>>();
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) faults.Add("the file is empty");
        else ReadPairs(Encoding.UTF8.GetBytes(text), pairs, faults);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in pairs) map.TryAdd(p.key, p.value);
        problem = faults.Count == 0 ? null : string.Join("; ", faults);
        return map;
    }
}
