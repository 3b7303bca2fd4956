using System.Numerics;

namespace Kestrow.Engine.Physics;

/// <summary>
/// Finds overlapping collider pairs on each fixed step and reports began on the first step of a pair
/// and stays on every later step, to the behaviours on both objects.
/// </summary>
public sealed class ContactSystem
{
    private readonly GameHost _host;
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<(Collider2D A, Collider2D B, bool Began)> _reports = new();
    private double _accumulator;

    internal ContactSystem(GameHost host) => _host = host;

    public int StepCount { get; private set; }

    internal void Advance(float scaledDelta)
    {
        var step = _host.Clock.FixedDeltaTime;
        _accumulator += scaledDelta;
        // A long frame runs at most a few steps, so a stall never bursts into many reports.
        int guard = 0;
        while (_accumulator + 1e-7 >= step && guard++ < 8)
        {
            _accumulator -= step;
            Step();
        }
        if (guard >= 8) _accumulator = 0;
    }

    public void Step()
    {
        StepCount++;
        _colliders.Clear();
        var scene = _host.Scene;
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], _colliders);

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _reports.Clear();
        // World placement and the body flag of each collider are worked out once per step, not once per pair.
        int n = _colliders.Count;
        if (_shapes.Length < n) _shapes = new Shape[Math.Max(n, _shapes.Length * 2)];
        for (int i = 0; i < n; i++) _shapes[i] = Shape.Of(_colliders[i]);
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            ref var sa = ref _shapes[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                ref var sb = ref _shapes[j];
                if (a.Owner == b.Owner) continue;
                if (!sa.Body && !sb.Body) continue;
                if (!Shape.Overlap(sa, sb)) continue;
                long key = Key(a, b);
                _current.Add(key);
                _reports.Add((a, b, !_previous.Contains(key)));
            }
        }
        for (int i = 0; i < _reports.Count; i++)
        {
            var (a, b, began) = _reports[i];
            Deliver(a, b, began);
            Deliver(b, a, began);
        }
    }

    private Shape[] _shapes = new Shape[32];

    /// <summary>A collider as one step sees it: world centre, radius or half size, and whether it has a body.</summary>
    private struct Shape
    {
        public Vector2 Center, Half;
        public float Radius;
        public bool Circle, Body;

        public static Shape Of(Collider2D c) => c switch
        {
            CircleCollider2D cc => new Shape { Center = cc.WorldCenter(), Radius = cc.WorldRadius, Circle = true, Body = HasBody(c) },
            BoxCollider2D bx => new Shape { Center = bx.WorldCenter(), Half = bx.WorldHalfSize(), Body = HasBody(c) },
            _ => new Shape { Center = new Vector2(float.NaN), Body = HasBody(c) },
        };

        public static bool Overlap(in Shape a, in Shape b)
        {
            if (a.Circle && b.Circle)
            {
                var r = a.Radius + b.Radius;
                return (a.Center - b.Center).LengthSquared() < r * r;
            }
            if (a.Circle && !b.Circle) return CircleBox(a, b);
            if (!a.Circle && b.Circle) return CircleBox(b, a);
            var d = Vector2.Abs(a.Center - b.Center);
            var h = a.Half + b.Half;
            return d.X < h.X && d.Y < h.Y;
        }

        private static bool CircleBox(in Shape c, in Shape b)
        {
            var q = Vector2.Clamp(c.Center, b.Center - b.Half, b.Center + b.Half);
            return (c.Center - q).LengthSquared() < c.Radius * c.Radius;
        }
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        int x = RuntimeIdOf(a), y = RuntimeIdOf(b);
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Collider2D, object> Ids = new();
    private static int _nextId;
    private static int RuntimeIdOf(Collider2D c) => (int)Ids.GetValue(c, _ => Interlocked.Increment(ref _nextId));

    private static bool HasBody(Collider2D c) => c.Owner.GetComponent<Rigidbody2D>() is { Simulated: true };

    private void Deliver(Collider2D self, Collider2D other, bool began)
    {
        // Re-checked per call: an earlier callback may have disabled either side.
        if (!self.Enabled || !self.Owner.ActiveInHierarchy) return;
        var cs = self.Owner.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Behaviour { Live: true } b) continue;
            if (began) _host.Guard(b, x => x.OnContactBegan(other));
            else _host.Guard(b, x => x.OnContactStays(other));
        }
    }

    private static void Collect(SceneObject o, List<Collider2D> into)
    {
        if (!o.ActiveSelf) return;
        // Index loops: this walk runs on every fixed step and must not allocate enumerators.
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Collider2D { Enabled: true } col) into.Add(col);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner, into);
    }
}

