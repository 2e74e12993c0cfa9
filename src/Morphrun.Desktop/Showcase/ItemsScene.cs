using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Game;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// The built-in scene "items": every track item template in rows on a wide track floor over the
/// grass, under the sky, seen from above and behind as the runner meets them, with the finish
/// line's confetti on and, in the middle, a crate that the runner's own blade cuts in two in the
/// first frames (the halves fly apart to either side). The camera stands back just as far as the
/// whole lineup needs to fit the window, whatever its shape, and again when the window's size changes.
/// </summary>
public static class ItemsScene
{
    public const string Name = "items";

    /// <summary>Template (under items/), x, z; the rows run away from the camera.</summary>
    private static readonly (string Template, float X, float Z)[] Lineup =
    [
        ("GreenDoor_20", -3.6f, 3f), ("UpgradeDoor", 0f, 3f), ("RedDoor_20", 3.6f, 3f),
        ("ChooseDoor_30", 0f, 8f),
        ("GhostFire", -4f, 12f), ("Cross", -2f, 12f), ("Paste", 0f, 12f), ("Razor", 2f, 12f), ("FurHeap", 4f, 12f),
        ("DeadPool", -3.6f, 15f), ("Lift", 0f, 14f), ("LifePool", 3.6f, 15f),
        ("Tape_Add", -3.6f, 23f), ("Tape_Remove", 3.6f, 23f),
        ("Obstacle", -2.2f, 35f), ("Box", 2.2f, 35f),
        ("Spring", 0f, 38f),
        ("FinishLine", 0f, 41f),
    ];

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>The lineup's extent on the floor (x from −half-width to it, z from near to far) and the height it reaches.</summary>
    public const float HalfWidth = 5.5f, Near = 2f, Far = 41.5f, Top = 3f;

    private static void Build(World world)
    {
        var cam = ShowcaseStage.Build(new Vector3(0f, 0f, 22f));
        cam.fieldOfView = 50f;
        var framing = cam.SceneObject.AddComponent<ItemsFraming>();
        framing.Frame();

        var floor = new SceneObject("Floor") { Layer = Layers.IndexOf("Ground") };
        floor.Transform.Position = new Vector3(0f, -0.5f, 22f);
        floor.Transform.LocalScale = new Vector3(11f, 1f, 50f);
        floor.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        floor.AddComponent<MeshDrawer>().materials = [ResourceStore.Load<Material>("Materials/floor_default")];
        floor.AddComponent<BoxVolume>();

        foreach (var (template, x, z) in Lineup)
        {
            var item = SceneObject.Clone(Template("items/" + template));
            item.Transform.Position = new Vector3(x, item.Transform.Position.Y, z);
            framing.Items.Add(item);
            if (item.GetComponent<FinishLine>() is { } line)
                foreach (var e in line.effects) e?.SetActive(true);
        }

        // The runner stands before a crate with its blade drawn; the crate comes the next frame.
        var runner = SceneObject.Clone(Template(FormsScene.RunnerTemplate));
        runner.Transform.Position = new Vector3(0f, 0f, 28f);
        runner.AddComponent<CutDemo>();
    }

    /// <summary>
    /// Keeps the camera looking down the lineup at the slant that shows it largest, as close as lets
    /// the lineup's whole box fit the window with a margin (the sky above its far end); again when
    /// the window's size changes.
    /// </summary>
    internal sealed class ItemsFraming : Behaviour
    {
        private (int, int) framedFor;

        /// <summary>The lineup's items, as placed.</summary>
        public List<SceneObject> Items { get; } = [];

        protected override void OnUpdate()
        {
            if (framedFor != (Screen.Width, Screen.Height)) Frame();
        }

        public void Frame()
        {
            framedFor = (Screen.Width, Screen.Height);
            var cam = GetComponent<Camera>()!;
            var t = cam.Transform;
            var target = new Vector3(0f, 0.8f, (Near + Far) / 2);
            float w = Screen.Width, h = Screen.Height;
            // The slant that shows the lineup's floor largest: steep in a tall window, where its
            // length fits, flatter in a wide one, which foreshortens it.
            float bestArea = -1f, bestPitch = 28f, bestDistance = 60f;
            for (float pitch = 16f; pitch <= 40f; pitch += 2f)
            {
                float distance = Nearest(cam, target, pitch, w, h);
                float area = FloorArea(cam);
                if (area > bestArea)
                {
                    (bestArea, bestPitch, bestDistance) = (area, pitch, distance);
                }
            }
            t.EulerAngles = new Vector3(bestPitch, 0f, 0f);
            t.Position = target - t.Forward * bestDistance;
            ShowcaseStage.MatchHaze(cam);
        }

        /// <summary>The nearest distance at <paramref name="pitch"/> at which the lineup fits (halving the range), the camera left there.</summary>
        private static float Nearest(Camera cam, Vector3 target, float pitch, float w, float h)
        {
            var t = cam.Transform;
            t.EulerAngles = new Vector3(pitch, 0f, 0f);
            float lo = 2f, hi = 400f;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                t.Position = target - t.Forward * mid;
                if (Fits(cam, w, h)) hi = mid; else lo = mid;
            }
            t.Position = target - t.Forward * hi;
            return hi;
        }

        /// <summary>The screen area of the lineup's floor (a trapezium: the shoelace sum over its four corners).</summary>
        private static float FloorArea(Camera cam)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            ReadOnlySpan<(float X, float Z)> corners = [(-HalfWidth, Near), (HalfWidth, Near), (HalfWidth, Far), (-HalfWidth, Far)];
            for (int i = 0; i < 4; i++)
            {
                var s = cam.WorldToScreenPoint(new Vector3(corners[i].X, 0f, corners[i].Z));
                c[i] = new Vector2(s.X, s.Y);
            }
            float sum = 0f;
            for (int i = 0; i < 4; i++) sum += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
            return MathF.Abs(sum) / 2;
        }

        private static bool Fits(Camera cam, float w, float h)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -HalfWidth : HalfWidth, (i & 2) == 0 ? 0f : Top, (i & 4) == 0 ? Near : Far);
                var s = cam.WorldToScreenPoint(corner);
                if (s.Z <= 0 || s.X < w * 0.03f || s.X > w * 0.97f || s.Y < h * 0.03f || s.Y > h * 0.92f) return false;
            }
            return true;
        }
    }

    private static SceneObject Template(string path) => ResourceStore.Load<SceneObject>(path)
        ?? throw new InvalidOperationException($"Resource template \"{path}\" not found");

    /// <summary>Sets the runner attacking and puts a crate on its cutting blade, a little off-centre.</summary>
    private sealed class CutDemo : Behaviour
    {
        protected override void OnStart()
        {
            var player = GetComponent<Player>() ?? throw new InvalidOperationException($"{this}: the runner has no Player");
            player.SetUpperBodyState(Actor.UpperBodyState.Attack);
            var blade = Transform.Find("Slice") ?? throw new InvalidOperationException($"{this}: the runner has no \"Slice\" blade");
            var crate = SceneObject.Clone(Template("items/Box"));
            var p = blade.Position;
            crate.Transform.Position = new Vector3(p.X + 0.25f, crate.Transform.Position.Y, p.Z - 0.2f);
        }
    }
}
