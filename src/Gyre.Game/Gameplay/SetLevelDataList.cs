using System.Globalization;
using System.Numerics;

namespace Kestrow.Gyre;

/// <summary>One level's record, made from its level number alone.</summary>
[Serializable]
public sealed class SetLevelDataList
{
    public static int maxLevel = 1200;

    /// <summary>Curve names by number, as stored in <see cref="rotateEase"/>.</summary>
    public static readonly string[] CurveNames =
    {
        "Unset", "Linear", "InSine", "OutSine", "InOutSine", "InQuad", "OutQuad", "InOutQuad", "InCubic", "OutCubic",
        "InOutCubic", "InQuart", "OutQuart", "InOutQuart", "InQuint", "OutQuint", "InOutQuint", "InExpo", "OutExpo",
        "InOutExpo", "InCirc", "OutCirc", "InOutCirc", "InElastic", "OutElastic", "InOutElastic", "InBack", "OutBack",
        "InOutBack", "InBounce", "OutBounce", "InOutBounce", "Flash", "InFlash", "OutFlash", "InOutFlash", "INTERNAL_Zero",
        "INTERNAL_Custom",
    };

    public string moreLink = "";
    public int levelNumber;
    public int numberDotsToCreate;
    public int numberDotsOnCircle;
    public float lineRadius = 1.0f;
    public float rotateDelay;
    public bool rotateRight;
    public int rotateEase;
    public int rotateLoopType;

    public SetLevelDataList() { }

    /// <summary>
    /// Builds the record of <paramref name="level"/>. <paramref name="moreGamesLink"/> defaults to the live
    /// level table's more-games address. A record built above the table brings the progress keys back to
    /// its last level and opens the more-games page, through the live <see cref="LevelManager"/>.
    /// </summary>
    public SetLevelDataList(int level, string? moreGamesLink = null)
    {
        levelNumber = level;
        moreLink = moreGamesLink ?? LevelManager.self?.moreGamesLink ?? "";
        lineRadius = 1.0f;

        switch (level)
        {
            case 1: numberDotsToCreate = 3; numberDotsOnCircle = 0; break;
            case 2: numberDotsToCreate = 4; numberDotsOnCircle = 2; break;
            case 3: numberDotsToCreate = 5; numberDotsOnCircle = 4; break;
            case 4: numberDotsToCreate = 6; numberDotsOnCircle = 5; break;
            default:
                numberDotsToCreate = level % 10 + 6;
                numberDotsOnCircle = 9 - level % 10;
                break;
        }

        if (level >= 6)
        {
            int d = level % 5;
            if (level >= 11 && level % 3 == 0) d = level % 5 + 1;
            lineRadius = (float)d / -10f + 1f;
        }

        int baseDelay = level >= 21 && level <= 29 ? 8 : 10;
        int m = level % 3;
        rotateDelay = level % 2 != 0 ? baseDelay - m : baseDelay + m;

        rotateLoopType = level > maxLevel / 2 ? 1 : 2;

        int e = level % 38;
        while (CurveNames[e].Contains("Elastic") || CurveNames[e].Contains("INTERNAL_Zero") || CurveNames[e].Contains("INTERNAL_Custom"))
        {
            e++;
            if (e >= 38) e = 0;
        }
        rotateEase = e;

        // With no scene there is no store or link opener to act on; the record is returned all the same.
        if (level > maxLevel) LevelManager.self?.BeyondTable(this);
    }

    public Vector3 rotateVector => rotateRight ? new Vector3(0, 0, 1) : new Vector3(0, 0, -1);

    private static readonly string[] LoopNames = { "Restart", "Yoyo", "Incremental" };

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var v = rotateVector;
        string curve = rotateEase >= 0 && rotateEase < CurveNames.Length ? CurveNames[rotateEase] : rotateEase.ToString(inv);
        string loop = rotateLoopType >= 0 && rotateLoopType < 3 ? LoopNames[rotateLoopType] : rotateLoopType.ToString(inv);
        return "levelNumber = " + levelNumber.ToString(inv)
            + " - numberDotsToCreate = " + numberDotsToCreate.ToString(inv)
            + " - numberDotsOnCircle = " + numberDotsOnCircle.ToString(inv)
            + " - lineRadius = " + lineRadius.ToString(inv)
            + " - rotateDelay = " + rotateDelay.ToString(inv)
            + " - rotateVector = " + string.Format(inv, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z)
            + " - rotateEase " + curve
            + " - rotateLoopType = " + loop;
    }

    /// <summary>The table record a played level number uses: numbers above the table cycle through records 100 to 1099.</summary>
    public static int MapToRecord(int level) => level <= maxLevel ? level : (level - maxLevel) % 1000 + 100;
}
