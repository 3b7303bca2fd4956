/*
 * Publishes itself in a static field on creation; a later one replaces it.
 */
using Kestrow.Engine;

namespace Kestrow.Gyre;

public sealed class IntroMenuManager : Behaviour
{
    public static IntroMenuManager? instance;
    public SceneObject? UI;
    protected override void OnCreated() => instance = this;
}
