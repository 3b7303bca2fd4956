namespace Localization;

/// <summary>From a <see cref="Language"/> value to its catalogue record, code and display name.</summary>
public static class LanguageExtensions
{
    public static Locale ToLocale(this Language language) =>
        Locale.WithName(language.ToString())
        ?? throw new ArgumentOutOfRangeException(nameof(language), language, "Not a language of the catalogue.");

    public static string Code(this Language language) => ToLocale(language).LanguageCode;

    public static string DisPlayName(this Language language) => ToLocale(language).LanguageDisplayName;

    /// <summary>Whether the language's text reads right to left, so rows and bars are laid out that way too.</summary>
    public static bool IsRightToLeft(this Language language) => language == Language.Arabic;

    /// <summary>
    /// Parses an English language name as the picker stores it, ignoring letter case. Only names are
    /// accepted: numbers and comma lists, which the general enum parser would take, are refused.
    /// </summary>
    public static bool TryParseName(string? name, bool ignoreCase, out Language language)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.IsNullOrEmpty(name))
        {
            foreach (var v in Enum.GetValues<Language>())
            {
                if (string.Equals(v.ToString(), name, cmp)) { language = v; return true; }
            }
        }
        language = Language.English;
        return false;
    }

    /// <summary>The text renderer's preferred face for shared CJK characters: "ja", "ko", "zh-Hans", "zh-Hant" or "".</summary>
    public static string TextLocale(this Language language) => language switch
    {
        Language.Japanese => "ja",
        Language.Korean => "ko",
        Language.Chinese => "zh-Hans",
        Language.ChineseTW => "zh-Hant",
        _ => "",
    };
}
