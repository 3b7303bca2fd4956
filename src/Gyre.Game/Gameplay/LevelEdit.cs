using System.Globalization;
using Kestrow.Engine;

namespace Kestrow.Gyre;

[Serializable]
public sealed class EditLevelData
{
    public int levelNumber;
    public int numberDotsToCreate;
    public int numberDotsOnCircle;
}

/// <summary>Designer's tool: prints the level table and can overwrite three of its columns from a tab-separated text.</summary>
public sealed class LevelEdit : Behaviour
{
    /// <summary>The most dots one level may ask for: what the dot pool can hold.</summary>
    public const int MaxDotsPerLevel = 30;

    public TextAsset? DataText;
    public string LevelString = "levelNumber";
    public string LevelString1 = "numberDotsToCreate";
    public string LevelString2 = "numberDotsOnCircle";
    public bool DoPrint;
    public bool DoReset;
    public List<EditLevelData> EditLevelDatas = new();

    protected override void OnStarted()
    {
        if (DoPrint) PrintLevelData();
        if (DoReset && DataText != null && init()) EditLevel();
    }

    public void PrintLevelData()
    {
        var levels = LevelManager.self?.levels;
        if (levels == null || levels.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in levels)
        {
            TemString(" " + r.levelNumber.ToString(inv));
            TemString1(" " + r.numberDotsToCreate.ToString(inv));
            TemString2(" " + r.numberDotsOnCircle.ToString(inv));
        }
        PrintData();
    }

    public void PrintData()
    {
        Log.Info("--------------------------");
        Log.Info(LevelString);
        Log.Info(LevelString1);
        Log.Info(LevelString2);
    }

    public void TemString(string New) => LevelString += New;
    public void TemString1(string New) => LevelString1 += New;
    public void TemString2(string New) => LevelString2 += New;

    /// <summary>Parses the text; false (with an error logged) when a row is malformed, in which case nothing may be applied.</summary>
    public bool init()
    {
        if (DataText == null) return false;
        var pieces = DataText.Text.Split('\r', '\n');
        for (int i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            EditLevelData? row;
            try { row = CreateNewLevel(pieces[i]); }
            catch (FormatException e)
            {
                Log.Error($"Level override: row {i + 1} \"{pieces[i]}\" is malformed ({e.Message}); nothing is applied.");
                return false;
            }
            if (row != null) EditLevelDatas.Add(row);
        }
        return true;
    }

    public EditLevelData? CreateNewLevel(string content)
    {
        if (content.Length == 0) return null;
        var f = content.Split('\t');
        if (f.Length < 3) throw new FormatException("fewer than three fields");
        int P(string s, string what) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"{what} \"{s}\" is not an integer");
        var row = new EditLevelData
        {
            levelNumber = P(f[0], "levelNumber"),
            numberDotsToCreate = P(f[1], "numberDotsToCreate"),
            numberDotsOnCircle = P(f[2], "numberDotsOnCircle"),
        };
        // A build cannot place negative counts or more dots than the pool holds.
        if (row.numberDotsToCreate < 0 || row.numberDotsOnCircle < 0)
            throw new FormatException("dot counts must not be negative");
        // A level is won by firing its dots: with none to fire it could never end.
        if (row.numberDotsToCreate == 0)
            throw new FormatException("a level needs at least one dot to fire");
        if ((long)row.numberDotsToCreate + row.numberDotsOnCircle > MaxDotsPerLevel)
            throw new FormatException($"more than {MaxDotsPerLevel} dots in one level");
        return row;
    }

    public void EditLevel()
    {
        var levels = LevelManager.self?.levels;
        if (levels == null) return;
        int c = EditLevelDatas.Count;
        for (int i = 0; i <= c - 2; i++)
        {
            if (i >= levels.Count)
            {
                // The text has more rows than the table: stop here rather than stop the game.
                Log.Error($"Level override: row {i + 1} has no level record (the table has {levels.Count}); the rest is not applied.");
                return;
            }
            var r = EditLevelDatas[i];
            levels[i].levelNumber = r.levelNumber;
            levels[i].numberDotsToCreate = r.numberDotsToCreate;
            levels[i].numberDotsOnCircle = r.numberDotsOnCircle;
        }
    }
}
