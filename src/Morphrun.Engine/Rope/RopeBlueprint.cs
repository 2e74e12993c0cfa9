using System.Collections;
using System.Numerics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// The particles of a rope at rest, generated from a <see cref="RopePath"/>: evenly spaced along
/// the path's Bezier spans, in the rope object's local space, with mass, thickness, phase and colour
/// blended between the control points. The caller owns it and destroys it when done. Generation
/// runs as a timed routine (<see cref="Generate"/>) so a rope being laid never stalls a frame.
/// </summary>
public sealed class RopeBlueprint
{
    /// <summary>Samples per Bezier span when measuring its length.</summary>
    private const int SamplesPerSpan = 32;
    /// <summary>Particles laid between two waits of the generation routine.</summary>
    private const int ParticlesPerFrame = 256;
    public const int MaxParticles = 4096;

    private Vector3[] positions = [];
    private float[] invMasses = [];
    private float[] radii = [];
    private int[] phases = [];
    private Color[] colors = [];
    private Vector3 firstNormal = Vector3.UnitY;
    private int generating;

    public RopeBlueprint(string name = "rope blueprint") => Name = name;

    public string Name { get; }

    /// <summary>
    /// Particles per particle diameter along the rope: 1 lays them touching, 0.5 one diameter
    /// apart. Between 0.01 and 10.
    /// </summary>
    public float Resolution
    {
        get;
        set
        {
            if (!(value >= 0.01f && value <= 10f)) throw new ArgumentOutOfRangeException(nameof(Resolution), value, "a rope's resolution lies between 0.01 and 10");
            field = value;
        }
    } = 1f;

    public RopePath Path { get; } = new();

    /// <summary>True once a generation has completed, until the path is regenerated or the blueprint destroyed.</summary>
    public bool IsGenerated { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Number of particles the last generation made (0 before it).</summary>
    public int ActiveParticleCount { get; private set; }
    /// <summary>Rest distance between neighbouring particles.</summary>
    public float RestLength { get; private set; }
    /// <summary>Length of the generated rope along its path.</summary>
    public float Length => RestLength * Math.Max(0, ActiveParticleCount - 1);
    /// <summary>How many generations completed (a rope loaded from an older one knows it is stale).</summary>
    public int Generation { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, ActiveParticleCount);
    public ReadOnlySpan<float> InverseMasses => invMasses.AsSpan(0, ActiveParticleCount);
    /// <summary>Half the thickness at each particle.</summary>
    public ReadOnlySpan<float> Radii => radii.AsSpan(0, ActiveParticleCount);
    public ReadOnlySpan<int> Phases => phases.AsSpan(0, ActiveParticleCount);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, ActiveParticleCount);
    /// <summary>The first control point's normal: where the swept section starts its frame.</summary>
    public Vector3 FirstNormal => firstNormal;

    /// <summary>
    /// The generation routine: start it with a behaviour's StartRoutine or yield it from a routine.
    /// It reads the path as it stands, lays the particles over one or more frames and ends when
    /// the blueprint holds them. A generation started while another runs supersedes it.
    /// </summary>
    public IEnumerator Generate()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        int ticket = ++generating;
        IsGenerated = false;
        var pts = Path.Points.ToArray();
        if (pts.Length < 2) throw new InvalidOperationException($"{Name}: a rope path needs at least two control points, not {pts.Length}");

        // Measure every span by sampling, so particles can be spaced evenly by arc length.
        int spans = pts.Length - 1;
        var arc = new float[spans * SamplesPerSpan + 1];
        for (int s = 0; s < spans; s++)
        {
            var prev = pts[s].Position;
            for (int k = 1; k <= SamplesPerSpan; k++)
            {
                var p = Bezier(pts[s], pts[s + 1], k / (float)SamplesPerSpan);
                int i = s * SamplesPerSpan + k;
                arc[i] = arc[i - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
        float total = arc[^1];
        float thickness = 0f;
        foreach (var p in pts) thickness = MathF.Max(thickness, p.Thickness);
        float spacing = 2f * (thickness * 0.5f) / Resolution;
        int count = Math.Clamp((int)MathF.Ceiling(total / spacing) + 1, 2, MaxParticles);
        float rest = count > 1 ? total / (count - 1) : 0f;

        var pos = new Vector3[count];
        var inv = new float[count];
        var rad = new float[count];
        var pha = new int[count];
        var col = new Color[count];
        int cursor = 0;
        for (int i = 0; i < count; i++)
        {
            float target = rest * i;
            while (cursor < arc.Length - 2 && arc[cursor + 1] < target) cursor++;
            float segLen = arc[cursor + 1] - arc[cursor];
            float f = segLen > 1e-9f ? Math.Clamp((target - arc[cursor]) / segLen, 0f, 1f) : 0f;
            int span = Math.Min(cursor / SamplesPerSpan, spans - 1);
            float local = (cursor - span * SamplesPerSpan + f) / SamplesPerSpan;
            var a = pts[span];
            var b = pts[span + 1];
            pos[i] = Bezier(a, b, local);
            float mass = a.Mass + (b.Mass - a.Mass) * local;
            inv[i] = 1f / mass;
            rad[i] = 0.5f * (a.Thickness + (b.Thickness - a.Thickness) * local);
            pha[i] = local < 0.5f ? a.Phase : b.Phase;
            col[i] = Color.Lerp(a.Color, b.Color, local);
            if ((i + 1) % ParticlesPerFrame == 0)
            {
                yield return null;
                if (ticket != generating || IsDestroyed) yield break;
            }
        }
        // Always at least one wait: the blueprint is ready in a later frame, never during the call.
        yield return null;
        if (ticket != generating || IsDestroyed) yield break;

        positions = pos; invMasses = inv; radii = rad; phases = pha; colors = col;
        firstNormal = pts[0].Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(pts[0].Normal) : Vector3.UnitY;
        ActiveParticleCount = count;
        RestLength = rest;
        Generation++;
        IsGenerated = true;
    }

    /// <summary>Frees the particles; the blueprint cannot be generated or loaded again.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsGenerated = false;
        generating++;
        positions = []; invMasses = []; radii = []; phases = []; colors = [];
        ActiveParticleCount = 0;
    }

    private static Vector3 Bezier(in RopeControlPoint a, in RopeControlPoint b, float t)
    {
        float u = 1f - t;
        return u * u * u * a.Position + 3f * u * u * t * (a.Position + a.OutTangent)
             + 3f * u * t * t * (b.Position + b.InTangent) + t * t * t * b.Position;
    }

    public override string ToString() => Name;
}
