/*
 * Runs the whole content build in order: check the strings files, write and re-read the sounds,
 * draw the icons, flags and app pictures, then lay the pictures out on a contact sheet. Problems
 * from the strings and sound checks collect in one list and do not stop the run, so one pass
 * reports them together. The exit code is 0 only when that list is empty.
 */
using Kestrow.Gyre.ContentGen;
using Kestrow.Gyre.ContentGen.Art;
using Kestrow.Gyre.ContentGen.Sound;

// Regenerates the game's sounds and pictures and checks the strings files.
// Run from anywhere inside the repository: dotnet run --project tools/ContentGen

var root = FindRepoRoot();
var content = Path.Combine(root, "src", "Gyre.Game", "content");
var problems = new List<string>();

problems.AddRange(LocalizationCheck.Run(Path.Combine(content, "localization")));

var soundDir = Directory.CreateDirectory(Path.Combine(content, "sounds")).FullName;
foreach (var (name, make) in SoundBank.All)
{
    var path = Path.Combine(soundDir, name + ".wav");
    WavFile.Write(path, make());
    // Checks the samples read back from disk, so the 16-bit rounding and clamping done on writing
    // are covered as well.
    problems.AddRange(SoundCheck.Check(name, WavFile.Read(path)));
    Console.WriteLine($"wrote {Path.GetRelativePath(root, path)}");
}

var pictures = new List<string>();
var iconDir = Directory.CreateDirectory(Path.Combine(content, "icons")).FullName;
foreach (var (name, draw) in GlyphIcons.All.Concat(Medals.All))
    pictures.Add(WritePng(Path.Combine(iconDir, name + ".png"), GlyphIcons.Size, draw));

var flagDir = Directory.CreateDirectory(Path.Combine(content, "flags")).FullName;
for (var i = 0; i < Languages.All.Count; i++)
{
    var (name, code) = Languages.All[i];
    // A for loop shares one i between iterations, so the lambda captures this per-iteration copy
    // instead.
    var index = i;
    pictures.Add(WritePng(Path.Combine(flagDir, name.ToLowerInvariant() + "_flag.png"), LanguageBadges.Size,
        c => LanguageBadges.DrawBadge(c, code, index)));
}

var appDir = Directory.CreateDirectory(Path.Combine(content, "apps")).FullName;
foreach (var (name, draw) in AppIcons.All)
    pictures.Add(WritePng(Path.Combine(appDir, name + ".png"), 128, draw));

// The sheet goes to the temp folder, which keeps this review picture out of the game's content.
var sheet = Path.Combine(Path.GetTempPath(), "icons_sheet.png");
ContactSheet.Write(sheet, pictures);
Console.WriteLine($"wrote {pictures.Count} pictures; contact sheet at {sheet}");

foreach (var p in problems) Console.Error.WriteLine("problem: " + p);
Console.WriteLine(problems.Count == 0 ? "all content checks passed" : $"{problems.Count} content problem(s)");
return problems.Count == 0 ? 0 : 1;

// Returns the path it was given so callers can write a picture and record it for the contact sheet
// in one expression.
string WritePng(string path, int size, Action<SkiaSharp.SKCanvas> draw)
{
    Draw.Png(path, size, size, draw);
    return path;
}

// Climbs from the working directory first, then from the program's own folder, and returns the
// nearest ancestor holding Gyre.slnx. The second start lets a build inside the repository work
// when launched from elsewhere.
static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gyre.slnx")))
                return dir.FullName;
    }
    throw new DirectoryNotFoundException("Gyre.slnx not found above the current directory; run inside the repository");
}
