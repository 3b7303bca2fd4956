using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>
/// Turns text into shaped lines: picks a face per run (by script, then by coverage), orders runs
/// of mixed direction, breaks lines at spaces and between CJK characters, and shapes every run
/// with HarfBuzz so Arabic joins and Indic clusters form.
/// </summary>
public sealed class TextShaper
{
    private readonly FontLibrary _fonts;
    private readonly Dictionary<(FontFace, float), SKFont> _skFonts = new();

    public TextShaper(FontLibrary fonts) => _fonts = fonts;

    public FontLibrary Fonts => _fonts;

    /// <summary>Lays the text out at <paramref name="size"/> pixels; <paramref name="maxWidth"/> &lt;= 0 means no wrapping.</summary>
    public TextLayoutResult Layout(string text, float size, bool bold, string locale, float maxWidth)
    {
        // Fonts are dropped only here, never while a layout that uses them is being built.
        if (_skFonts.Count > 256)
        {
            foreach (var old in _skFonts.Values) old.Dispose();
            _skFonts.Clear();
        }
        var lines = new List<ShapedLine>();
        bool broke = false;
        var metrics = Font(_fonts.Primary(bold), size).Metrics;
        float ascent = -metrics.Ascent, lineHeight = -metrics.Ascent + metrics.Descent;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var para = raw;
            bool rtl = HasStrongRtl(para);
            if (maxWidth <= 0 || para.Length == 0)
            {
                lines.Add(ShapeLine(para, 0, para.Length, rtl, size, bold, locale));
                continue;
            }
            broke |= Wrap(para, rtl, size, bold, locale, maxWidth, lines);
        }
        return new TextLayoutResult(lines, size, ascent, lineHeight, broke);
    }

    private bool Wrap(string para, bool rtl, float size, bool bold, string locale, float maxWidth, List<ShapedLine> into)
    {
        var breaks = BreakOpportunities(para);
        bool broke = false;
        int lineStart = 0, lastGood = -1;
        for (int bi = 0; bi < breaks.Count; bi++)
        {
            int p = breaks[bi];
            if (p <= lineStart) continue;
            var end = TrimEnd(para, lineStart, p);
            if (Measure(para, lineStart, end, rtl, size, bold, locale) <= maxWidth) { lastGood = p; continue; }
            if (lastGood > lineStart)
            {
                into.Add(ShapeLine(para, lineStart, TrimEnd(para, lineStart, lastGood), rtl, size, bold, locale));
                lineStart = lastGood;
                lastGood = -1;
                bi--; // measure this opportunity again from the new line start
                continue;
            }
            // One word is wider than the line: split it between grapheme clusters.
            broke = true;
            int q = lineStart + StringInfo.GetNextTextElementLength(para, lineStart);
            while (q < end)
            {
                int next = q + StringInfo.GetNextTextElementLength(para, q);
                if (Measure(para, lineStart, next, rtl, size, bold, locale) > maxWidth) break;
                q = next;
            }
            into.Add(ShapeLine(para, lineStart, q, rtl, size, bold, locale));
            lineStart = q;
            while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
            lastGood = -1;
            bi--;
        }
        if (lineStart < para.Length || into.Count == 0)
            into.Add(ShapeLine(para, lineStart, TrimEnd(para, lineStart, para.Length), rtl, size, bold, locale));
        return broke;
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && char.IsWhiteSpace(s[end - 1])) end--;
        return end;
    }

    /// <summary>Positions where a new line may begin: after spaces, around CJK characters, and the end.</summary>
    private static List<int> BreakOpportunities(string s)
    {
        var list = new List<int>();
        int i = 0;
        int prevCp = -1;
        while (i < s.Length)
        {
            Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out int len);
            int cp = r.Value;
            if (i > 0 && prevCp >= 0)
            {
                bool prevSpace = prevCp == ' ' || prevCp == '\t' || prevCp == 0x3000;
                bool cjkBoundary = (FontLibrary.IsCjk(cp) || FontLibrary.IsCjk(prevCp)) && !NoBreakBefore(cp) && !NoBreakAfter(prevCp) && !IsSpace(cp);
                if ((prevSpace && !IsSpace(cp)) || cjkBoundary) list.Add(i);
            }
            prevCp = cp;
            i += len;
        }
        list.Add(s.Length);
        return list;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;
    private static bool NoBreakBefore(int cp) => cp is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '〉' or '》'
        or 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ'
        or ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' or '}' or '%' or '·';
    private static bool NoBreakAfter(int cp) => cp is '（' or '「' or '『' or '【' or '〈' or '《' or '(' or '[' or '{';

    public float Measure(string s, int start, int end, bool rtl, float size, bool bold, string locale) =>
        ShapeLine(s, start, end, rtl, size, bold, locale).Width;

    public static bool HasStrongRtl(string s)
    {
        foreach (var r in s.EnumerateRunes()) if (IsRtlLetter(r.Value)) return true;
        return false;
    }

    private static bool IsRtlLetter(int cp)
    {
        if (cp is not (>= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter;
    }

    private const byte DirN = 0, DirL = 1, DirR = 2;

    /// <summary>Shapes s[start..end) as one line, in visual order.</summary>
    public ShapedLine ShapeLine(string s, int start, int end, bool rtlBase, float size, bool bold, string locale)
    {
        var runs = new List<GlyphRun>();
        if (end <= start) return new ShapedLine("", runs, 0);

        // Characters of the line with their UTF-16 offsets.
        var cps = new List<(int Cp, int Index, int Len)>();
        for (int i = start; i < end;)
        {
            Rune.DecodeFromUtf16(s.AsSpan(i, end - i), out var r, out int len);
            cps.Add((r.Value, i, len));
            i += len;
        }
        int n = cps.Count;

        // Direction of each character, with neutrals taking the direction of their strong neighbours.
        var dir = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i].Cp;
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (IsRtlLetter(cp)) dir[i] = DirR;
            else if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark || cp is 0x200C or 0x200D)
                dir[i] = i > 0 ? dir[i - 1] : DirN;
            else if (char.IsLetterOrDigit(s, cps[i].Index) || cat == UnicodeCategory.DecimalDigitNumber) dir[i] = DirL;
            else dir[i] = DirN;
        }
        byte baseDir = rtlBase ? DirR : DirL;
        for (int i = 0; i < n; i++)
        {
            if (dir[i] != DirN) continue;
            int j = i;
            while (j < n && dir[j] == DirN) j++;
            byte before = i > 0 ? dir[i - 1] : baseDir;
            byte after = j < n ? dir[j] : baseDir;
            byte d = before == after ? before : baseDir;
            for (int k = i; k < j; k++) dir[k] = d;
            i = j - 1;
        }

        var faces = ResolveFaces(cps, bold, locale);

        // Directional segments, each split into font runs; placed left to right in visual order.
        var segments = new List<(int From, int To, bool Rtl)>();
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j < n && dir[j] == dir[i]) j++;
            segments.Add((i, j, dir[i] == DirR));
            i = j;
        }
        if (rtlBase) segments.Reverse();

        float x = 0;
        var pieces = new List<(int From, int To)>();
        foreach (var (from, to, rtl) in segments)
        {
            pieces.Clear();
            for (int i = from; i < to;)
            {
                int j = i;
                while (j < to && faces[j] == faces[i]) j++;
                pieces.Add((i, j));
                i = j;
            }
            if (rtl) pieces.Reverse();
            foreach (var (a, b) in pieces)
            {
                var face = faces[a];
                int u0 = cps[a].Index, u1 = cps[b - 1].Index + cps[b - 1].Len;
                var run = ShapeRun(s, u0, u1 - u0, face, size, rtl, x);
                runs.Add(run);
                x += run.Width;
            }
        }
        return new ShapedLine(s.Substring(start, end - start), runs, x);
    }

    private GlyphRun ShapeRun(string s, int offset, int length, FontFace face, float size, bool rtl, float x)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        // The whole line is context, so joining forms across a font change stay right.
        buffer.AddUtf16(s.AsSpan(), offset, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        var font = Font(face, size);
        var result = face.Shaper.Shape(buffer, 0, 0, font);
        var glyphs = new ushort[result.Codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)result.Codepoints[i];
        return new GlyphRun(face, font, glyphs, result.Points, x, result.Width, rtl);
    }

    private SKFont Font(FontFace face, float size)
    {
        if (!_skFonts.TryGetValue((face, size), out var f))
        {
            f = face.CreateFont(size);
            _skFonts[(face, size)] = f;
        }
        return f;
    }

    /// <summary>
    /// The face of each character: its script's face when that face has the glyph, the face of the
    /// surrounding run for spaces, digits, punctuation and marks, otherwise the first face with it.
    /// </summary>
    internal FontFace[] ResolveFaces(List<(int Cp, int Index, int Len)> cps, bool bold, string locale)
    {
        int n = cps.Count;
        var script = new FontScript[n];
        for (int i = 0; i < n; i++) script[i] = FontLibrary.ScriptOf(cps[i].Cp);
        var last = FontScript.Common;
        for (int i = 0; i < n; i++)
        {
            if (script[i] == FontScript.Common) { if (last != FontScript.Common) script[i] = last; }
            else last = script[i];
        }
        last = FontScript.Common;
        for (int i = n - 1; i >= 0; i--)
        {
            if (script[i] == FontScript.Common) script[i] = last == FontScript.Common ? FontScript.Latin : last;
            else last = script[i];
        }

        // Each stretch of CJK text takes the face its content asks for: kana means Japanese,
        // Hangul means Korean, Han alone follows the locale.
        var cjkFace = new CjkFace[n];
        var preferred = FontLibrary.CjkFaceFor(locale);
        for (int i = 0; i < n;)
        {
            if (script[i] != FontScript.Cjk) { i++; continue; }
            int j = i;
            bool kana = false, hangul = false;
            while (j < n && script[j] == FontScript.Cjk) { kana |= FontLibrary.IsKana(cps[j].Cp); hangul |= FontLibrary.IsHangul(cps[j].Cp); j++; }
            var f = kana ? CjkFace.Japanese : hangul ? CjkFace.Korean : preferred;
            for (int k = i; k < j; k++) cjkFace[k] = f;
            i = j;
        }

        var faces = new FontFace[n];
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i].Cp;
            var face = _fonts.Face(script[i], bold, cjkFace[i]);
            if (face == null || (!face.Covers(cp) && !IsInvisible(cp)))
            {
                var cjk = script[i] == FontScript.Cjk ? cjkFace[i] : preferred;
                face = _fonts.FirstCovering(cp, bold, cjk) ?? face ?? _fonts.Primary(bold);
            }
            faces[i] = face;
        }
        return faces;
    }

    /// <summary>Characters that draw nothing and need no glyph of their own.</summary>
    internal static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF or >= 0xFE00 and <= 0xFE0F;

    /// <summary>Characters of the text that the face chosen for them cannot draw.</summary>
    public List<string> MissingGlyphs(string text, string locale = "", bool bold = false)
    {
        var missing = new List<string>();
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            var cps = new List<(int, int, int)>();
            for (int i = 0; i < line.Length;)
            {
                Rune.DecodeFromUtf16(line.AsSpan(i), out var r, out int len);
                cps.Add((r.Value, i, len));
                i += len;
            }
            var faces = ResolveFaces(cps, bold, locale);
            for (int i = 0; i < cps.Count; i++)
            {
                int cp = cps[i].Item1;
                if (IsInvisible(cp) || cp == ' ' || cp == 0xA0 || cp == 0x3000) continue;
                if (!faces[i].Covers(cp)) missing.Add(char.ConvertFromUtf32(cp));
            }
        }
        return missing;
    }
}
