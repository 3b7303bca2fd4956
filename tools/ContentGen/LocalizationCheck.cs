/*
 * Validates the localization folder and gathers readable problem lines instead of stopping at the
 * first fault. Run walks the language table, loads each strings file through ReadFlat and hands
 * the entries to CheckLanguage, then compares names.json with the same table in both directions.
 * ReadFlat and Run write to one shared problem list, while CheckLanguage only yields lines for Run
 * to add. Program turns a non-empty list into a failing exit code.
 */
using System.Text.Json;

namespace Kestrow.Gyre.ContentGen;

/// <summary>
/// Checks the hand-written strings files: every language has exactly the game's keys, goal placeholders
/// appear once where the missions need them, and nothing else could be mistaken for a format item.
/// </summary>
public static class LocalizationCheck
{
    /// <summary>
    /// Serves as both the allowed and the required set: a key added here must be added to every
    /// language file, and a key removed here is reported as unexpected wherever it remains.
    /// Matching is case-sensitive.
    /// </summary>
    public static readonly string[] Keys =
    [
        "BtnClose", "BtnDownload", "BtnLater", "BtnNever", "BtnNow", "BtnYes", "PipburstTxt",
        "Mission01", "Mission02", "Mission03", "Mission04", "Mission05", "Mission06",
        "Notice01", "Notice02", "Notice03", "Notice04", "NoticeTitle",
        "RateUsTxt", "ShareMsg", "Title", "TxtUnlcokDetail", "TxtMoreGameDetail",
        "Tagline", "ConsentTitle", "ConsentBody", "BtnConsent", "BtnDoNotConsent",
        "AdRewardIn", "AdRewardEarned", "AdDone", "AdLearnMore", "AdCaption", "AdNoRewardYet", "AdCloseToContinue",
        "AdPipburst", "AdTilefall", "AdOrbitron", "AdWordmoss",
        "ShareCopied", "ShareNotCopied", "PictureSaved", "PictureSavedTo", "LinkNotOpened",
        "SaveFailed",
    ];

    /// <summary>Returns one line per problem; empty when everything is in order.</summary>
    public static List<string> Run(string localizationDir)
    {
        var problems = new List<string>();
        foreach (var (name, _) in Languages.All)
        {
            var path = Path.Combine(localizationDir, name + ".json");
            if (!File.Exists(path))
            {
                problems.Add($"{name}.json: missing");
                continue;
            }
            // A null result means ReadFlat has already logged why, so the key rules are skipped;
            // otherwise one broken file would also report every key as missing.
            var entries = ReadFlat(path, problems);
            if (entries is not null)
                problems.AddRange(CheckLanguage(name, entries));
        }

        var namesPath = Path.Combine(localizationDir, "names.json");
        var names = File.Exists(namesPath) ? ReadFlat(namesPath, problems) : null;
        // Null covers both an absent file and one ReadFlat rejected; in the second case this line
        // follows the more specific one already added.
        if (names is null)
            problems.Add("names.json: missing or unreadable");
        else
        {
            var expected = Languages.All.Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (k, v) in names)
            {
                if (!expected.Contains(k)) problems.Add($"names.json: unknown language {k}");
                if (string.IsNullOrWhiteSpace(v)) problems.Add($"names.json: {k} has no caption");
            }
            // The reverse of the loop above: that one finds captions without a language, this one
            // finds languages without a caption.
            foreach (var k in expected.Where(k => names.All(n => n.Key != k)))
                problems.Add($"names.json: no caption for {k}");
        }
        return problems;
    }

    /// <summary>Rules for one language's entries, kept separate from file reading so they are easy to reason about.</summary>
    public static IEnumerable<string> CheckLanguage(string name, IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        // Filled while the entries are walked, then reused after the loop to find the missing
        // keys, so that last step must stay behind the loop.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            if (!seen.Add(key)) yield return $"{name}: duplicate key {key}";
            if (!Keys.Contains(key)) yield return $"{name}: unexpected key {key}";
            if (string.IsNullOrWhiteSpace(value)) yield return $"{name}: {key} is empty";

            // Only these keys need the placeholder. Other keys may omit it, and the brace rule
            // below still applies to them.
            var needsPlaceholder = key.StartsWith("Mission", StringComparison.Ordinal) || key is "AdRewardIn" or "PictureSavedTo";
            var placeholders = Count(value, "{0}");
            var braces = value.Count(ch => ch is '{' or '}');
            if (needsPlaceholder && placeholders != 1)
                yield return $"{name}: {key} must hold {{0}} exactly once (has {placeholders})";
            // Each {0} accounts for two braces, so any surplus is a stray. For example, "{0} of
            // {1}" has one placeholder but four braces, and 4 is not 2, so it is reported.
            if (braces != placeholders * 2)
                yield return $"{name}: {key} has braces other than the {{0}} placeholder";
            if (key is "Title" or "NoticeTitle" && value != "Gyre")
                yield return $"{name}: {key} must be the game's name";
            if (key is "PipburstTxt" && !value.Contains("Pipburst", StringComparison.Ordinal))
                yield return $"{name}: PipburstTxt must name Pipburst";
            if (key is "RateUsTxt" or "Notice03" or "ConsentBody" && !value.Contains("Gyre", StringComparison.Ordinal))
                yield return $"{name}: {key} must name Gyre";
        }
        // A key that appeared with a bad value still counts as seen, so it is not reported as
        // missing too.
        foreach (var k in Keys.Where(k => !seen.Contains(k)))
            yield return $"{name}: missing key {k}";
    }

    /// <summary>
    /// Counts non-overlapping matches by restarting each search just past the previous one. The
    /// part must not be empty, or the search would not advance.
    /// </summary>
    private static int Count(string s, string part)
    {
        var n = 0;
        for (var i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + part.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    /// <summary>Reads a flat object of strings, keeping duplicates so they can be reported.</summary>
    private static List<KeyValuePair<string, string>>? ReadFlat(string path, List<string> problems)
    {
        var file = Path.GetFileName(path);
        try
        {
            // Parsed as a document rather than into a dictionary, because enumerating the object
            // yields repeated names separately and CheckLanguage needs to see them.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file}: top level is not an object");
                return null;
            }
            var list = new List<KeyValuePair<string, string>>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A non-string value is logged and left out of the list, so its key is later
                // reported as missing as well.
                if (p.Value.ValueKind != JsonValueKind.String)
                    problems.Add($"{file}: {p.Name} is not a string");
                else
                    list.Add(new(p.Name, p.Value.GetString()!));
            }
            return list;
        }
        catch (JsonException e)
        {
            problems.Add($"{file}: not valid JSON ({e.Message})");
            return null;
        }
    }
}
