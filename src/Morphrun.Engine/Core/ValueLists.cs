using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Morphrun.Engine;

/// <summary>
/// The lists of value types that scene files and clones make at run time (a component's
/// List&lt;CurveKey&gt;, say). A build compiled ahead of time has code only for the list types its
/// source names, so each one a template can hold is declared: the engine's here, the game's by the
/// game. Any other list is made by reflection, which a just-in-time build always can.
/// </summary>
public static class ValueLists
{
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> Makers = new();

    static ValueLists()
    {
        Declare<int>();
        Declare<float>();
        Declare<bool>();
        Declare<Vector2>();
        Declare<Vector3>();
        Declare<Color>();
        Declare<Rendering.CurveKey>();
        Declare<Rendering.GradientKey>();
        Declare<Rendering.ParticleBurst>();
        Declare<Animation.ClipEvent>();
    }

    /// <summary>Declares List&lt;T&gt; as one a template or a clone may make.</summary>
    public static void Declare<T>() where T : struct => Makers.TryAdd(typeof(List<T>), static n => new List<T>(n));

    public static bool IsDeclared(Type listType) => Makers.ContainsKey(listType);

    /// <summary>A new empty list of that type with room for <paramref name="capacity"/> items.</summary>
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.KeptWhole)]
    public static IList Make(Type listType, int capacity) =>
        Makers.TryGetValue(listType, out var make) ? make(capacity) : (IList)Activator.CreateInstance(listType, capacity)!;
}
