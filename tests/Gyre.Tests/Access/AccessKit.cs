using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Access;

internal static class AccessKit
{
    /// <summary>The game with the two modes as given, over a fresh or given store.</summary>
    public static GameHarness Start(bool reduceMotion = false, bool switchAccess = false, PreferenceStore? store = null, string region = "US")
    {
        var setup = new GameSetup
        {
            Services = new DesktopServices(),
            Access = new AccessSetup { ReduceMotion = reduceMotion ? true : null, SwitchAccess = switchAccess ? true : null },
        };
        return new GameHarness(store, configure: h => h.Platform.RegionCode = region, setup: setup);
    }

    public static Camera Camera(GameHarness g) => g.Get<Camera>()!;

    /// <summary>What the play field's empty background shows: the camera's colour under the veil between levels.</summary>
    public static Color Backdrop(GameHarness g)
    {
        var bg = Camera(g).BackgroundColor;
        if (g.Get<LevelVeil>() is not { } veil || veil.Alpha <= 0) return bg;
        return Color.Lerp(bg, g.Game.constant.BackgroundColor, veil.Alpha);
    }
}
