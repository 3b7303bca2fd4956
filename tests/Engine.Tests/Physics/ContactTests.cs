/*
 * Tests which colliders count as overlapping and which contact callbacks follow, by stepping a
 * headless World frame by frame. Place builds an object with a collider, an optional body and a
 * probe; the probes leave entries such as A.began:B in the world's journal, which Contacts reads.
 * Pair gives most tests two circles with a body on A. A frame of World.Step lasts 1/60 s and a
 * fixed step 0.02 s, so the frame counts decide how many contact checks run.
 */
using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A collider to place: circle (radius W) or box (W × H), with its object's and parent's placement.</summary>
    public sealed record Shape(string Kind, float X, float Y, float W, float H = 0, float Scale = 1, float ParentScale = 1,
        float Rotation = 0, float OffsetX = 0);

    /// <summary>
    /// The parent is not moved and carries only ParentScale, while the object has its own scale and
    /// rotation. Each scaled shape in Overlaps sits at the origin, so the scale can change its size
    /// but not its place.
    /// </summary>
    private static Collider2D Place(World w, string name, Shape s, bool body)
    {
        var parent = w.Scene.Add(new SceneObject(name + "-parent"));
        parent.Transform.LocalScale = new Vector3(s.ParentScale, s.ParentScale, 1);
        var o = parent.CreateChild(name);
        o.Transform.Position = new Vector3(s.X, s.Y, 0);
        o.Transform.LocalScale = new Vector3(s.Scale, s.Scale, 1);
        o.Transform.LocalEulerZ = s.Rotation;
        Collider2D c = s.Kind == "circle"
            ? new CircleCollider2D { Radius = s.W }
            : new BoxCollider2D { Size = new Vector2(s.W, s.H) };
        c.Offset = new Vector2(s.OffsetX, 0);
        o.AddComponent(c);
        if (body) o.AddComponent<Rigidbody2D>();
        w.AddProbe(o);
        return c;
    }

    /// <summary>
    /// Circles of radius 0.5 miss at 1.1 apart, and at exactly 1.0 touching is not overlapping.
    /// Scale 2 makes a radius 1, and 1 + 0.5 exceeds 1.4. An offset of (1, 0) turned by 90 degrees
    /// lands at (0, 1), 0.5 from the circle at (0, 1.5). The box corner is at (1, 0.5): a circle at
    /// (1.3, 0.8) is about 0.42 away and hits, one at (1.4, 0.9) is about 0.57 away and misses.
    /// </summary>
    public static TheoryData<string, Shape, Shape, bool> Overlaps => new()
    {
        { "circles apart", new("circle", 0, 0, 0.5f), new("circle", 1.1f, 0, 0.5f), false },
        { "circles overlapping", new("circle", 0, 0, 0.5f), new("circle", 0.9f, 0, 0.5f), true },
        { "circles just touching", new("circle", 0, 0, 0.5f), new("circle", 1f, 0, 0.5f), false },
        { "own scale grows the radius", new("circle", 0, 0, 0.5f, Scale: 2), new("circle", 1.4f, 0, 0.5f), true },
        { "parent scale grows the radius", new("circle", 0, 0, 0.5f, ParentScale: 2), new("circle", 1.4f, 0, 0.5f), true },
        { "unscaled at that distance", new("circle", 0, 0, 0.5f), new("circle", 1.4f, 0, 0.5f), false },
        { "offset turns with the object", new("circle", 0, 0, 0.5f, Rotation: 90, OffsetX: 1), new("circle", 0, 1.5f, 0.5f), true },
        { "offset not taken unturned", new("circle", 0, 0, 0.5f, Rotation: 90, OffsetX: 1), new("circle", 1.5f, 0, 0.5f), false },
        { "circle at a box side", new("box", 0, 0, 2, 1), new("circle", 1.4f, 0, 0.5f), true },
        { "circle past a box side", new("box", 0, 0, 2, 1), new("circle", 1.6f, 0, 0.5f), false },
        { "circle at a box corner", new("box", 0, 0, 2, 1), new("circle", 1.3f, 0.8f, 0.5f), true },
        { "circle off a box corner", new("box", 0, 0, 2, 1), new("circle", 1.4f, 0.9f, 0.5f), false },
        { "circle inside a box", new("box", 0, 0, 4, 4), new("circle", 0.5f, 0.5f, 0.1f), true },
        { "scaled box", new("box", 0, 0, 1, 1, Scale: 3), new("circle", 1.9f, 0, 0.5f), true },
        { "box under a scaled parent", new("box", 0, 0, 1, 1, ParentScale: 0.5f), new("circle", 0.9f, 0, 0.5f), false },
        { "boxes overlapping", new("box", 0, 0, 1, 1), new("box", 0.9f, 0.9f, 1, 1), true },
        { "boxes apart", new("box", 0, 0, 1, 1), new("box", 1.1f, 0, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlap_is_found_in_world_space(string label, Shape a, Shape b, bool touching)
    {
        var w = new World();
        Place(w, "A", a, body: true);
        Place(w, "B", b, body: false);
        w.Step(2); // the first fixed step falls in frame 2
        // Both sides report a contact, so one overlap gives two entries although only A has a
        // body.
        var began = w.Journal.Where(e => e.Contains(".began:")).ToArray();
        Assert.True(touching == (began.Length == 2), $"{label}: {string.Join(", ", began)}");
    }

    /// <summary>
    /// The centres are 0.5 apart and the radii add up to 1, so the circles overlap from the start.
    /// </summary>
    private static (World W, Collider2D A, Collider2D B) Pair(bool body = true)
    {
        var w = new World();
        var a = Place(w, "A", new("circle", 0, 0, 0.5f), body);
        var b = Place(w, "B", new("circle", 0.5f, 0, 0.5f), body: false);
        return (w, a, b);
    }

    /// <summary>
    /// Take empties the journal, so each call sees just what was added since the last one. Entries
    /// without a colon are dropped.
    /// </summary>
    private static string[] Contacts(World w) => w.Take().Where(e => e.Contains(":")).ToArray();

    [Fact]
    public void Began_comes_on_the_first_fixed_step_and_stays_on_every_later_one()
    {
        var (w, _, _) = Pair();
        w.Step();
        Assert.Empty(Contacts(w)); // 1/60 s is less than one 0.02 s step
        w.Step();
        Assert.Equal(new[] { "A.began:B", "B.began:A" }, Contacts(w));
        w.Step();
        Assert.Equal(new[] { "A.stays:B", "B.stays:A" }, Contacts(w));

        w.Step(57); // one second in all
        var rest = Contacts(w);
        Assert.Equal(2 * 48, rest.Length); // 50 steps: one began, one stays above, 48 more
        Assert.All(rest, e => Assert.Contains(".stays:", e));
        Assert.Equal(50, w.Host.Contacts.StepCount);
    }

    [Fact]
    public void A_pair_that_parts_and_meets_again_begins_again()
    {
        var (w, _, b) = Pair();
        w.Step(3);
        w.Take();
        // Parting leaves no entry of its own; the pair is only forgotten, which is why the next
        // meeting is a began and not a stays.
        b.Transform.Position = new Vector3(3, 0, 0);
        w.Step(3);
        Assert.Empty(Contacts(w));
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        w.Step(2);
        Assert.Equal(new[] { "A.began:B", "B.began:A" }, Contacts(w).Take(2));
    }

    [Fact]
    public void Every_behaviour_on_both_objects_hears_of_the_contact()
    {
        var (w, a, _) = Pair();
        w.AddProbe(a.Owner, "A2");
        w.Step(2);
        // One side's behaviours are called in the order they were added, then those of the other
        // side.
        Assert.Equal(new[] { "A.began:B", "A2.began:B", "B.began:A" }, Contacts(w));
    }

    public enum Off { ColliderDisabled, ObjectInactive, ParentInactive, NoBody, BodyNotSimulated }

    [Theory]
    [InlineData(Off.ColliderDisabled)]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ParentInactive)]
    [InlineData(Off.NoBody)]
    [InlineData(Off.BodyNotSimulated)]
    public void Nothing_is_reported_for_a_switched_off_side_or_a_pair_without_a_body(Off how)
    {
        // The NoBody case starts without a body, so Set(false) has nothing to do there and
        // Set(true) adds it. In the other cases the contact begins first and is then switched off.
        var (w, a, b) = Pair(body: how != Off.NoBody);
        w.Step(3);
        w.Take();
        void Set(bool on)
        {
            switch (how)
            {
                case Off.ColliderDisabled: b.Enabled = on; break;
                case Off.ObjectInactive: b.Owner.SetActive(on); break;
                case Off.ParentInactive: b.Transform.Parent!.Owner.SetActive(on); break;
                case Off.NoBody: if (on) a.Owner.AddComponent<Rigidbody2D>(); break;
                case Off.BodyNotSimulated: a.Owner.GetComponent<Rigidbody2D>()!.Simulated = on; break;
            }
        }
        Set(false);
        w.Step(10);
        Assert.Empty(Contacts(w));
        Set(true);
        w.Step(2);
        Assert.Contains("A.began:B", Contacts(w));
    }

    [Fact]
    public void A_contact_callback_may_switch_off_its_own_object()
    {
        var (w, a, _) = Pair();
        // A now overlaps B on the right and C on the left, and switches itself off in its first
        // callback. So A must hear of one contact, not two, yet B is still told of A.
        Place(w, "C", new("circle", -0.5f, 0, 0.5f), body: false);
        foreach (var p in a.Owner.Components.OfType<Probe>()) p.OnBegan = (x, _) => x.Owner.SetActive(false);
        w.Step(10);
        var seen = Contacts(w);
        Assert.Single(seen, e => e.StartsWith("A."));
        Assert.Contains("B.began:A", seen);
        Assert.DoesNotContain(seen, e => e.StartsWith("A.stays"));
        Assert.DoesNotContain(seen, e => e.Contains("stays:A"));

        // Destroying itself from the callback is just as safe.
        var (w2, a2, _) = Pair();
        foreach (var p in a2.Owner.Components.OfType<Probe>()) p.OnBegan = (x, _) => x.Scene.Destroy(x.Owner);
        w2.Step(10);
        Assert.True(a2.Owner.IsDestroyed);
        Assert.Equal(new[] { "A.began:B", "B.began:A" }, Contacts(w2).Where(e => e.Contains("began")).ToArray());
        Assert.DoesNotContain(Contacts(w2), e => e.Contains("stays"));
    }

    /// <summary>
    /// Fixed steps last 0.02 s. At scale 1 a frame of 0.1 s holds 5 of them; at scale 10 it holds 1
    /// s, or 50 steps, but only 8 run.
    /// </summary>
    [Theory]
    [InlineData(10, 0.1, 8)]  // ten seconds of scaled time in one frame still runs only a few steps
    [InlineData(1, 0.1, 5)]
    [InlineData(0, 0.1, 0)]   // nothing moves while time is stopped
    public void Fixed_steps_per_frame_are_bounded(float scale, double frame, int steps)
    {
        var (w, _, _) = Pair();
        w.Clock.TimeScale = scale;
        w.Headless.StepFrame(frame);
        Assert.Equal(steps, w.Host.Contacts.StepCount);
        w.Clock.TimeScale = 1;
        // This frame of 1/60 s is shorter than a step, so a new step here could come only from
        // time kept from the long frame.
        w.Headless.StepFrame(1.0 / 60);
        Assert.Equal(steps, w.Host.Contacts.StepCount); // no backlog carried over
    }
}
