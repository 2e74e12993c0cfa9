using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rope;

/// <summary>
/// A simulated rope on its scene object. Assigning a generated <see cref="Blueprint"/> loads its
/// particles into the world's <see cref="RopeSolver"/> (placed by this object's transform) and
/// fills <see cref="SolverIndices"/>; assigning null unloads them. The rope brings a mesh drawer
/// on the same object, which a <see cref="RopeSweepRenderer"/> fills. The solver moves the
/// particles in every physics step.
/// </summary>
public sealed class RopeStrand : Behaviour
{
    /// <summary>How far a particle may leave the line of its two neighbours before bending pushes back (units).</summary>
    public float maxBending = 0.05f;
    /// <summary>Stretch compliance between neighbours: 0 is inextensible.</summary>
    public float stretchCompliance;
    /// <summary>Bend compliance once <see cref="maxBending"/> is exceeded.</summary>
    public float bendCompliance;

    private RopeBlueprint? blueprint;
    internal RopeSolver? loadedIn;
    internal int[] solverIndices = [];
    private int loadedGeneration = -1;

    /// <summary>The pins of this rope; they act from the step after <see cref="RopePinConstraints.SetDirty"/>.</summary>
    public RopePinConstraints PinConstraints { get; } = new();

    /// <summary>Per particle, its index in the solver; empty while unloaded.</summary>
    public IReadOnlyList<int> SolverIndices => solverIndices;

    public bool IsLoaded => loadedIn is not null;

    /// <summary>The drawer on this object that shows the rope.</summary>
    public MeshDrawer MeshDrawer => GetComponent<MeshDrawer>() ?? SceneObject.AddComponent<MeshDrawer>();

    /// <summary>The mesh the rope is drawn with (updated in place by its renderer).</summary>
    public Mesh Mesh
    {
        get
        {
            var source = GetComponent<MeshSource>() ?? SceneObject.AddComponent<MeshSource>();
            return source.mesh ??= new Mesh(Name + " rope");
        }
    }

    /// <summary>The rope's blueprint; assigning loads it into the solver (null unloads).</summary>
    public RopeBlueprint? Blueprint
    {
        get => blueprint;
        set
        {
            // The same blueprint generated again since it was loaded is loaded afresh.
            if (ReferenceEquals(blueprint, value) && (value is null || (IsLoaded && loadedGeneration == value.Generation))) return;
            loadedIn?.Unload(this);
            blueprint = value;
            if (value is null) return;
            if (!value.IsGenerated)
            {
                Log.Error($"{this}: blueprint {value} is not generated; the rope stays unloaded");
                return;
            }
            if (SceneObject.World is not { } world)
            {
                Log.Error($"{this}: not in a running scene; the rope stays unloaded");
                return;
            }
            world.GetSystem<RopeSolver>().Load(this, value);
            loadedGeneration = value.Generation;
        }
    }

    /// <summary>World position of particle <paramref name="i"/> (0 … count − 1) of the loaded rope.</summary>
    public Vector3 GetParticlePosition(int i) => loadedIn is { } s
        ? s.Position(solverIndices[i])
        : throw new InvalidOperationException($"{this}: the rope is not loaded");

    public int ParticleCount => solverIndices.Length;

    protected override void OnCreate()
    {
        _ = Mesh;
        _ = MeshDrawer;
    }

    protected override void OnDestroy() => loadedIn?.Unload(this);
}
