using Kestrow.Gyre.IconGen;

// Draws the game's icon and writes every form the packages need into packaging/icons/:
// PNGs in the freedesktop sizes, the scalable SVG, the Windows .ico and the macOS .icns.
// Run from anywhere inside the repository: dotnet run --project tools/package/IconGen

var root = FindRepoRoot();
var dir = Directory.CreateDirectory(Path.Combine(root, "packaging", "icons")).FullName;
var cache = new Dictionary<int, byte[]>();
byte[] Png(int size) => cache.TryGetValue(size, out var b) ? b : cache[size] = GameIcon.Png(size);

foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
    Write($"gyre-{size}.png", Png(size));
Write("gyre.svg", System.Text.Encoding.UTF8.GetBytes(GameIcon.Svg()));
Write("gyre.ico", IconFiles.Ico([16, 24, 32, 48, 64, 256], GameIcon.Render));
Write("gyre.icns", IconFiles.Icns(Png));
return 0;

void Write(string name, byte[] data)
{
    var path = Path.Combine(dir, name);
    File.WriteAllBytes(path, data);
    Console.WriteLine($"wrote {Path.GetRelativePath(root, path)} ({data.Length} bytes)");
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Gyre.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Gyre.slnx not found above the current directory; run inside the repository");
}
