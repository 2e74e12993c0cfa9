/*
 * Builds four small scenes in code, two with 3D stages (fur and rope) and two on a UI canvas
 * (ranks and unlock), and registers their builders by name. Each builder first sets up its camera
 * through Stage or UiStage, then adds its objects. Fur, rope and unlock finish with a behaviour
 * that drives the scene from then on, while ranks only fills the static queue of RankList. When
 * the template for fur or ranks does not load, an error is logged and the scene stays a bare
 * backdrop.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Rope;
using Morphrun.Engine.UI;
using Morphrun.Game;

namespace Morphrun.Desktop.Showcase;

public static partial class TestScenes
{
    /// <summary>The furred sample creature; keys add and remove fur, with puffs (and it does so by itself).</summary>
    public const string Fur = "fur";
    /// <summary>A grappling rope between a character and hook points; click a hook, drag the character, a key detaches.</summary>
    public const string RopeScene = "rope";
    /// <summary>A rank list revealing queued standings.</summary>
    public const string Ranks = "ranks";
    /// <summary>An unlock bar filling to its percentage and closing, again and again.</summary>
    public const string Unlock = "unlock";

    /// <summary>
    /// Names lists the scenes separately, so a scene added here must be added there too.
    /// </summary>
    private static void RegisterItemScenes(World world)
    {
        world.Scenes.Register(Fur, BuildFur);
        world.Scenes.Register(RopeScene, BuildRope);
        world.Scenes.Register(Ranks, BuildRanks);
        world.Scenes.Register(Unlock, BuildUnlock);
    }

    private static readonly Color StageBackground = new(0.62f, 0.76f, 0.9f);

    private static void Stage(Vector3 camPos, Vector3 camEuler, float fov = 50f)
    {
        // The game's own pace, so a number of frames is a known span of time here too.
        Time.TargetFrameRate = 60;
        // Atmosphere is static and outlives a scene, so the reset drops earlier settings and must
        // come before the ambient light is set.
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
        var cam = MainCamera(camPos, camEuler, fov);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = StageBackground;
        Sun(new Vector3(45f, -35f, 0f), 0.85f);
    }

    /// <summary>The game controller the fur pieces take their removal effect from (it builds no level here).</summary>
    private static void Controller()
    {
        var o = new SceneObject("GameController");
        // Kept inactive while the fields are filled, so the controller does not start up before
        // isAutoLoadLevel is false and its assets are set.
        o.SetActive(false);
        var gc = o.AddComponent<GameController>();
        gc.isAutoLoadLevel = false;
        gc.RemoveFurEffectTemplate = ResourceStore.Load<SceneObject>("Effect/_Fur_Remove");
        gc.atlas = ResourceStore.Load<SpriteSheet>(UiTestScene.AtlasPath);
        o.SetActive(true);
    }

    private static void BuildFur(World world)
    {
        Stage(new Vector3(0, 2.6f, -5.6f), new Vector3(16f, 0, 0), 45f);
        Controller();
        Shape("Floor", PrimitiveKind.Cube, Lit(new Color(0.45f, 0.7f, 0.4f)), new Vector3(0, -0.25f, 0), new Vector3(8f, 0.5f, 8f));
        var template = ResourceStore.Load<SceneObject>("items/fur_sample");
        if (template is null)
        {
            Log.Error("fur scene: items/fur_sample is missing beside the executable");
            return;
        }
        var creature = SceneObject.Clone(template);
        // Yaw 210 turns local +z to about -0.87 in world z, towards the camera at z = -5.6 and 30
        // degrees off straight on.
        creature.Transform.EulerAngles = new Vector3(0, 210f, 0);
        creature.AddComponent<FurDemo>();
    }

    private static void BuildRope(World world)
    {
        Stage(new Vector3(0, 4f, -17f), new Vector3(8f, 0, 0), 55f);
        Shape("Floor", PrimitiveKind.Cube, Lit(new Color(0.45f, 0.7f, 0.4f)), new Vector3(0, -0.25f, 2f), new Vector3(30f, 0.5f, 44f))
            .AddComponent<BoxVolume>();
        var hookMat = Lit(new Color(0.95f, 0.75f, 0.2f));
        var hooks = new List<Transform>();
        // The order matters: RopeDemo attaches to index 1, the middle hook, when left alone, and
        // keys 1 to 3 pick by index.
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-5f, 6f), (0f, 7f), (5f, 6f)])
        {
            var hook = Shape("Hook", PrimitiveKind.Sphere, hookMat, new Vector3(x, y, 2f), new Vector3(0.5f));
            // A click must hit a volume and then find a RopeAnchor on it, so a hook lacking either
            // could not be clicked.
            hook.AddComponent<SphereVolume>();
            hook.AddComponent<RopeAnchor>();
            hooks.Add(hook.Transform);
        }
        var character = Shape("Character", PrimitiveKind.Capsule, Lit(new Color(1f, 0.55f, 0.2f)), new Vector3(0f, 1.2f, 2f), new Vector3(0.6f));
        character.AddComponent<CapsuleVolume>();
        character.AddComponent<RopeAnchor>();
        var ropeObj = new SceneObject("Rope");
        // As a child, the rope moves with the character.
        ropeObj.Transform.SetParent(character.Transform, false);
        ropeObj.SetActive(false);
        var rope = ropeObj.AddComponent<Morphrun.Game.Rope>();
        rope.character = character.GetComponent<RopeAnchor>();
        rope.thickness = 0.22f;
        rope.material = Lit(new Color(0.45f, 0.28f, 0.15f));
        rope.material.MainTexture = TileTexture();
        ropeObj.SetActive(true);
        // RopeDemo moves its own object and compares clicks with it, so it belongs on the
        // character. It can be added while active, because its OnUpdate returns while rope is
        // null.
        var demo = character.AddComponent<RopeDemo>();
        demo.rope = rope;
        demo.hooks = [.. hooks];
    }

    private static void BuildRanks(World world)
    {
        UiStage();
        var list = UiTemplate("ui/RankList");
        // Leaves before queueing, since standings added to the static queue would have no list
        // here to show them.
        if (list is null) return;
        RankList.AddRank(new RankInfo(1, "Olga", 320));
        RankList.AddRank(new RankInfo(2, "Me", 250));
        RankList.AddRank(new RankInfo(3, "Gustave", 180));
        RankList.AddRank(new RankInfo(4, "Daisy", 90));
        RankList.AddRank(new RankInfo(5, "Hedy", 40));
        // A standing without a row: consumed and logged, nothing shows.
        RankList.AddRank(new RankInfo(7, "Nobody", 0));
    }

    private static void BuildUnlock(World world)
    {
        UiStage();
        Controller();
        var canvas = Canvas.Create("Canvas");
        var holder = new SceneObject("UnlockDemo");
        holder.Transform.SetParent(canvas.Transform, false);
        holder.AddComponent<UnlockDemo>();
    }

    private static void UiStage()
    {
        Time.TargetFrameRate = 60;
        var cam = MainCamera(Vector3.Zero, Vector3.Zero);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = new Color(0.3f, 0.45f, 0.7f);
    }

    /// <summary>A UI template placed on a fresh canvas, scaled for the window.</summary>
    internal static SceneObject? UiTemplate(string path, Transform? parent = null)
    {
        var template = ResourceStore.Load<SceneObject>(path);
        if (template is null)
        {
            Log.Error($"{path} is missing beside the executable");
            return null;
        }
        // Without a parent each call creates another canvas, so pass one to place several
        // templates together.
        var o = SceneObject.Clone(template, parent ?? Canvas.Create("Canvas").Transform);
        // Replaces the template root's own scale rather than multiplying it.
        o.Transform.LocalScale = new Vector3(Canvas.UIScaleFactor);
        return o;
    }
}
