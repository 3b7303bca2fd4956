/*
 * Runs the whole game headless at several window sizes, shows the shield next to the other top
 * buttons, and compares screen rectangles to check that no visible graphic crosses it. One game
 * serves both passes: first with the settings column folded, then after a click has unfolded it.
 * IsUnder keeps the shield's own graphics out of the comparison.
 */
using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Game;

public class ScreenPlacementTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(360, 640)]
    [InlineData(360, 1400)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 640)]
    [InlineData(2560, 900)]
    public void The_privacy_shield_overlaps_nothing_on_the_screen_at_any_window_size(int width, int height)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Ump", 1); // a later run: the shield without the form over it
        store.SetInt("LEVEL", 5);
        store.SetInt("LEVEL_PLAYED", 3); // both arrows shown
        using var g = new GameHarness(store, width, height, configure: h => h.Platform.RegionCode = "DE");
        g.StepSeconds(0.6);
        g.PressKey(Key.Space); // Play
        g.StepSeconds(0.6);
        var shield = SettingManager.instance!.BtnUmp!;
        Assert.True(shield.ActiveInHierarchy, "the shield is shown in the consent region");
        g.Canvas.ShowUnlockBtn();
        g.Canvas.ResetTopBtnZone();
        foreach (bool unfolded in new[] { false, true })
        {
            if (unfolded) { g.Click(g.Canvas.buttonSetting!); g.StepSeconds(1.1); }
            // Rectangles are read only after this layout pass, so they reflect the buttons just
            // shown or moved.
            g.Host.Ui.Layout();
            var (smin, smax) = shield.RectTransform!.WorldRect();
            Assert.True(smin.X >= 0 && smin.Y >= 0 && smax.X <= width && smax.Y <= height, $"off screen: {smin} {smax}");
            foreach (var gr in g.Scene.FindObjectsOfType<Graphic>())
            {
                var o = gr.Owner;
                // The shield's own graphics would overlap it by definition; transparent or
                // inactive ones cannot be seen.
                if (IsUnder(o, shield) || gr.Color.A <= 0 || !o.ActiveInHierarchy) continue;
                var (min, max) = o.RectTransform!.WorldRect();
                // Both sides must reach the window size, less one pixel for rounding: at 720x1280
                // that means at least 719 by 1279. A full-width bar of less height is still
                // checked.
                if (max.X - min.X >= width - 1 && max.Y - min.Y >= height - 1) continue; // a full-screen backdrop
                // Strict comparisons let edges touch: a button ending at x = 100 does not overlap
                // a shield starting at x = 100.
                bool overlaps = min.X < smax.X && smin.X < max.X && min.Y < smax.Y && smin.Y < max.Y;
                Assert.False(overlaps, $"{(unfolded ? "unfolded" : "folded")}: the shield {smin}–{smax} overlaps '{o.Name}' {min}–{max}");
            }
        }
    }

    /// <summary>
    /// The walk starts at the object itself, so the shield counts as being under itself; it ends at
    /// a null parent.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Owner == root) return true;
        return false;
    }
}
