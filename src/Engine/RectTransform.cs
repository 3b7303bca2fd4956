using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// Layout rectangle of a screen-interface object, in canvas units. The local position follows from
/// the anchors inside the parent's rectangle plus the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    private float _z;

    /// <summary>Size set directly by the canvas for its root rectangle.</summary>
    internal Vector2? RootSize { get; set; }
    internal Vector3 RootPosition { get; set; }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } r) return r;
            var p = ParentRect;
            if (p == null) return SizeDelta;
            return p.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors (like a stretch-aware resize).</summary>
    public void SetSize(int axis, float size)
    {
        var p = ParentRect?.Size ?? Vector2.Zero;
        var d = SizeDelta;
        if (axis == 0) d.X = size - p.X * (AnchorMax.X - AnchorMin.X);
        else d.Y = size - p.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = d;
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.Size;
        var pmin = -p.Pivot * ps;
        var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return pmin + ps * a;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (RootSize != null) return RootPosition;
            var a = AnchorReference() + AnchoredPosition;
            return new Vector3(a.X, a.Y, _z);
        }
        set
        {
            if (RootSize != null) { RootPosition = value; return; }
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    /// <summary>Rectangle in local units relative to the pivot: (xMin, yMin, width, height).</summary>
    public (float X, float Y, float W, float H) LocalRect
    {
        get { var s = Size; return (-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>World-space (screen pixel) corners: bottom-left and top-right, ignoring rotation.</summary>
    public (Vector2 Min, Vector2 Max) WorldRect()
    {
        var (x, y, w, h) = LocalRect;
        var a = TransformPoint(new Vector3(x, y, 0));
        var b = TransformPoint(new Vector3(x + w, y + h, 0));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var local = InverseTransformPoint(new Vector3(p, 0));
        var (x, y, w, h) = LocalRect;
        return local.X >= x && local.X <= x + w && local.Y >= y && local.Y <= y + h;
    }

    /// <summary>Places this rectangle by anchors and offsets in one call (layout helper for scene builders).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; AnchoredPosition = anchoredPosition; SizeDelta = sizeDelta;
        if (pivot is { } pv) Pivot = pv;
        return this;
    }
}
