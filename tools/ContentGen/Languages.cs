/*
 * Supplies the language table that drives the content tool: LocalizationCheck expects one strings
 * file and one caption per name, and Program draws one badge per row.
 */
namespace Kestrow.Gyre.ContentGen;

/// <summary>The 34 shipped languages: file name and the short code printed on each language badge.</summary>
public static class Languages
{
    /// <summary>
    /// Row order matters, because Program passes each index to the badge drawing. Names must match
    /// the keys in names.json exactly, case included.
    /// </summary>
    public static IReadOnlyList<(string Name, string Code)> All { get; } =
    [
        ("English", "en"), ("French", "fr"), ("Spanish", "es"), ("Italian", "it"), ("German", "de"),
        ("Korean", "ko"), ("Chinese", "zh"), ("Japanese", "ja"), ("Russian", "ru"), ("Portuguese", "pt"),
        ("Polish", "pl"), ("Bengali", "bn"), ("Bosnian", "bs"), ("Catalan", "ca"), ("Czech", "cs"),
        ("Welsh", "cy"), ("Danish", "da"), ("Finnish", "fi"), ("Hindi", "hi"), ("Croatian", "hr"),
        ("Hungarian", "hu"), ("Indonesian", "in"), ("Dutch", "nl"), ("Slovak", "sk"), ("Albanian", "sq"),
        ("Serbian", "sr"), ("Swedish", "sv"), ("Swahili", "sw"), ("Tamil", "ta"), ("Thai", "th"),
        ("Turkish", "tr"), ("Vietnamese", "vi"), ("Arabic", "ar"), ("ChineseTW", "zh-tw"),
    ];
}
