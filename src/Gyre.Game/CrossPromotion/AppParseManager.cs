using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Reads the tab-separated app list: a header line, then one app per line with the columns id, name, icon,
/// store link, other-platform link. Lines without a store link, or pointing at this game itself, are left out.
/// </summary>
public sealed class AppParseManager
{
    public const int Columns = 5;

    public List<AppInfo> appList = new();

    /// <param name="textAsset">The list; none gives an empty list.</param>
    /// <param name="ownPackageId">This game's package identifier, so the game never advertises itself.</param>
    /// <param name="log">Where unreadable lines are reported.</param>
    public AppParseManager(TextAsset? textAsset, string ownPackageId = "", GameLog? log = null)
    {
        if (textAsset == null) return;
        var pieces = textAsset.Text.Split('\r', '\n');
        if (pieces.Length < 2) return;
        for (int i = 1; i < pieces.Length; i++)
        {
            var line = pieces[i];
            if (line.Length == 0) continue;
            var fields = line.Split('\t');
            if (fields.Length < Columns)
            {
                log?.Error($"App list '{textAsset.Name}': a line has {fields.Length} of the {Columns} columns and is skipped: {Preview(line)}");
                continue;
            }
            var info = new AppInfo { id = fields[0], name = fields[1], icon = fields[2], aaddres = fields[3], iaddres = fields[4] };
            if (!info.IsValid()) continue;
            // An empty identifier would be found in every link; it means there is no own entry to skip.
            if (ownPackageId.Length > 0 && info.aaddres!.Contains(ownPackageId, StringComparison.Ordinal)) continue;
            appList.Add(info);
        }
    }

    public List<AppInfo> GetAppList() => appList;

    private static string Preview(string line) => line.Length <= 80 ? line : line[..80] + "…";
}
