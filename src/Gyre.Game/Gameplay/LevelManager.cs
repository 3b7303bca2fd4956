using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Owns the level table: 1200 generated records, the record of level n at position n − 1.</summary>
public sealed class LevelManager : MonobehaviourHelper
{
    public static LevelManager? self;
    public List<SetLevelDataList> levels = new();
    public string moreGamesLink = "";

    protected override void OnCreated()
    {
        self = this;
        if (levels.Count == 0) levels = BuildTable(moreGamesLink);
    }

    public static List<SetLevelDataList> BuildTable(string moreLink)
    {
        var list = new List<SetLevelDataList>(SetLevelDataList.maxLevel);
        for (int i = 1; i <= SetLevelDataList.maxLevel; i++) list.Add(new SetLevelDataList(i, moreLink));
        return list;
    }

    public SetLevelDataList GetLevel(int level)
    {
        // Out-of-range numbers cannot come from the game's own mapping; clamp rather than crash on bad data.
        if (level < 1 || level > levels.Count)
        {
            Log.Error($"GetLevel({level}) is outside the level table; using the nearest record.");
            level = Math.Clamp(level, 1, levels.Count);
        }
        return levels[level - 1];
    }

    /// <summary>What a record built above the table does: progress back to the table's last level, and the more-games page.</summary>
    internal void BeyondTable(SetLevelDataList record)
    {
        Log.Info($"Level {record.levelNumber} is beyond the {SetLevelDataList.maxLevel} levels of the table; progress goes back to level {SetLevelDataList.maxLevel}.");
        Prefs.SetInt(Constant.LEVEL_UNLOCKED, SetLevelDataList.maxLevel);
        Prefs.SetInt(Constant.LAST_LEVEL_PLAYED, SetLevelDataList.maxLevel);
        Platform.Links.Open(record.moreLink);
    }
}
