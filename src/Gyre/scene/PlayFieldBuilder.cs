/*
 * Offers the play field's reset and build steps, both empty.
 */
namespace Kestrow.Gyre;

public static class PlayFieldBuilder
{
    public static void ResetStatics() { }
    public static void Build(SceneContext ctx) { }
}
