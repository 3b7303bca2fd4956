using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Gyre.Services;
using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>Shares the game: a set picture, or else an invitation text with the links to both store pages.</summary>
public sealed class ShareManager : Behaviour
{
    /// <summary>The picture shared instead of the text, when one is set.</summary>
    public Texture? image;
    public string Gurl = "";
    public string GAppID = "";
    public string Aurl = "";
    public string AAppID = "";
    /// <summary>English wording kept with the component; the shared text comes from the localized strings.</summary>
    public string ShareText = "I just find a super fun game. Try it~";

    public IShareSheet? Sheet { get; set; }

    public void ShareImg()
    {
        if (image != null)
        {
            if (Sheet == null) Log.Error("Share: no share sheet in this build.");
            else Sheet.ShareImage(image);
        }
        else ShareString();
    }

    public void ShareString()
    {
        var text = BuildShareText();
        if (Sheet == null) { Log.Error("Share: no share sheet in this build."); return; }
        Sheet.ShareText(text);
    }

    /// <summary>The localized message, then both store links, each after its store's name padded by two spaces.</summary>
    public string BuildShareText() =>
        (string)R3.strings.ShareMsg + "  Google Play  " + Gurl + GAppID + "  App Store  " + Aurl + AAppID;
}
