using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// A run of neighbouring render list items that share mesh, sub-mesh and material, so that a
/// renderer can draw them as instances of one draw call. <see cref="Start"/> indexes the span of
/// items the batch came from (opaque or transparent).
/// </summary>
public readonly record struct RenderBatch(Mesh Mesh, int SubMesh, Material Material, int Start, int Count);
