/*
 * Builds the scenery around a track as one tree of nodes per environment. Each of the six methods
 * starts its own generator from a fixed seed, lays a ground node, then turns points from NearTrack
 * and Scatter into props and returns them under a named root. The generator is handed on to the
 * helpers that place points, hills, trees and clouds, so their draws and the method's own form a
 * single sequence. Props stand relative to GroundY, apart from the night lights, which use
 * absolute heights.
 */
using Morphrun.Content.Shared;
using static Morphrun.Content.Levels.Track;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

// One method per environment. The order of the random draws is part of the content: keep each
// draw where it is, or every later tree, rock and cloud moves.
public sealed partial class Decor
{
    // Fields below the track, round trees, windmills turning, clouds drifting.
    private static JsonObj Meadow(Footprint bounds, List<Footprint> near)
    {
        // The seed differs per environment and the generator is local, so an edit here moves
        // nothing in the other five.
        var rnd = new SeededRandom(1);
        List<object?> kids = [Ground("meadow_ground", bounds)];
        kids.AddRange(Hills(rnd, bounds, 26, "meadow_hill", largest: 22, height: 0.5, depth: 1.6));
        // Both point lists are complete before the first Tree call, so the draws a tree makes
        // cannot shift any tree's position, only what is drawn after it.
        foreach (var (x, z) in Both(NearTrack(rnd, near, 170), Scatter(rnd, bounds, 40)))
            kids.Add(Tree(x, z, rnd, ["tree_leaves", "tree_leaves_light"]));
        foreach (var (x, z) in NearTrack(rnd, near, 12, spread: 30, clear: 8))
        {
            // Two bars through the same centre, turned 0 and 90 degrees about z, make a four-armed
            // cross. They take no draws.
            List<object?> blades = [];
            foreach (var a in (ReadOnlySpan<double>)[0, 90])
                blades.Add(Obj("blade", (0, 0, 0), (0, 0, a), (0.5, 5.2, 0.12), components: Mesh("cube", "Materials/decor/windmill", false)));
            // Yaw stays within 30 degrees either way, which keeps the rotor, set at z -1.0, on the
            // side facing a runner who comes along +z.
            var yaw = rnd.Uniform(-30, 30);
            var speed = rnd.Uniform(40, 70);
            kids.Add(Obj("windmill", (x, GroundY, z), (0, yaw, 0), children:
            [
                Part("cylinder", "windmill", (0, 3, 0), (1.6, 3, 1.6)),
                Part("cone", "windmill_roof", (0, 6.4, 0), (2.0, 1.2, 2.0)),
                Obj("rotor", (0, 5.4, -1.0), components: [new JsonObj { ["type"] = "AutoRotate", ["rotataSpeed"] = Vec(0, 0, speed) }],
                    children: blades),
            ]));
        }
        kids.AddRange(Clouds(rnd, bounds, 22));
        return Obj("meadow", children: kids);
    }

    // Dunes, cacti and mesas in warm sand.
    private static JsonObj Desert(Footprint bounds, List<Footprint> near)
    {
        var rnd = new SeededRandom(2);
        List<object?> kids = [Ground("desert_ground", bounds)];
        foreach (var (x, z) in Scatter(rnd, bounds, 40))
        {
            var s = rnd.Uniform(8, 20);
            // The centre lies below the ground, so only a low cap shows: with s = 10 the sphere is
            // 4.5 high and centred 1.2 down, which leaves 2.25 - 1.2 = 1.05 above the sand.
            kids.Add(Part("sphere", "dune", (x, GroundY - s * 0.12, z), (s * 2.4, s * 0.45, s * 1.4), rotation: (0, rnd.Uniform(0, 180), 0)));
        }
        foreach (var (x, z) in Both(NearTrack(rnd, near, 150), Scatter(rnd, bounds, 30)))
        {
            var h = rnd.Uniform(3.0, 5.5);
            var arm = rnd.Choice([-1, 1]);
            // The cylinder and capsule meshes are 2 high at scale 1, hence h / 2 both as y scale
            // and as centre: h = 4 gives a trunk from 0 to 4. The yaw is this cactus's third draw,
            // after h and arm.
            kids.Add(Obj("cactus", (x, GroundY, z), (0, rnd.Uniform(0, 360), 0), children:
            [
                Part("capsule", "cactus", (0, h / 2, 0), (0.8, h / 2, 0.8)),
                Part("capsule", "cactus", (arm * 0.7, h * 0.55, 0), (0.45, 0.7, 0.45)),
            ]));
        }
        foreach (var (x, z) in Scatter(rnd, bounds, 12, margin: 90))
        {
            var w = rnd.Uniform(12, 24);
            var h = rnd.Uniform(4, 7);
            // The cap is 0.2 thick and centred at h + 0.05, so it reaches 0.05 into the body and
            // 0.15 above it, and the two top faces never coincide.
            kids.Add(Obj("mesa", (x, GroundY, z), (0, rnd.Uniform(0, 90), 0), children:
            [
                Part("cylinder", "mesa", (0, h / 2, 0), (w, h / 2, w * 0.7)),
                Part("cylinder", "mesa_top", (0, h + 0.05, 0), (w * 0.96, 0.1, w * 0.66)),
            ]));
        }
        foreach (var (x, z) in NearTrack(rnd, near, 60))
        {
            var s = rnd.Uniform(1, 2.5);
            // A fifth of s above ground with a height of s buries the lowest 0.3 s: s = 2 spans
            // -0.6 to 1.4.
            kids.Add(Part("sphere", "rock", (x, GroundY + s * 0.2, z), (s * 1.4, s, s * 1.1)));
        }
        return Obj("desert", children: kids);
    }

    // Pines with white caps, ice spikes, snowy hills.
    private static JsonObj Snowfield(Footprint bounds, List<Footprint> near)
    {
        var rnd = new SeededRandom(3);
        List<object?> kids = [Ground("snow_ground", bounds)];
        kids.AddRange(Hills(rnd, bounds, 30, "snow_ground", largest: 20, height: 0.5, depth: 1.5));
        foreach (var (x, z) in Both(NearTrack(rnd, near, 200), Scatter(rnd, bounds, 40)))
        {
            var h = rnd.Uniform(4.5, 7.0);
            // The parts stack without gaps for any h: the trunk ends at 1.2, the green cone at 1.2
            // + 0.6 h, and the white one starts there. With h = 5 the joints are at 1.2 and 4.2
            // and the tip at 5.7.
            kids.Add(Obj("pine", (x, GroundY, z), children:
            [
                Part("cylinder", "tree_trunk", (0, 0.6, 0), (0.5, 0.6, 0.5)),
                Part("cone", "pine", (0, 1.2 + h * 0.3, 0), (2.6, h * 0.6, 2.6)),
                Part("cone", "pine_snow", (0, 1.2 + h * 0.75, 0), (1.4, h * 0.3, 1.4)),
            ]));
        }
        foreach (var (x, z) in NearTrack(rnd, near, 60))
        {
            var h = rnd.Uniform(2, 5);
            var tiltX = rnd.Uniform(-12, 12);
            // The cone is sunk by 0.2 so that tilting it lifts less of its base rim out of the
            // snow.
            kids.Add(Part("cone", "ice", (x, GroundY + h / 2 - 0.2, z), (1.1, h, 1.1), rotation: (tiltX, 0, rnd.Uniform(-12, 12))));
        }
        foreach (var (x, z) in Scatter(rnd, bounds, 30))
        {
            var s = rnd.Uniform(1, 2.5);
            kids.Add(Part("sphere", "snow_rock", (x, GroundY + s * 0.2, z), (s * 1.3, s, s)));
        }
        return Obj("snowfield", children: kids);
    }

    // Open water under a sunset, sandy islands with palms, bobbing buoys.
    private static JsonObj Lagoon(Footprint bounds, List<Footprint> near)
    {
        var rnd = new SeededRandom(4);
        // The water lies 2 above GroundY, and the islands (1.6) and buoys (2.1) below are set to
        // match; change these three heights together.
        List<object?> kids = [Ground("water", bounds, y: GroundY + 2)];
        foreach (var (x, z) in Both(NearTrack(rnd, near, 30, spread: 50, clear: 8), Scatter(rnd, bounds, 10)))
        {
            var s = rnd.Uniform(6, 14);
            List<object?> palms = [];
            // The count is drawn once in the initialiser; in the loop condition it would be drawn
            // again on every pass.
            for (int k = 0, count = rnd.RandInt(1, 3); k < count; k++)
            {
                // The island's half-axes are 0.8 s and 0.5 s, so even the extreme corner (0.5 s,
                // 0.3 s) is inside its outline: 0.39 + 0.36 = 0.75, below 1.
                var px = rnd.Uniform(-s * 0.5, s * 0.5);
                var pz = rnd.Uniform(-s * 0.3, s * 0.3);
                var h = rnd.Uniform(3, 5);
                var tiltX = rnd.Uniform(-10, 10);
                palms.Add(Obj("palm", (px, 0.6, pz), (tiltX, 0, rnd.Uniform(-10, 10)), children:
                [
                    Part("cylinder", "palm_trunk", (0, h / 2, 0), (0.4, h / 2, 0.4)),
                    Part("sphere", "palm_leaves", (0, h, 0), (3.2, 0.7, 3.2)),
                ]));
            }
            // The sand is 1.6 high and centred 0.4 under the water, so its crest stands 0.4 above
            // the surface.
            kids.Add(Obj("island", (x, GroundY + 1.6, z),
                children: [Part("sphere", "island_sand", (0, 0, 0), (s * 1.6, 1.6, s)), .. palms]));
        }
        foreach (var (x, z) in NearTrack(rnd, near, 70, spread: 25))
        {
            var floating = new JsonObj { ["type"] = "Floating", ["offset"] = Vec(0, 0.3, 0), ["frequency"] = R(rnd.Uniform(2.5, 4)), ["playAwake"] = true };
            kids.Add(Obj("buoy", (x, GroundY + 2.1, z), components: [floating], children:
            [
                Part("sphere", rnd.Choice(["buoy_red", "buoy_white"]), (0, 0, 0), (1.1, 1.1, 1.1)),
                Part("cylinder", "buoy_white", (0, 0.9, 0), (0.15, 0.5, 0.15)),
            ]));
        }
        kids.AddRange(Clouds(rnd, bounds, 16, low: 26, high: 44));
        return Obj("lagoon", children: kids);
    }

    // Dark ground, towers with glowing bands, lights that float and turn.
    private static JsonObj Night(Footprint bounds, List<Footprint> near)
    {
        string[] glows = ["neon_cyan", "neon_pink", "neon_yellow"];
        var rnd = new SeededRandom(5);
        List<object?> kids = [Ground("night_ground", bounds)];
        foreach (var (x, z) in Both(NearTrack(rnd, near, 120, spread: 45, clear: 5), Scatter(rnd, bounds, 40)))
        {
            var h = rnd.Uniform(3, 8);
            var w = rnd.Uniform(3, 7);
            // Drawn once per tower so that the band and the roof light share a colour. The band is
            // 0.1 wider than the tower, standing 0.05 proud of each wall instead of lying in it.
            var glow = rnd.Choice(glows);
            kids.Add(Obj("tower", (x, GroundY, z), (0, rnd.Uniform(0, 90), 0), children:
            [
                Part("cube", "tower", (0, h / 2, 0), (w, h, w)),
                Part("cube", glow, (0, h * 0.7, 0), (w + 0.1, 0.25, w + 0.1)),
                Part("cube", glow, (0, h + 0.06, 0), (w * 0.6, 0.12, w * 0.6)),
            ]));
        }
        foreach (var (x, z) in NearTrack(rnd, near, 70, spread: 25))
        {
            // This height is absolute, so a change to GroundY leaves the lights where they are.
            var y = rnd.Uniform(-11, -8);
            var spinX = rnd.Uniform(10, 40);
            var spin = new JsonObj { ["type"] = "AutoRotate", ["rotataSpeed"] = Vec(spinX, rnd.Uniform(20, 60), 0) };
            var floating = new JsonObj { ["type"] = "Floating", ["offset"] = Vec(0.6, 0.8, 0), ["frequency"] = R(rnd.Uniform(3, 6)), ["playAwake"] = true };
            kids.Add(Obj("light", (x, y, z), components: [spin, floating],
                children: [Part("cube", rnd.Choice(glows), (0, 0, 0), (1, 1, 1))]));
        }
        return Obj("night", children: kids);
    }

    // Olive fields, orange, red and yellow trees, pumpkins and hay.
    private static JsonObj Autumn(Footprint bounds, List<Footprint> near)
    {
        var rnd = new SeededRandom(6);
        List<object?> kids = [Ground("autumn_ground", bounds)];
        kids.AddRange(Hills(rnd, bounds, 24, "autumn_ground", largest: 20, height: 0.45, depth: 1.5));
        foreach (var (x, z) in Both(NearTrack(rnd, near, 180), Scatter(rnd, bounds, 40)))
            kids.Add(Tree(x, z, rnd, ["leaves_orange", "leaves_red", "leaves_yellow"]));
        foreach (var (x, z) in NearTrack(rnd, near, 60))
        {
            // The branches use different numbers of draws: hay takes one more for its yaw, a
            // pumpkin none. Changing the threshold therefore also moves later props and the
            // clouds. The 90 degree turn lays the bale on its side, where its radius of 0.8 equals
            // its centre height, so it rests on the ground.
            if (rnd.Next() < 0.5)
                kids.Add(Part("sphere", "pumpkin", (x, GroundY + 0.5, z), (1.4, 1.0, 1.4)));
            else
                kids.Add(Part("cylinder", "hay", (x, GroundY + 0.8, z), (1.6, 0.8, 1.6), rotation: (90, rnd.Uniform(0, 180), 0)));
        }
        kids.AddRange(Clouds(rnd, bounds, 14));
        return Obj("autumn", children: kids);
    }

    // The arguments are drawn left to right, both in full before any point is used.
    private static List<(double X, double Z)> Both(List<(double X, double Z)> first, List<(double X, double Z)> second) =>
        [.. first, .. second];
}
