using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Colour settings, the line-pulse switch and the names of the progress keys.</summary>
public sealed class Constant : Behaviour
{
    public const int LINE_WIDHT = 5;
    public const string LAST_LEVEL_PLAYED = "LEVEL_PLAYED";
    public const string LEVEL_UNLOCKED = "LEVEL";
    public const string SOUND_ON = "SOUND_ON";

    public bool AnimLineAtEachTurn = true;
    public Color FailColor = Theme.Fail;
    public Color SuccessColor = Theme.Success;
    public Color BackgroundColor = Theme.Background;
    public Color DotColor = Theme.Dot;
}
