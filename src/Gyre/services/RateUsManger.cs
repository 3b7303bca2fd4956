// Placeholder until the rate prompt lands.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class RateUsManger : Behaviour
{
    public static RateUsManger? instance;
    public SceneObject? UIObj;
    protected override void OnCreated() => instance = this;
    public void RateUIAutoShow() { }
}
