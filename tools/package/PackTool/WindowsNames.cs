using System.Text;

namespace Kestrow.Gyre.PackTool;

/// <summary>
/// The Windows launcher takes its version resource from the game's library, whose file names it keeps
/// (InternalName and OriginalFilename "Gyre.dll"); these say the program's own name instead. The two names
/// are the same length, so the resource's layout is unchanged.
/// </summary>
public static class WindowsNames
{
    private static readonly string[] Keys = ["InternalName", "OriginalFilename"];

    /// <summary>How many of the two names were changed from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static int Rename(byte[] exe, string from, string to)
    {
        if (from.Length != to.Length) throw new ArgumentException("the names must be the same length");
        var value = Encoding.Unicode.GetBytes(from + "\0");
        var replacement = Encoding.Unicode.GetBytes(to + "\0");
        int changed = 0;
        foreach (var key in Keys)
        {
            // A String entry: length, value length, type, the key and its NUL, padding to four bytes, the value.
            var k = Encoding.Unicode.GetBytes(key + "\0");
            for (int at = exe.AsSpan().IndexOf(k); at >= 0;)
            {
                int v = at + k.Length;
                v = (v + 3) & ~3;
                if (v + value.Length <= exe.Length && exe.AsSpan(v, value.Length).SequenceEqual(value))
                {
                    replacement.CopyTo(exe, v);
                    changed++;
                }
                int next = exe.AsSpan(at + 1).IndexOf(k);
                at = next < 0 ? -1 : at + 1 + next;
            }
        }
        return changed;
    }
}
