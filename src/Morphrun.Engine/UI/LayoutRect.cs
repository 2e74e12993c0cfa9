using System.Numerics;

namespace Morphrun.Engine.UI;

/// <summary>
/// The layout rectangle of a screen-overlay element. The rectangle hangs on anchors inside the
/// parent's rectangle (min and max, fractions of the parent's size); the pivot is the point of the
/// rectangle (fractions of its own size) that sits at the anchored position, measured from the
/// anchors' reference point. Size is the size delta plus the part of the parent's size that the
/// anchors span. Rotation and scale are the transform's own; on a screen-overlay canvas, world
/// units are screen pixels (origin bottom-left, y up).
/// </summary>
/// <remarks>
/// The transform's local position stays the truth for where the element is. The layout keeps the
/// anchored position and writes the local position from it whenever the parent's rectangle or the
/// anchors change; when the transform was moved directly (or placed by cloning with world
/// placement) the layout adopts the transform's position instead.
/// </remarks>
public sealed class LayoutRect : Component
{
    [Serialized] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchoredPosition;
    [Serialized] private Vector2 sizeDelta = new(100f, 100f);
    // The local x and y the layout last wrote to the transform; any other value means the transform
    // was moved by someone else. Copied by cloning so that a clone knows what its original wrote.
    [Serialized] private Vector2 placedLocal;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Sync(); anchorMin = value; Place(); PlaceChildren(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Sync(); anchorMax = value; Place(); PlaceChildren(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { Sync(); pivot = value; Place(); PlaceChildren(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's local units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Place(); }
    }

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = new Vector2(value, AnchoredPosition.Y);
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = new Vector2(AnchoredPosition.X, value);
    }

    /// <summary>The size beyond what the anchors span of the parent (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Sync(); sizeDelta = value; Place(); PlaceChildren(); }
    }

    /// <summary>The rectangle's width and height in its own local units.</summary>
    public Vector2 Size
    {
        get => SizeFor(ParentSize());
        set => SizeDelta = value - ParentSize() * (anchorMax - anchorMin);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle's lower-left corner in its own local space (the pivot is the origin).</summary>
    public Vector2 LocalMin => -pivot * Size;

    /// <summary>The rectangle's centre in its own local space.</summary>
    public Vector2 LocalCenter => (new Vector2(0.5f) - pivot) * Size;

    /// <summary>The layout rectangle of the parent object, if it has one.</summary>
    public LayoutRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<LayoutRect>();

    // ---- screen conversions ----

    /// <summary>
    /// The four corners in screen pixels (world units of a screen-overlay canvas): lower-left,
    /// upper-left, upper-right, lower-right.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        Sync();
        var size = Size;
        var min = -pivot * size;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = ToScreen(min, m);
        corners[1] = ToScreen(new Vector2(min.X, min.Y + size.Y), m);
        corners[2] = ToScreen(min + size, m);
        corners[3] = ToScreen(new Vector2(min.X + size.X, min.Y), m);
    }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            var min = -pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle on the screen, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var lo = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var hi = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }

    /// <summary>A point of the rectangle's local space (pivot at the origin) in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Sync();
        return ToScreen(local, Transform.LocalToWorldMatrix);
    }

    /// <summary>
    /// The point of the rectangle's local plane that shows at a screen point (looking straight
    /// into the screen); false when the rectangle is turned edge-on.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Sync();
        return ScreenToLocal(Transform, screen, out local);
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocal(screen, out var p)) return false;
        var size = Size;
        var min = -pivot * size;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    internal static Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    internal static bool ScreenToLocal(Transform t, Vector2 screen, out Vector2 local)
    {
        // The screen ray runs along z; meet it with the rectangle's plane, then go to local space.
        var m = t.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        var n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitZ;
        local = default;
        if (MathF.Abs(n.Z) < 1e-6f) return false;
        var z = origin.Z - (n.X * (screen.X - origin.X) + n.Y * (screen.Y - origin.Y)) / n.Z;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, z), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---- layout ----

    internal Vector2 SizeFor(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The anchors' reference point in the parent's local space.</summary>
    private Vector2 ReferencePoint()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var ps = parent.Size;
        return -parent.pivot * ps + ps * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    /// <summary>Brings the anchored position and the transform into agreement.</summary>
    internal void Sync()
    {
        if (OwnerOrNull is null) return;
        var local = Transform.LocalPosition;
        if (local.X != placedLocal.X || local.Y != placedLocal.Y)
        {
            anchoredPosition = new Vector2(local.X, local.Y) - ReferencePoint();
            placedLocal = new Vector2(local.X, local.Y);
        }
        else
        {
            Place();
        }
    }

    private void Place()
    {
        if (OwnerOrNull is null) return;
        var target = ReferencePoint() + anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
            Transform.LocalPosition = new Vector3(target, local.Z);
        placedLocal = target;
    }

    /// <summary>Re-places child rectangles after this rectangle's size or anchoring changed.</summary>
    internal void PlaceChildren()
    {
        if (OwnerOrNull is null) return;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject.GetComponent<LayoutRect>();
            if (child is null) continue;
            child.Sync();
            if (child.anchorMin != child.anchorMax) child.PlaceChildren();
        }
    }

    protected internal override void OnEngineCreate() => Sync();

    protected internal override void OnEngineHierarchyChanged() => Sync();
}
