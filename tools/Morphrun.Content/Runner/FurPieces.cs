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
/// Builds fur pieces as template objects. A tuft is a soft lock of fur: a rounded main puff half
/// sunk into the body with two smaller puffs beside it and one trailing behind, in a second colour
/// of the same coat, so that a coat reads as fluffy, never as spines. It leans back a little from
/// the piece's up axis, so that a turn about that axis (the fur manager's random angle at
/// start-up) sweeps the puffs round and two creatures from one template look different. Pieces
/// carry meshes only: no collider, so fur never changes how a body meets the track.
/// </summary>
public static class FurPieces
{
    /// <summary>How far a tuft leans back from its piece's up axis, in degrees.</summary>
    public const double Lean = -20.0;

    /// <summary>A piece at <paramref name="position"/> with one tuft <paramref name="size"/> across; off until its fur manager shows it.</summary>
    public static JsonObj Piece(string name, (double, double, double) position, (double, double, double) rotation, double size,
        string material, string accent, bool active = false) =>
        Nodes.Obj(name, position, rotation, active: active, children: [Tuft("tuft", (0, 0, 0), size, material, accent)]);

    /// <summary>
    /// A soft lock of fur centred at <paramref name="at"/>, <paramref name="size"/> across: its
    /// puffs (the main one in <paramref name="material"/>, the others in <paramref name="accent"/>),
    /// leaning by <paramref name="lean"/> and then turned by <paramref name="yaw"/>.
    /// </summary>
    public static JsonObj Tuft(string name, (double X, double Y, double Z) at, double size, string material, string accent,
        double lean = Lean, double yaw = 0)
    {
        // The main puff is the tuft itself (so the piece's first child draws), the others its
        // children, placed and sized in its own (scaled) space.
        var main = (X: 0.85, Y: 0.66, Z: 0.75);
        JsonObj Puff(string puff, string m, (double X, double Y, double Z) offset, (double X, double Y, double Z) scale) =>
            Nodes.Obj(puff, (offset.X / main.X, (offset.Y - 0.14) / main.Y, offset.Z / main.Z),
                scale: (scale.X / main.X, scale.Y / main.Y, scale.Z / main.Z), components: Nodes.Mesh("sphere", m, shadows: false));
        return Nodes.Obj(name, (at.X, at.Y + 0.14 * size, at.Z), (lean, yaw, 0), (main.X * size, main.Y * size, main.Z * size),
            components: Nodes.Mesh("sphere", material, shadows: false), children:
            [
                Puff("puff_left", accent, (-0.34, 0.06, -0.12), (0.55, 0.46, 0.5)),
                Puff("puff_right", accent, (0.34, 0.06, -0.12), (0.55, 0.46, 0.5)),
                Puff("puff_back", material, (0, 0.1, -0.38), (0.5, 0.44, 0.55)),
            ]);
    }
}
