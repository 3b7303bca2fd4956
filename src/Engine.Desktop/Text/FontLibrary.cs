using SkiaSharp;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>
/// The font chain: a Latin/Cyrillic/Greek face, one face per complex script, and four CJK faces,
/// each in regular and bold. Files that are missing leave a gap that the Latin face (or any other
/// face that has the glyph) fills. Only the Latin faces are read at once; the others are read the
/// first time a text needs them, so a game shown in one language never holds the other scripts' faces.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>A face whose file is read on first use; null once reading it has failed.</summary>
    private sealed class Slot(string file, bool fakeBold)
    {
        public readonly string File = file;
        public readonly bool FakeBold = fakeBold;
        public FontFace? Face;
        public bool Tried;
    }

    private readonly Dictionary<(FontScript, bool), Slot> _faces = new();
    private readonly Dictionary<(CjkFace, bool), Slot> _cjk = new();
    private readonly List<FontFace> _all = new();
    private readonly GameLog? _log;
    private readonly object _gate = new();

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
        _log = log;
        var missing = new List<string>();
        foreach (var (script, regular, bold) in ScriptFiles)
        {
            if (!Exists(regular, missing)) continue;
            _faces[(script, false)] = new Slot(regular, false);
            _faces[(script, true)] = bold != null && Exists(bold, missing) ? new Slot(bold, false) : new Slot(regular, true);
        }
        foreach (var (face, file) in CjkFiles)
        {
            if (!Exists(file, missing)) continue;
            _cjk[(face, false)] = new Slot(file, false);
            _cjk[(face, true)] = new Slot(file, true);
        }
        // The Latin faces draw nearly every text; a Latin file that cannot be read is a gap like a missing one.
        foreach (var bold in new[] { false, true })
            if (_faces.TryGetValue((FontScript.Latin, bold), out var latin) && Get(latin) == null && !missing.Contains(latin.File))
                missing.Add(latin.File);
        if (missing.Count > 0)
            log?.Warning($"Fonts missing from {folder}: {string.Join(", ", missing)}; some scripts will not draw.");
        // Text must draw even with no font files at all.
        if (_faces.TryGetValue((FontScript.Latin, false), out var regularLatin) && regularLatin.Face != null) return;
        // The default typeface is shared; it is never disposed here.
        var d = new Slot("default", false) { Face = new FontFace("default", SKTypeface.Default, false), Tried = true };
        _faces[(FontScript.Latin, false)] = d;
        _faces[(FontScript.Latin, true)] = d;
    }

    public string Folder { get; }

    /// <summary>The files whose faces have been read so far (a file read twice, once to be emboldened, is named twice).</summary>
    public IReadOnlyList<string> LoadedFiles
    {
        get { lock (_gate) return _all.Select(f => f.Name).ToList(); }
    }

    /// <summary>The Latin face, whose metrics set the line height.</summary>
    public FontFace Primary(bool bold) => Get(_faces[(FontScript.Latin, bold)]) ?? Get(_faces[(FontScript.Latin, false)])!;

    private bool Exists(string file, List<string> missing)
    {
        if (File.Exists(Path.Combine(Folder, file))) return true;
        missing.Add(file);
        return false;
    }

    /// <summary>The slot's face, read from its file the first time; null when the file cannot be read.</summary>
    private FontFace? Get(Slot slot)
    {
        if (slot.Tried) return slot.Face;
        lock (_gate)
        {
            if (slot.Tried) return slot.Face;
            var tf = SKTypeface.FromFile(Path.Combine(Folder, slot.File));
            if (tf != null)
            {
                slot.Face = new FontFace(slot.File, tf, slot.FakeBold);
                _all.Add(slot.Face);
            }
            else if (slot.File != _faces.GetValueOrDefault((FontScript.Latin, slot.FakeBold))?.File)
                _log?.Warning($"Font {slot.File} in {Folder} cannot be read; its script will not draw.");
            slot.Tried = true;
            return slot.Face;
        }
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
            if (_cjk.TryGetValue((cjk, bold), out var c) && Get(c) is { } preferred) return preferred;
            foreach (var (k, v) in _cjk) if (k.Item2 == bold && Get(v) is { } other) return other;
            return null;
        }
        if (script == FontScript.Common) script = FontScript.Latin;
        if (script == FontScript.Latin) return Primary(bold);
        return _faces.TryGetValue((script, bold), out var f) ? Get(f) : null;
    }

    /// <summary>The first face of the chain that has the glyph, Latin first.</summary>
    public FontFace? FirstCovering(int codepoint, bool bold, CjkFace cjk)
    {
        var latin = Primary(bold);
        if (latin.Covers(codepoint)) return latin;
        var c = Face(FontScript.Cjk, bold, cjk);
        if (c != null && c.Covers(codepoint)) return c;
        foreach (var ((_, b), slot) in _faces) if (b == bold && Get(slot) is { } f && f.Covers(codepoint)) return f;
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
