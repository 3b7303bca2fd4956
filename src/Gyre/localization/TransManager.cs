// Placeholder until the language picker lands.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Registers itself as the static instance when created, the latest one winning; showing and hiding
/// do nothing.
/// </summary>
public sealed class TransManager : Behaviour
{
    public static TransManager? instance;
    public SceneObject? TransUI;
    protected override void OnCreated() => instance = this;
    public void UIShow() { }
    public void UIHide() { }
}
