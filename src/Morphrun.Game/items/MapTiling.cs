using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// Repeats a floor piece's texture in proportion to its length instead of stretching it, and gives
/// the piece the level's floor material.
/// </summary>
public class MapTiling : Behaviour
{
    public Vector2 tiling = Vector2.One;
    /// <summary>The renderer's material slot to tile.</summary>
    public int matIndex;

    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"{SceneObject.Name}: floor tiling needs a renderer");
        tiling.Y *= Transform.LocalScale.Z;
        if (Level.floorMat is { } floor)
        {
            var slots = renderer.SharedMaterials;
            slots[matIndex] = floor;
            renderer.SharedMaterials = slots;
        }
        var own = renderer.InstanceAt(matIndex)
            ?? throw new InvalidOperationException($"{SceneObject.Name}: material slot {matIndex} is empty");
        own.MainTextureScale = tiling;
    }
}
