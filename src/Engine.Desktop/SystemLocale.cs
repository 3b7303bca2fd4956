namespace Kestrow.Engine.Desktop;

/// <summary>
/// Reads the locale the way the C library does (LC_ALL, then LC_MESSAGES, then LANG) and turns it
/// into an English language name, a two-letter region code and the text renderer's CJK preference.
/// </summary>
public static class SystemLocale
{
    /// <summary>Names used when the platform knows no name of its own for a language.</summary>
    public const string Unknown = "Unknown";

    // Languages the platform reports by name. Languages missing here are reported as Unknown, as
    // the platform does, so the game falls back to English for them.
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>The locale from the environment; C, POSIX and an unset locale mean English with no region.</summary>
    public static DeviceLocale FromEnvironment(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = getEnv(v);
            if (!string.IsNullOrWhiteSpace(s)) return Parse(s);
        }
        return new DeviceLocale("English", "", "");
    }

    /// <summary>Reads a locale name such as "fr_FR.UTF-8", "zh_Hant_TW" or "pt-BR".</summary>
    public static DeviceLocale Parse(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return new DeviceLocale("English", "", "");
        var parts = s.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        string region = "";
        string? scriptTag = null;
        foreach (var p in parts.Skip(1))
        {
            if (p.Length == 2 && p.All(char.IsAsciiLetter)) region = p.ToUpperInvariant();
            else if (p.Length == 4 && p.All(char.IsAsciiLetter)) scriptTag = char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant();
        }
        if (lang == "zh")
        {
            bool traditional = scriptTag == "Hant" || (scriptTag == null && region is "TW" or "HK" or "MO");
            return traditional
                ? new DeviceLocale("ChineseTraditional", region, "zh-Hant")
                : new DeviceLocale("ChineseSimplified", region, "zh-Hans");
        }
        var name = Names.TryGetValue(lang, out var n) ? n : Unknown;
        return new DeviceLocale(name, region, TextLocaleFor(name));
    }

    /// <summary>The CJK preference of the text renderer for a language name ("" for non-CJK languages).</summary>
    public static string TextLocaleFor(string languageName) => languageName.ToLowerInvariant() switch
    {
        "japanese" => "ja",
        "korean" => "ko",
        "chinese" or "chinesesimplified" => "zh-Hans",
        "chinesetw" or "chinesetraditional" => "zh-Hant",
        _ => "",
    };
}
