/*
 * Checks the text code from font files to pixels: which faces are loaded, shaping, run order, line
 * breaks, best fit and alignment. Most tests share one TextRasterizer, which xUnit creates once
 * through ShippedFonts and disposes after the class's tests. Faces loaded by one test stay loaded
 * for the next, so the test about loading builds its own library. Layout is asked where glyphs,
 * runs, lines or sizes matter, and Render where the ink does.
 */
using Kestrow.Engine.Desktop.Gallery;
using Kestrow.Engine.Desktop.Text;
using Kestrow.Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>One rasterizer over the shipped fonts for all the text tests (loading the faces is the slow part).</summary>
public sealed class ShippedFonts : IDisposable
{
    /// <summary>
    /// Built from the folder of the test binaries, so it does not depend on the current directory.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");
    public TextRasterizer Text { get; } = new(Folder);
    public void Dispose() => Text.Dispose();
}

public class TextRasterizerTests(ShippedFonts fonts) : IClassFixture<ShippedFonts>
{
    /// <summary>
    /// Owned by the fixture; a test that disposed it would break the ones that run after it.
    /// </summary>
    private readonly TextRasterizer _text = fonts.Text;

    [Fact]
    public void Faces_of_other_scripts_are_read_only_when_a_text_needs_them()
    {
        // A library of its own, because the shared one may already hold faces that other tests
        // needed.
        using var library = new FontLibrary(ShippedFonts.Folder);
        using var text = new TextRasterizer(library);
        Assert.NotNull(text.Render(new TextRequest("Gyre 0123456789", 24)));
        Assert.NotNull(text.Render(new TextRequest("Gyre", 24, Bold: true)));
        // Sorted first, so only the set of files matters and not the order in which they were
        // loaded. The list is exact: one extra face fails it.
        Assert.Equal(["NotoSans-Bold.ttf", "NotoSans-Regular.ttf"], library.LoadedFiles.Order(StringComparer.Ordinal));

        var kana = text.Render(new TextRequest("ゲーム", 24));
        Assert.NotNull(kana);
        Assert.Contains("NotoSansCJKjp-Regular.otf", library.LoadedFiles);
        // Kana must bring in the Japanese face alone, not its Chinese and Korean relatives.
        Assert.DoesNotContain(library.LoadedFiles, f => f.Contains("Arabic") || f.Contains("CJKsc") || f.Contains("CJKkr"));
        Assert.Empty(text.Shaper.MissingGlyphs("ゲーム", "ja"));
        // A bitmap can exist and still be blank, so at least one pixel has to be more than half
        // opaque.
        Assert.Contains(kana!.Alpha, a => a > 128);
    }

    [Fact]
    public void Every_gallery_line_has_its_glyphs_and_draws_ink()
    {
        foreach (var (script, line) in GalleryScene.Lines)
        {
            Assert.True(_text.HasGlyphsFor(line), $"{script}: missing {string.Join(" ", _text.MissingGlyphs(line))}");
            var bmp = _text.Render(new TextRequest(line, 32));
            Assert.NotNull(bmp);
            // At size 32 a line has to leave more than 200 pixels over half opaque, which stray
            // marks would not reach.
            Assert.True(bmp.Alpha.Count(a => a > 128) > 200, $"{script} drew almost nothing");
        }
        // The counter-check: without a text that lacks glyphs, a HasGlyphsFor that returned true
        // for everything would pass.
        Assert.False(_text.HasGlyphsFor("\U0001F600 emoji"));
    }

    /// <summary>
    /// Flattens lines and runs into one array of glyph ids, so the shaping checks do not depend on
    /// how a text is split into runs.
    /// </summary>
    private ushort[] Glyphs(string text, string locale = "") =>
        _text.Layout(new TextRequest(text, 40, Locale: locale)).Lines.SelectMany(l => l.Runs).SelectMany(r => r.Glyphs).ToArray();

    [Fact]
    public void Complex_scripts_are_shaped()
    {
        // Arabic letters join: a medial beh is not the isolated one.
        var isolated = Glyphs("ب");
        // Three letters in a row take the initial, medial and final forms, so none may use the
        // isolated glyph.
        var joined = Glyphs("ببب");
        Assert.Equal(3, joined.Length);
        Assert.DoesNotContain(isolated[0], joined);
        // Devanagari and Bengali conjuncts become fewer glyphs than characters.
        Assert.True(Glyphs("क्ष").Length < 3);
        // Each of these two is three code points: consonant, virama, consonant. Fewer than three
        // glyphs means the conjunct was formed.
        Assert.True(Glyphs("ক্ষ").Length < 3);
        // Thai sara am decomposes without a stray dotted circle.
        var dotted = _text.Layout(new TextRequest("\u25CC", 40)).Lines[0].Runs[0].Glyphs[0];
        // Shapers insert a dotted circle under a mark that has no base, so its glyph id must not
        // turn up in a well-formed word.
        Assert.DoesNotContain(dotted, Glyphs("น้ำ"));
        // Glyph 0 is the font's "not defined" glyph, so finding it would mean a character had no
        // glyph in the chosen face.
        Assert.DoesNotContain((ushort)0, Glyphs("สวัสดี நன்றி ধন্যবাদ"));
    }

    [Fact]
    public void Right_to_left_runs_are_ordered_and_numbers_stay_left_to_right()
    {
        // "Level 12": in an Arabic line the number sits at the left end and reads 1 then 2.
        var line = _text.Layout(new TextRequest("المستوى 12", 40)).Lines[0];
        Assert.Equal(2, line.Runs.Count);
        Assert.False(line.Runs[0].RightToLeft);
        Assert.True(line.Runs[1].RightToLeft);
        // Runs are listed from left to right as drawn, not in reading order: the number comes last
        // in the string but is the first run.
        Assert.True(line.Runs[0].X < line.Runs[1].X);
        var digits = line.Runs[0];
        Assert.True(digits.Positions[0].X < digits.Positions[1].X);
        // A Latin word inside Arabic text keeps its letters in order, and the Arabic reads from the right.
        var mixed = _text.Layout(new TextRequest("العب Pipburst الآن", 40)).Lines[0];
        Assert.True(mixed.Runs[0].RightToLeft && mixed.Runs[^1].RightToLeft);
        Assert.Equal("NotoSansArabic-Regular.ttf", mixed.Runs[0].Face.Name);
        // The Latin run is found by its glyph count of 8, which also requires one glyph for each
        // letter.
        var latin = Assert.Single(mixed.Runs, r => r.Glyphs.Length == "Pipburst".Length);
        Assert.False(latin.RightToLeft);
        Assert.Equal("NotoSans-Regular.ttf", latin.Face.Name);
    }

    /// <summary>
    /// The same two Han characters take a different face for each locale, and the simplified
    /// Chinese one when none is given. Kana outweighs the locale: the Japanese text gets the
    /// Japanese face even under zh-Hans.
    /// </summary>
    [Theory]
    [InlineData("中文", "zh-Hans", "NotoSansCJKsc-Regular.otf")]
    [InlineData("中文", "zh-Hant", "NotoSansCJKtc-Regular.otf")]
    [InlineData("中文", "ja", "NotoSansCJKjp-Regular.otf")]
    [InlineData("中文", "", "NotoSansCJKsc-Regular.otf")]
    [InlineData("日本語です", "zh-Hans", "NotoSansCJKjp-Regular.otf")]
    [InlineData("한국어", "", "NotoSansCJKkr-Regular.otf")]
    [InlineData("Привет", "", "NotoSans-Regular.ttf")]
    [InlineData("नमस्ते", "", "NotoSansDevanagari-Regular.ttf")]
    [InlineData("வணக்கம்", "", "NotoSansTamil-Regular.ttf")]
    public void The_face_follows_the_script_and_the_locale(string text, string locale, string face)
    {
        var runs = _text.Layout(new TextRequest(text, 30, Locale: locale)).Lines[0].Runs;
        // One run for the whole text: the Han characters and the kana of the Japanese case must
        // not be split between faces.
        Assert.Single(runs);
        Assert.Equal(face, runs[0].Face.Name);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_CJK_characters()
    {
        const string text = "The quick brown fox jumps over the lazy dog";
        var one = _text.Layout(new TextRequest(text, 30));
        var wrapped = _text.Layout(new TextRequest(text, 30, BoxWidth: 200, Wrap: true));
        Assert.Single(one.Lines);
        Assert.True(wrapped.Lines.Count >= 3);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 200, $"'{l.Text}' is {l.Width} wide"));
        // Joining with single spaces restores the text, so each break takes up exactly the space
        // it falls on and loses no letter.
        Assert.Equal(text, string.Join(" ", wrapped.Lines.Select(l => l.Text)));
        Assert.False(wrapped.BrokeWord);

        var cjk = _text.Layout(new TextRequest("你好世界，简体中文你好世界", 30, BoxWidth: 130, Wrap: true));
        Assert.True(cjk.Lines.Count >= 3);
        // A full-width comma must not start a line, so the break has to move when it would fall
        // just before one. The first line is skipped as it starts with the text itself.
        Assert.All(cjk.Lines.Skip(1), l => Assert.NotEqual('，', l.Text[0]));

        // Wrap is off here, so a line feed starts a new line whether wrapping is asked for or not.
        var two = _text.Layout(new TextRequest("one\ntwo", 30));
        Assert.Equal(["one", "two"], two.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Best_fit_shrinks_down_to_half_and_no_further()
    {
        var fits = _text.Render(new TextRequest("Play", 40, BoxWidth: 300, BoxHeight: 80, BestFit: true))!;
        // The box has room to spare, yet the size stays at 40: best fit only shrinks.
        Assert.Equal(40, fits.Size);
        var shrunk = _text.Render(new TextRequest("A rather long button label", 40, BoxWidth: 300, BoxHeight: 60, BestFit: true))!;
        Assert.True(shrunk.Size < 40 && shrunk.Size >= 20);
        Assert.Equal(1, shrunk.LineCount);
        var floor = _text.Render(new TextRequest("Far too long a label for so small a box", 40, BoxWidth: 60, BoxHeight: 20, BestFit: true))!;
        // The floor is half of the requested 40, and it holds even for a box that is only 20 high.
        Assert.Equal(20, floor.Size);
        // A readable size above the half stops the shrinking there; one above the text's own size never grows it.
        Assert.Equal(26, _text.Layout(new TextRequest("Far too long a label for so small a box", 40, BoxWidth: 60, BoxHeight: 20, BestFit: true, MinSize: 26)).Size);
        // With MinSize above the requested 22, the floor becomes 22 itself, so the text does not
        // shrink at all, although half would be 11.
        Assert.Equal(22, _text.Layout(new TextRequest("Far too long a label", 22, BoxWidth: 60, BoxHeight: 20, BestFit: true, MinSize: 26)).Size);
    }

    [Fact]
    public void Best_fit_wraps_onto_the_lines_its_box_holds_before_it_shrinks()
    {
        // Two lines at full size fit the taller box; the one-line box can only shrink.
        const string caption = "Advertisement - closing now earns no reward";
        var tall = _text.Layout(new TextRequest(caption, 30, BoxWidth: 420, BoxHeight: 90, Wrap: true, BestFit: true));
        // Compared as a pair: full size and exactly two lines, so wrapping was tried before
        // shrinking.
        Assert.Equal((30f, 2), (tall.Size, tall.Lines.Count));
        // The same text and width with half the height: 45 has no room for two lines of size 30,
        // so the size must drop until one line holds it.
        var flat = _text.Layout(new TextRequest(caption, 30, BoxWidth: 420, BoxHeight: 45, Wrap: true, BestFit: true));
        Assert.True(flat.Size < 30 && flat.Lines.Count == 1, $"{flat.Size} px on {flat.Lines.Count} lines");
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft)]
    [InlineData(TextAlign.MiddleCenter)]
    [InlineData(TextAlign.LowerRight)]
    public void Alignment_places_the_ink_inside_the_box(TextAlign align)
    {
        var b = _text.Render(new TextRequest("Ok", 30, BoxWidth: 400, BoxHeight: 200, Align: align))!;
        float cx = b.Left + b.Width / 2f, cy = b.Top + b.Height / 2f;
        // The point of the box that the ink should be near. Top grows downwards, so the lower
        // right corner is (400, 200).
        var (ex, ey) = align switch
        {
            TextAlign.UpperLeft => (0f, 0f),
            TextAlign.MiddleCenter => (200f, 100f),
            _ => (400f, 200f),
        };
        // The centre of the ink is compared with a corner, so the 60 pixels leave room for half
        // the size of the word and its side bearings.
        Assert.InRange(cx, ex - 60, ex + 60);
        Assert.InRange(cy, ey - 60, ey + 60);
        // A text without ink gives null and not an empty bitmap, so callers of Render have to
        // expect null.
        Assert.Null(_text.Render(new TextRequest("   ", 30)));
        Assert.Null(_text.Render(new TextRequest("", 30)));
    }
}
