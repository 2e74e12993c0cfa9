using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rope;

/// <summary>
/// Draws the <see cref="RopeStrand"/> on the same object by sweeping a <see cref="RopeSection"/>
/// along its particles, every late frame step, into the strand's mesh in the object's local space.
/// The mesh's arrays are made once per particle count and then rewritten in place, so a running
/// rope costs no allocation per frame. Texture u runs round the section and v along the rope.
/// </summary>
public sealed class RopeSweepRenderer : Behaviour
{
    public RopeSection? section;
    /// <summary>Scale of u (round the section) and v (along the rope).</summary>
    public Vector2 uvScale = Vector2.One;
    /// <summary>True: v runs 0 … 1 over the whole rope; false: v counts units of length.</summary>
    public bool normalizeV = true;
    /// <summary>Where v is 0: 0 at the first particle, 1 at the last (in between: a point along the rope).</summary>
    public float uvAnchor;

    private RopeStrand? strand;
    private int builtParticles = -1;
    private RopeSection? builtSection;
    private Vector3[] frameNormals = [];
    private float[] arc = [];

    /// <summary>How many times the mesh's arrays were made (a test sees that running frames do not make them again).</summary>
    internal int Rebuilds { get; private set; }

    protected override void OnCreate() => strand = GetComponent<RopeStrand>();

    protected override void OnLateUpdate() => UpdateMesh();

    /// <summary>Rewrites the mesh from the particles as they stand.</summary>
    public void UpdateMesh()
    {
        strand ??= GetComponent<RopeStrand>();
        if (strand is null) return;
        var mesh = strand.Mesh;
        int n = strand.IsLoaded ? strand.ParticleCount : 0;
        var sec = section ?? RopeSection.Default;
        if (n < 2)
        {
            if (builtParticles != 0) { mesh.Clear(); builtParticles = 0; }
            return;
        }
        int ring = sec.Vertices.Count + 1;   // the seam's point twice, for its two u values
        if (n != builtParticles || !ReferenceEquals(sec, builtSection)) Build(mesh, n, sec, ring);

        var solver = strand.loadedIn!;
        var idx = strand.solverIndices;
        var toLocal = Transform.WorldToLocalMatrix;
        var toLocalDir = Quaternion.Inverse(Transform.Rotation);

        // Arc length and a parallel-transported frame along the particles.
        arc[0] = 0f;
        for (int i = 1; i < n; i++) arc[i] = arc[i - 1] + Vector3.Distance(solver.Position(idx[i - 1]), solver.Position(idx[i]));
        float total = arc[n - 1];
        var normal = solver.FirstNormalOf(strand);
        Vector3 lastTangent = Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            var t = solver.Position(idx[Math.Min(i + 1, n - 1)]) - solver.Position(idx[Math.Max(i - 1, 0)]);
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : lastTangent;
            lastTangent = t;
            var nn = normal - t * Vector3.Dot(normal, t);
            if (nn.LengthSquared() < 1e-8f) nn = Perpendicular(t);
            normal = Vector3.Normalize(nn);
            frameNormals[i] = normal;
        }

        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var uvs = mesh.Uv;
        var pts = sec.Vertices;
        float anchorAt = Math.Clamp(uvAnchor, 0f, 1f) * total;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = solver.Position(idx[i]);
            float r = solver.Radius(idx[i]);
            var t = i + 1 < n ? solver.Position(idx[i + 1]) - solver.Position(idx[Math.Max(i - 1, 0)]) : p - solver.Position(idx[i - 1]);
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var nrm = frameNormals[i];
            var bin = Vector3.Cross(t, nrm);
            float along = MathF.Abs(arc[i] - anchorAt);
            float v = (normalizeV ? (total > 1e-9f ? along / total : 0f) : along) * uvScale.Y;
            int o = i * ring;
            for (int k = 0; k < ring; k++)
            {
                var s = pts[k % pts.Count];
                var dir = nrm * s.X + bin * s.Y;
                var w = p + dir * r;
                var local = Vector3.Transform(w, toLocal);
                verts[o + k] = local;
                norms[o + k] = Vector3.Transform(dir, toLocalDir);
                uvs[o + k] = new Vector2(k / (float)(ring - 1) * uvScale.X, v);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        mesh.Bounds = Bounds.FromMinMax(min, max);
        mesh.MarkModified();
    }

    private void Build(Mesh mesh, int n, RopeSection sec, int ring)
    {
        Rebuilds++;
        builtParticles = n;
        builtSection = sec;
        frameNormals = new Vector3[n];
        arc = new float[n];
        int sides = ring - 1;
        var tris = new int[(n - 1) * sides * 6];
        int w = 0;
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = i * ring + k, b = a + 1, c = a + ring, d = c + 1;
                // Faces point outwards: clockwise seen from outside.
                tris[w++] = a; tris[w++] = b; tris[w++] = c;
                tris[w++] = b; tris[w++] = d; tris[w++] = c;
            }
        mesh.Clear();
        mesh.Vertices = new Vector3[n * ring];
        mesh.Normals = new Vector3[n * ring];
        mesh.Uv = new Vector2[n * ring];
        mesh.Triangles = tris;
    }

    private static Vector3 Perpendicular(Vector3 t)
    {
        var axis = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(axis, t));
    }
}
