using System.Numerics;

namespace Morphrun.Engine.Animation;

/// <summary>How a clip moves between two keys.</summary>
public enum KeyBlend
{
    /// <summary>Straight from key to key.</summary>
    Linear,
    /// <summary>A curve through the keys that eases in and out of each (tangents from the neighbouring keys).</summary>
    Smooth,
}

/// <summary>One key of a track: a value at a time in seconds.</summary>
public readonly record struct PoseKey<T>(float Time, T Value);

/// <summary>Keys of the local position, rotation and scale of one named part. Empty lists leave that channel alone.</summary>
public sealed class PartTrack
{
    public PartTrack(string part) => Part = part;

    /// <summary>The part: a descendant's name (the first found, depth first), or a "a/b" path of child names.</summary>
    public string Part { get; }

    public List<PoseKey<Vector3>> Positions { get; } = [];
    public List<PoseKey<Quaternion>> Rotations { get; } = [];
    public List<PoseKey<Vector3>> Scales { get; } = [];

    internal void SortKeys()
    {
        Positions.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Rotations.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Scales.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        // Keep rotations on one hemisphere so that blending between neighbours turns the short way.
        for (int i = 1; i < Rotations.Count; i++)
            if (Quaternion.Dot(Rotations[i - 1].Value, Rotations[i].Value) < 0)
                Rotations[i] = new(Rotations[i].Time, -Rotations[i].Value);
    }
}

/// <summary>A named moment of a clip; playing past it sends the message "OnAnimationEvent" with the name.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// An animation clip: keyed local position, rotation and scale of named descendant parts, with
/// events at clip times. Loaded from ".clip.json" files.
/// </summary>
public sealed class PoseClip : Asset
{
    private float length = -1f;

    /// <summary>Seconds of one pass; by default the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float l = 0f;
            foreach (var t in Tracks)
            {
                if (t.Positions.Count > 0) l = MathF.Max(l, t.Positions[^1].Time);
                if (t.Rotations.Count > 0) l = MathF.Max(l, t.Rotations[^1].Time);
                if (t.Scales.Count > 0) l = MathF.Max(l, t.Scales[^1].Time);
            }
            foreach (var e in Events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => length = value;
    }

    public bool Loop { get; set; }

    public KeyBlend Blend { get; set; } = KeyBlend.Linear;

    public List<PartTrack> Tracks { get; } = [];

    /// <summary>Events in time order.</summary>
    public List<ClipEvent> Events { get; } = [];

    /// <summary>Puts keys and events in time order; call after building a clip by hand.</summary>
    public void Prepare()
    {
        foreach (var t in Tracks) t.SortKeys();
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    // ---- sampling ----

    internal Vector3 Sample(List<PoseKey<Vector3>> keys, float t)
    {
        if (!Locate(keys, t, out int i, out float u)) return keys[i].Value;
        if (Blend == KeyBlend.Linear) return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, u);
        var p0 = keys[Math.Max(0, i - 1)].Value;
        var p3 = keys[Math.Min(keys.Count - 1, i + 2)].Value;
        return CatmullRom(p0, keys[i].Value, keys[i + 1].Value, p3, u);
    }

    internal Quaternion Sample(List<PoseKey<Quaternion>> keys, float t)
    {
        if (!Locate(keys, t, out int i, out float u)) return keys[i].Value;
        if (Blend == KeyBlend.Linear) return Quaternion.Normalize(Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, u));
        var q0 = keys[Math.Max(0, i - 1)].Value;
        var q3 = keys[Math.Min(keys.Count - 1, i + 2)].Value;
        var a = ToVector(q0); var b = ToVector(keys[i].Value); var c = ToVector(keys[i + 1].Value); var d = ToVector(q3);
        var v = CatmullRom(a, b, c, d, u);
        return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The key segment around t; false when t lies outside the keys (index of the end key then).</summary>
    private static bool Locate<T>(List<PoseKey<T>> keys, float t, out int index, out float u)
    {
        u = 0f;
        if (keys.Count == 1 || t <= keys[0].Time) { index = 0; return false; }
        if (t >= keys[^1].Time) { index = keys.Count - 1; return false; }
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        index = lo;
        var span = keys[lo + 1].Time - keys[lo].Time;
        u = span <= 0f ? 1f : (t - keys[lo].Time) / span;
        return true;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
