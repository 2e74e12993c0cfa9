using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Game;

namespace Morphrun.Desktop;

/// <summary>
/// The built-in scene "items": every track item template in rows on a wide floor, seen from above
/// and behind as the runner meets them, with the finish line's confetti on and, in the middle, a
/// crate that the runner's own blade cuts in two in the first frames (the halves fly apart to
/// either side). Built when the scene loads.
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

    private static void Build(World world)
    {
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 10f, -6f);
        camObject.Transform.LookAt(new Vector3(0f, 0f, 17f));
        var cam = camObject.AddComponent<Camera>();
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.8f, 0.94f);
        cam.farClip = 200f;
        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 0.9f;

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
            if (item.GetComponent<FinishLine>() is { } line)
                foreach (var e in line.effects) e?.SetActive(true);
        }

        // The runner stands before a crate with its blade drawn; the crate comes the next frame.
        var runner = SceneObject.Clone(Template(FormsScene.RunnerTemplate));
        runner.Transform.Position = new Vector3(0f, 0f, 28f);
        runner.AddComponent<CutDemo>();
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
