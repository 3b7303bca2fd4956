/*
 * Lays the given PNG files out in a grid of eight columns, in list order, and saves the grid as
 * one PNG through Draw.Png, which runs the drawing callback before it writes the file.
 */
using SkiaSharp;
using static Kestrow.Gyre.ContentGen.Art.Draw;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>One picture with every generated image and its name, for eyeballing the whole set at once.</summary>
public static class ContactSheet
{
    public static void Write(string path, IReadOnlyList<string> pngFiles)
    {
        const int columns = 8, cellW = 150, cellH = 168;
        // Rounds up, so 8 files give 1 row and 9 give 2.
        var rows = (pngFiles.Count + columns - 1) / columns;
        using var font = new SKFont(Fonts.Bold, 12) { Edging = SKFontEdging.Antialias };
        Png(path, columns * cellW, rows * cellH, c =>
        {
            c.Clear(new SKColor(0xFF3A3F4B));
            using var cell = Fill(new SKColor(0xFF2C303A));
            using var label = Fill(new SKColor(0xFFDDE1E8));
            for (var i = 0; i < pngFiles.Count; i++)
            {
                var x = i % columns * cellW;
                var y = i / columns * cellH;
                c.DrawRoundRect(new SKRect(x + 4, y + 4, x + cellW - 4, y + cellH - 4), 8, 8, cell);
                using var img = SKBitmap.Decode(pngFiles[i]);
                // Images keep their own size and are centred in a 128-high area: a 96 by 96 one
                // lands 27 across and 26 down.
                c.DrawBitmap(img, x + (cellW - img.Width) / 2f, y + 10 + (128 - img.Height) / 2f);
                c.DrawText(Path.GetFileNameWithoutExtension(pngFiles[i]), x + cellW / 2f, y + cellH - 14,
                    SKTextAlign.Center, font, label);
            }
        });
    }
}
