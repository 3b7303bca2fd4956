/*
 * Exercises SceneObject trees: how Transform combines a local placement with its ancestors, what
 * reparenting does to placement and activity, how lookups treat inactive objects, and how prefabs
 * build instances. The pure placement tests use objects outside a scene, as the arithmetic needs
 * none. Tests of activity, search and instantiation go through a World and read its journal or
 * Marker components to see what happened.
 */
using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Turning by 90 degrees goes through sine and cosine, which seldom give exact whole numbers in
    /// floats. The bound is absolute, so it suits the small coordinates used here but would be too
    /// tight for very large ones.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares plain numbers, so 370 and 10 degrees count as different. The angle sums in
    /// Placements lie between 0 and 310; a row beyond one turn would also test how EulerZ wraps.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < Eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent scales the local position, then rotates it, then moves it. Row four: (2, 0) times
    /// 0.5 is (1, 0), turned by 180 degrees is (-1, 0), plus (1, 1) is (0, 1). Row five: (1, 1)
    /// times 3 is (3, 3), turned by -90 degrees is (3, -3), plus (-2, 5) is (1, 2).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float, float> Placements => new()
    {
        // parent x, y, rotation, scale | child local x, y, rotation, scale | expected world x, y
        { 0, 0, 0, 1, 1, 2, 15, 1, 1, 2 },
        { 3, 4, 90, 1, 1, 0, 15, 1, 3, 5 },
        { 0, 0, 0, 2, 1, 1, 0, 0.5f, 2, 2 },
        { 1, 1, 180, 0.5f, 2, 0, -30, 3, 0, 1 },
        { -2, 5, -90, 3, 1, 1, 400, 1, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_placement_follows_the_parent_and_round_trips(float px, float py, float pr, float ps,
        float lx, float ly, float lr, float ls, float wx, float wy)
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(px, py, 0);
        parent.Transform.LocalEulerZ = pr;
        parent.Transform.LocalScale = new Vector3(ps, ps, 1);
        var child = parent.CreateChild("C");
        child.Transform.LocalPosition = new Vector3(lx, ly, 0);
        child.Transform.LocalEulerZ = lr;
        child.Transform.LocalScale = new Vector3(ls, ls, 1);

        Near(new Vector3(wx, wy, 0), child.Transform.Position);
        // Angles add and scales multiply down the chain; the last row gives -90 + 400 = 310. This
        // simple sum depends on equal, positive X and Y scales, since an uneven or mirrored parent
        // would bend the child's angle.
        Near(pr + lr, child.Transform.EulerZ);
        Near(new Vector3(ps * ls, ps * ls, 1), child.Transform.LossyScale);

        // Writing world values lands on the right local values.
        child.Transform.Position = new Vector3(7, -3, 0);
        child.Transform.EulerZ = 33;
        Near(new Vector3(7, -3, 0), child.Transform.Position);
        Near(33, child.Transform.EulerZ);
        // Sending the stored local position back through the parent shows that the setter really
        // converted the world value, which reading Position back cannot show alone.
        Near(new Vector3(7, -3, 0), parent.Transform.TransformPoint(child.Transform.LocalPosition));
    }

    [Fact]
    public void Placement_composes_through_several_ancestors()
    {
        var g = new SceneObject("G");
        g.Transform.LocalPosition = new Vector3(10, 0, 0);
        g.Transform.LocalEulerZ = 90;
        g.Transform.LocalScale = new Vector3(2, 2, 1);
        var p = g.CreateChild("P");
        p.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.LocalEulerZ = 90;
        var c = p.CreateChild("C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);

        // P's (1, 0) doubles to (2, 0), turns by G's 90 degrees to (0, 2) and lands on (10, 2). C
        // sees a world angle of 180 and an inherited scale of 2, so its (1, 0) becomes (-2, 0) and
        // ends on (8, 2).
        Near(new Vector3(10, 2, 0), p.Transform.Position);
        Near(new Vector3(8, 2, 0), c.Transform.Position);
        Near(180, c.Transform.EulerZ);
        Near(new Vector3(2, 2, 1), c.Transform.LossyScale);
        // The inverse undoes the steps backwards: (8, 2) minus (10, 2) is (-2, 0), turned back by
        // 180 degrees is (2, 0), halved is (1, 0).
        Near(new Vector3(1, 0, 0), p.Transform.InverseTransformPoint(c.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_when_asked(bool keepWorld)
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(2, 1, 0);
        a.Transform.LocalEulerZ = 30;
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(-4, 3, 0);
        b.Transform.LocalEulerZ = -120;
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var c = a.CreateChild("C");
        c.Transform.LocalPosition = new Vector3(1, 1, 0);
        c.Transform.LocalEulerZ = 10;
        // Both sets of values must be read before the move, because keepWorld decides which one
        // survives. To hold a world scale of 2 under B's 0.5, for example, the local scale has to
        // become 4.
        var (pos, rot, scale) = (c.Transform.Position, c.Transform.EulerZ, c.Transform.LossyScale);
        var (lpos, lrot) = (c.Transform.LocalPosition, c.Transform.LocalEulerZ);

        c.Transform.SetParent(b.Transform, keepWorld);

        Assert.Same(b.Transform, c.Transform.Parent);
        Assert.Empty(a.Transform.Children);
        if (keepWorld)
        {
            Near(pos, c.Transform.Position);
            Near(rot, c.Transform.EulerZ);
            Near(scale, c.Transform.LossyScale);
        }
        else
        {
            Near(lpos, c.Transform.LocalPosition);
            Near(lrot, c.Transform.LocalEulerZ);
        }

        c.Transform.SetParent(null, true);
        Assert.Null(c.Transform.Parent);
        // A transform cannot be its own parent. Once C hangs under B, B cannot go under C either,
        // as that would close a loop with no root.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(b.Transform));
        c.Transform.SetParent(b.Transform);
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void Reparenting_inside_a_scene_moves_roots_and_follows_the_new_parents_activity()
    {
        var w = new World();
        var a = w.AddProbe("A").Owner;
        var off = w.Scene.Add(new SceneObject("Off"));
        off.SetActive(false);
        w.Step();
        // Discards the entries from setup and the first frame, so the exact comparisons below see
        // only what each SetParent call causes.
        w.Take();

        // Off is inactive, so A is disabled through its parent although nobody called SetActive on
        // A. That is why moving it back to the root is enough to enable it again.
        a.Transform.SetParent(off.Transform);
        Assert.DoesNotContain(a, w.Scene.Roots);
        Assert.Equal(new[] { "A.disabled" }, w.Take());

        a.Transform.SetParent(null);
        Assert.Contains(a, w.Scene.Roots);
        Assert.Equal(new[] { "A.enabled" }, w.Take());

        // A tree built outside the scene wakes when it joins.
        var loose = new SceneObject("Loose");
        w.AddProbe(loose.CreateChild("L"));
        Assert.Empty(w.Take());
        // The probe sits one level below the object being attached, so the wake-up has to reach
        // descendants and not just the moved object.
        loose.Transform.SetParent(a.Transform);
        Assert.Equal(new[] { "L.created", "L.enabled" }, w.Take());
    }

    [Fact]
    public void Find_by_name_and_type_sees_only_active_objects_unless_asked()
    {
        var w = new World((s, _) =>
        {
            // Deep is not switched off itself but sits under an inactive parent, so a search that
            // checks only an object's own flag would wrongly return it. The two Twins share a name
            // under different roots, which makes the search order visible.
            var ui = s.Add(new SceneObject("Ui"));
            var hidden = ui.CreateChild("Hidden");
            hidden.SetActive(false);
            hidden.CreateChild("Deep").AddComponent<Marker>().Tag = "deep";
            ui.CreateChild("Twin").AddComponent<Marker>().Tag = "first";
            var later = s.Add(new SceneObject("Later"));
            later.CreateChild("Twin").AddComponent<Marker>().Tag = "second";
            var offTwin = ui.CreateChild("OffTwin");
            offTwin.SetActive(false);
        });

        Assert.Null(w.Scene.Find("Hidden"));
        Assert.Null(w.Scene.Find("Deep"));
        Assert.Null(w.Scene.Find("Nope"));
        Assert.Equal("first", w.Scene.Find("Twin")!.GetComponent<Marker>()!.Tag);

        Assert.Equal("first", w.Scene.FindObjectOfType<Marker>()!.Tag);
        Assert.Equal(new[] { "first", "second" }, w.Scene.FindObjectsOfType<Marker>().Select(m => m.Tag));
        // The order is depth first, with roots and children in the order they were added. Going
        // level by level would put "deep" last, since it lies one level below the other two.
        Assert.Equal(new[] { "deep", "first", "second" }, w.Scene.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Tag));

        // An inactive match is passed over and does not end the search, so the same name now leads
        // to the Twin under Later.
        w.Scene.Find("Twin")!.SetActive(false);
        Assert.Equal("second", w.Scene.Find("Twin")!.GetComponent<Marker>()!.Tag);
        Assert.Equal("second", w.Scene.FindObjectOfType<Marker>()!.Tag);
    }

    [Fact]
    public void Children_by_index_and_name_include_inactive_ones_in_order()
    {
        var root = new SceneObject("R");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        b.SetActive(false);
        var c = root.CreateChild("c");

        Assert.Equal(3, root.Transform.ChildCount);
        Assert.Same(b.Transform, root.Transform.GetChild(1));
        Assert.Same(b.Transform, root.Transform.Find("b"));
        Assert.Null(root.Transform.Find("x"));
        Assert.Null(root.Transform.Find("R")); // only direct children
        // With three children the valid indexes are 0 to 2; the inactive b takes up an index like
        // the others.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(3));

        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, root.Transform.Children.Select(t => t.Owner.Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.True(c.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(c.Transform));
    }

    [Fact]
    public void A_prefab_builds_a_fresh_tree_on_every_instantiation()
    {
        // The delegate runs for each instance and has to return new objects, or the NotSame checks
        // below would fail. The prefab's name replaces "template" on the result.
        var prefab = new Prefab("Dot", () =>
        {
            var o = new SceneObject("template");
            o.AddComponent<Marker>().Tag = "body";
            o.CreateChild("Glow").Transform.LocalPosition = new Vector3(0, 1, 0);
            return o;
        });
        var w = new World();
        var holder = w.Scene.Add(new SceneObject("Holder"));
        holder.Transform.LocalPosition = new Vector3(5, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);

        var one = w.Scene.Instantiate(prefab, new Vector3(1, 2, 0), 45);
        // Position and rotation are world values even when a parent is given. Under Holder at (5,
        // 0) with scale 2, world (-1, 0) means local (-3, 0), and a world scale of 1 means a local
        // scale of 0.5.
        var two = w.Scene.Instantiate(prefab, new Vector3(-1, 0, 0), 0, holder.Transform);

        Assert.NotSame(one, two);
        Assert.Equal("Dot", one.Name);
        Assert.Equal("Dot", two.Name);
        Assert.NotSame(one.GetComponent<Marker>(), two.GetComponent<Marker>());
        Assert.NotSame(one.Transform.GetChild(0), two.Transform.GetChild(0));
        Near(new Vector3(1, 2, 0), one.Transform.Position);
        Near(45, one.Transform.EulerZ);
        Assert.Contains(one, w.Scene.Roots);
        Assert.Same(holder.Transform, two.Transform.Parent);
        Near(new Vector3(-1, 0, 0), two.Transform.Position);
        Near(new Vector3(1, 1, 1), two.Transform.LossyScale);
        Assert.True(one.GetComponent<Marker>()!.Woken && two.GetComponent<Marker>()!.Woken);

        one.GetComponent<Marker>()!.Tag = "changed";
        Assert.Equal("body", two.GetComponent<Marker>()!.Tag);
    }

    /// <summary>
    /// Gives an object a tag to recognise it by when names repeat. Woken changes only in OnCreated,
    /// so it shows that the engine created the component properly and did not merely attach it.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public string Tag = "";
        public bool Woken;
        protected override void OnCreated() => Woken = true;
    }
}
