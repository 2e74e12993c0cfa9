using Morphrun.Content.Shared;

namespace Morphrun.Content.Runner;

/// <summary>The fur manager's groups, in the order a character fills them.</summary>
public enum FurGroup
{
    Back,
    ArmLeg,
    Hand,
    Face,
}

/// <summary>
/// One fur piece of a form: a bare object on a joint (so the clips carry it) whose up axis is the
/// body's surface normal there, with one tuft as its child for the fur manager to turn.
/// </summary>
public sealed record FurPiece(FurGroup Group, string Name, string Parent, (double X, double Y, double Z) Position,
    (double X, double Y, double Z) Rotation, double Size);

/// <summary>
/// Builds fur pieces as template objects. A tuft is a lock of fur, half sunk into the body and
/// leaning back from the piece's up axis, so that a turn about that axis (the fur manager's random
/// angle at start-up) sweeps the lean round and two creatures from one template look different.
/// Pieces carry meshes only: no collider, so fur never changes how a body meets the track.
/// </summary>
public static class FurPieces
{
    /// <summary>How far a tuft leans back from its piece's up axis, in degrees.</summary>
    public const double Lean = -30.0;

    /// <summary>A piece at <paramref name="position"/> with one tuft <paramref name="size"/> tall; off until its fur manager shows it.</summary>
    public static JsonObj Piece(string name, (double, double, double) position, (double, double, double) rotation, double size,
        string material, bool active = false) =>
        Nodes.Obj(name, position, rotation, active: active, children: [Tuft("tuft", (0, 0, 0), size, material)]);

    /// <summary>
    /// A lock of fur centred at <paramref name="at"/>: a flattened, drawn-out ball whose lower half
    /// sits in the body, leaning by <paramref name="lean"/> and then turned by <paramref name="yaw"/>.
    /// </summary>
    public static JsonObj Tuft(string name, (double, double, double) at, double size, string material, double lean = Lean, double yaw = 0) =>
        Nodes.Obj(name, at, (lean, yaw, 0), (size * 0.5, size * 1.4, size * 0.34), components: Nodes.Mesh("sphere", material, shadows: false));
}
