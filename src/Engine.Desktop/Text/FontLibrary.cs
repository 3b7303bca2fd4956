using SkiaSharp;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>
/// The font chain: a Latin/Cyrillic/Greek face, one face per complex script, and four CJK faces,
/// each in regular and bold. Files that are missing leave a gap that the Latin face (or any other
/// face that has the glyph) fills.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<(FontScript, bool), FontFace> _faces = new();
    private readonly Dictionary<(CjkFace, bool), FontFace> _cjk = new();
    private readonly List<FontFace> _all = new();

    private static readonly (FontScript Script, string Regular, string? Bold)[] ScriptFiles =
    [
        (FontScript.Latin, "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        (FontScript.Arabic, "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf"),
        (FontScript.Devanagari, "NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-Bold.ttf"),
        (FontScript.Bengali, "NotoSansBengali-Regular.ttf", "NotoSansBengali-Bold.ttf"),
        (FontScript.Tamil, "NotoSansTamil-Regular.ttf", "NotoSansTamil-Bold.ttf"),
        (FontScript.Thai, "NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf"),
    ];

    private static readonly (CjkFace Face, string File)[] CjkFiles =
    [
        (CjkFace.SimplifiedChinese, "NotoSansCJKsc-Regular.otf"),
        (CjkFace.TraditionalChinese, "NotoSansCJKtc-Regular.otf"),
        (CjkFace.Japanese, "NotoSansCJKjp-Regular.otf"),
        (CjkFace.Korean, "NotoSansCJKkr-Regular.otf"),
    ];

    public FontLibrary(string folder, GameLog? log = null)
    {
        Folder = folder;
        var missing = new List<string>();
        foreach (var (script, regular, bold) in ScriptFiles)
        {
            var r = Load(regular, false, missing);
            if (r == null) continue;
            _faces[(script, false)] = r;
            _faces[(script, true)] = (bold != null ? Load(bold, false, missing) : null) ?? Load(regular, true, missing)!;
        }
        foreach (var (face, file) in CjkFiles)
        {
            var r = Load(file, false, missing);
            if (r == null) continue;
            _cjk[(face, false)] = r;
            _cjk[(face, true)] = Load(file, true, missing)!;
        }
        if (missing.Count > 0)
            log?.Warning($"Fonts missing from {folder}: {string.Join(", ", missing)}; some scripts will not draw.");
        // Text must draw even with no font files at all.
        if (!_faces.ContainsKey((FontScript.Latin, false)))
        {
            // The default typeface is shared; it is never disposed here.
            var d = new FontFace("default", SKTypeface.Default, false);
            _faces[(FontScript.Latin, false)] = d;
            _faces[(FontScript.Latin, true)] = d;
        }
    }

    public string Folder { get; }

    /// <summary>The Latin face, whose metrics set the line height.</summary>
    public FontFace Primary(bool bold) => _faces[(FontScript.Latin, bold)];

    private FontFace? Load(string file, bool fakeBold, List<string> missing)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path)) { if (!fakeBold) missing.Add(file); return null; }
        var tf = SKTypeface.FromFile(path);
        if (tf == null) { missing.Add(file); return null; }
        var f = new FontFace(file, tf, fakeBold);
        _all.Add(f);
        return f;
    }

    /// <summary>The CJK face a locale prefers for Han characters ("ja", "ko", "zh-Hant", otherwise simplified Chinese).</summary>
    public static CjkFace CjkFaceFor(string locale) => locale switch
    {
        "ja" => CjkFace.Japanese,
        "ko" => CjkFace.Korean,
        "zh-Hant" => CjkFace.TraditionalChinese,
        _ => CjkFace.SimplifiedChinese,
    };

    /// <summary>The face for a script; null when its file is missing.</summary>
    public FontFace? Face(FontScript script, bool bold, CjkFace cjk = CjkFace.SimplifiedChinese)
    {
        if (script == FontScript.Cjk)
        {
            if (_cjk.TryGetValue((cjk, bold), out var c)) return c;
            foreach (var (k, v) in _cjk) if (k.Item2 == bold) return v;
            return null;
        }
        if (script == FontScript.Common) script = FontScript.Latin;
        return _faces.TryGetValue((script, bold), out var f) ? f : null;
    }

    /// <summary>The first face of the chain that has the glyph, Latin first.</summary>
    public FontFace? FirstCovering(int codepoint, bool bold, CjkFace cjk)
    {
        var latin = Primary(bold);
        if (latin.Covers(codepoint)) return latin;
        var c = Face(FontScript.Cjk, bold, cjk);
        if (c != null && c.Covers(codepoint)) return c;
        foreach (var ((_, b), f) in _faces) if (b == bold && f.Covers(codepoint)) return f;
        return null;
    }

    /// <summary>The writing system a character belongs to, or Common for spaces, digits, punctuation and marks that follow their neighbours.</summary>
    public static FontScript ScriptOf(int cp)
    {
        if (cp < 0x80) return IsAsciiLetter(cp) ? FontScript.Latin : FontScript.Common;
        if (cp is >= 0x0300 and <= 0x036F) return FontScript.Common; // combining marks
        if (cp is 0x200C or 0x200D or 0x00A0 or 0x25CC) return FontScript.Common;
        if (cp is >= 0x2000 and <= 0x206F) return FontScript.Common; // general punctuation
        if (cp is 0x0964 or 0x0965) return FontScript.Common; // danda, shared by the Indic scripts
        if (cp is >= 0x0600 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return FontScript.Arabic;
        if (cp is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF) return FontScript.Devanagari;
        if (cp is >= 0x0980 and <= 0x09FF) return FontScript.Bengali;
        if (cp is >= 0x0B80 and <= 0x0BFF or >= 0x11FC0 and <= 0x11FFF) return FontScript.Tamil;
        if (cp is >= 0x0E00 and <= 0x0E7F) return FontScript.Thai;
        if (IsCjk(cp)) return FontScript.Cjk;
        if (cp < 0x0250 || cp is >= 0x0370 and <= 0x052F || cp is >= 0x1E00 and <= 0x1FFF)
        {
            var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
            return cat is System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
                or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.OtherLetter
                or System.Globalization.UnicodeCategory.ModifierLetter
                ? FontScript.Latin : FontScript.Common;
        }
        return FontScript.Latin;
    }

    private static bool IsAsciiLetter(int cp) => cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF      // Hangul jamo
        or >= 0x2E80 and <= 0x2FDF         // radicals
        or >= 0x3000 and <= 0x303F         // CJK punctuation
        or >= 0x3040 and <= 0x30FF         // kana
        or >= 0x3130 and <= 0x318F         // Hangul compatibility jamo
        or >= 0x31F0 and <= 0x31FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xAC00 and <= 0xD7AF         // Hangul syllables
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x3FFFF;

    public static bool IsKana(int cp) => cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF;
    public static bool IsHangul(int cp) => cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF;

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
        _all.Clear();
    }
}
