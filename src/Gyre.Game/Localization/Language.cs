namespace Localization;

/// <summary>
/// The 34 languages the game knows. The numbers are kept in scene data (a flag's language), so they
/// must never be reordered; the names double as keys in the preference store and the picker.
/// </summary>
public enum Language
{
    English = 0,
    French = 1,
    Spanish = 2,
    Italian = 3,
    German = 4,
    Korean = 5,
    Chinese = 6,
    Japanese = 7,
    Russian = 8,
    Portuguese = 9,
    Polish = 10,
    Bengali = 11,
    Bosnian = 12,
    Catalan = 13,
    Czech = 14,
    Welsh = 15,
    Danish = 16,
    Finnish = 17,
    Hindi = 18,
    Croatian = 19,
    Hungarian = 20,
    Indonesian = 21,
    Dutch = 22,
    Slovak = 23,
    Albanian = 24,
    Serbian = 25,
    Swedish = 26,
    Swahili = 27,
    Tamil = 28,
    Thai = 29,
    Turkish = 30,
    Vietnamese = 31,
    Arabic = 32,
    ChineseTW = 33,
}
