using Kestrow.Gyre.PackTool;

// Usage:
//   PackTool macos-minimum FILE...         the highest macOS minimum of the Mach-O files among FILE (others are passed over)
//   PackTool windows-names EXE             InternalName and OriginalFilename of EXE's version resource become EXE's own name
if (args.Length >= 2 && args[0] == "macos-minimum")
{
    Version? highest = null;
    foreach (var file in args.Skip(1))
    {
        if (Directory.Exists(file)) continue;
        var bytes = File.ReadAllBytes(file);
        if (!MachO.Is(bytes)) continue;
        foreach (var slice in MachO.Slices(bytes))
        {
            if (slice.Minimum == null) { Console.Error.WriteLine($"packtool: {file} names no macOS minimum"); return 1; }
            if (highest == null || slice.Minimum > highest) highest = slice.Minimum;
        }
    }
    if (highest == null) { Console.Error.WriteLine("packtool: no Mach-O file among the arguments"); return 1; }
    Console.WriteLine(MachO.PlistForm(highest));
    return 0;
}
if (args.Length == 2 && args[0] == "windows-names")
{
    var exe = File.ReadAllBytes(args[1]);
    var name = Path.GetFileNameWithoutExtension(args[1]);
    int changed = WindowsNames.Rename(exe, name + ".dll", name + ".exe");
    if (changed != 2) { Console.Error.WriteLine($"packtool: {args[1]}: expected InternalName and OriginalFilename {name}.dll, changed {changed}"); return 1; }
    File.WriteAllBytes(args[1], exe);
    return 0;
}
Console.Error.WriteLine("usage: PackTool macos-minimum FILE... | PackTool windows-names EXE");
return 2;
