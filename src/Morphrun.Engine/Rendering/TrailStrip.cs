using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>One remembered point of a trail.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// Leaves a ribbon behind its moving object: a point is remembered whenever the object has moved
/// <see cref="minVertexDistance"/> since the last one, and each point fades out after
/// <see cref="time"/> seconds. Drawn as a camera-facing strip, widths from <see cref="widthCurve"/>
/// (0 at the head, 1 at the tail) and colours from <see cref="colorGradient"/>.
/// </summary>
public sealed class TrailStrip : Component
{
    public float time = 5f;
    public FloatCurve widthCurve = FloatCurve.Constant(1f);
    public float widthMultiplier = 1f;
    public ColorGradient colorGradient = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool autodestruct;
    public Material? material;

    private TrailPoint[] points = new TrailPoint[16];
    private int start, count;
    private bool hadPoints;

    /// <summary>The remembered points, oldest first (the head, the object's position, is not among them).</summary>
    public int PointCount => count;
    public TrailPoint GetPoint(int index) => points[(start + index) % points.Length];

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        // The world it takes part in (or has just left), not whichever world is current.
        var world = LiveWorld;
        if (world is null) return;
        RenderRegistry.Track(RenderRegistry.Of(world).trails, this, isLive);
        if (isLive) world.GetSystem<EffectsSystem>();
    }

    /// <summary>Forgets every point, so the trail starts anew from where the object is.</summary>
    public void Clear()
    {
        start = 0;
        count = 0;
    }

    /// <summary>Ages and adds points (the engine calls this every frame).</summary>
    internal void Sample()
    {
        double now = LiveWorld?.TimeNow ?? 0;
        while (count > 0 && now - GetPoint(0).Time > time)
        {
            start = (start + 1) % points.Length;
            count--;
        }
        if (emitting)
        {
            var p = Transform.Position;
            if (count == 0 || Vector3.DistanceSquared(GetPoint(count - 1).Position, p) >= minVertexDistance * minVertexDistance)
                Push(new TrailPoint(p, now));
        }
        if (count > 0) hadPoints = true;
        else if (hadPoints && autodestruct && !emitting) SceneObject.Destroy(SceneObject);
    }

    private void Push(TrailPoint tp)
    {
        if (count == points.Length)
        {
            var bigger = new TrailPoint[points.Length * 2];
            for (int i = 0; i < count; i++) bigger[i] = GetPoint(i);
            points = bigger;
            start = 0;
        }
        points[(start + count) % points.Length] = tp;
        count++;
    }

    /// <summary>Width at a point of the trail; age01 is 0 at the head and 1 at the oldest end.</summary>
    public float WidthAt(float age01) => widthCurve.Evaluate(age01) * widthMultiplier;
    public Color ColorAt(float age01) => colorGradient.Evaluate(age01);
}

/// <summary>A polyline through its points, drawn as a camera-facing strip.</summary>
public sealed class LineStrip : Component
{
    public List<Vector3> positions = [];
    /// <summary>Points in world space (otherwise in this object's local space).</summary>
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material? material;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        positions.Clear();
        foreach (var p in ps) positions.Add(p);
    }

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public float WidthAt(float t01) => startWidth + (endWidth - startWidth) * t01;
    public Color ColorAt(float t01) => Color.LerpUnclamped(startColor, endColor, t01);

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = RenderRegistry.WorldOf(this);
        if (world is not null) RenderRegistry.Track(RenderRegistry.Of(world).lines, this, isLive);
    }
}
