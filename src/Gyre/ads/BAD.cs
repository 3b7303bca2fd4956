// Placeholder until the ad units land: the banner strip placeholder only.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class BAD : Behaviour
{
    public static BAD? BADs;
    public SceneObject? bannerImg;
    protected override void OnCreated() => BADs = this;
}
