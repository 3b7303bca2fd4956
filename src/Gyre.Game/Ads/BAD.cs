using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The strip reserved for a banner. The game shows no banner, so the strip is hidden once the ad
/// units start; it keeps its place and size, which the play field reads to ignore taps there.
/// </summary>
public sealed class BAD : Behaviour
{
    public static BAD? BADs;
    public SceneObject? bannerImg;

    protected override void OnCreated() => BADs = this;

    public void BADStart() => bannerImg?.SetActive(false);
}
