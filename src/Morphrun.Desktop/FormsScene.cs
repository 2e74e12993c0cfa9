/*
 * Registers a scene builder that sets up a camera, a light and a floor, then clones the runner
 * template's children that carry a GhostBody into a grid. Register only hands Build to the world's
 * scene table, so nothing is made until the scene loads. Each clone gets a label on one shared
 * canvas, placed by projecting a floor point through the camera, which is why the camera is set up
 * before the loop. That projection is done once per build and not repeated each frame.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop;

/// <summary>
/// The built-in scene "forms": the runner's nine form models, taken from the runner template, in
/// form order in three rows facing the camera, each in its idle animation with its form's name
/// under it. Built when the scene loads; the models animate by themselves.
/// </summary>
public static class FormsScene
{
    public const string Name = "forms";
    /// <summary>
    /// ItemsScene clones its runner through this constant too, so a changed path affects both
    /// scenes.
    /// </summary>
    public const string RunnerTemplate = "Runner/runner";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 4.6f, 6.6f);
        camObject.Transform.LookAt(new Vector3(0f, 0.3f, -2.0f));
        var cam = camObject.AddComponent<Camera>();
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = new Color(0.78f, 0.86f, 0.95f);
        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(45f, 150f, 0f);
        sun.AddComponent<Light>().intensity = 1f;

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, 0f, -2f);
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Plane);
        floor.AddComponent<MeshDrawer>().materials = [new Material(ShaderKind.Lit) { Name = "floor", Color = new Color(0.93f, 0.9f, 0.84f) }];

        var template = ResourceStore.Load<SceneObject>(RunnerTemplate)
            ?? throw new InvalidOperationException($"Resource template \"{RunnerTemplate}\" not found");
        var canvas = Canvas.Create("Canvas");
        int i = 0;
        foreach (var child in template.Transform.Children)
        {
            // Skipped children do not advance i, so they leave no gap in the grid.
            if (child.GetComponent<Morphrun.Game.GhostBody>() is null) continue;
            // The fifth model has i = 4, hence row 1, col 1 and position (0, 0, -2.1).
            int row = i / 3, col = i % 3;
            // The camera looks back at the models' faces, so the first column is at +x (on the left).
            var at = new Vector3((1 - col) * 1.5f, 0f, -row * 2.1f);
            var model = SceneObject.Clone(child.SceneObject);
            model.Name = child.SceneObject.Name;
            model.Transform.Position = at;
            // Rows further from the camera are drawn larger: 1, 1.12, then 1.24.
            model.Transform.LocalScale = Vector3.One * (1f + row * 0.12f);
            // Shows the model even if the template keeps that form switched off.
            model.SetActive(true);
            model.GetComponent<AnimationDriver>()?.Enter("idle");
            Label(canvas, cam, world, child.SceneObject.Name, at);
            i++;
        }
    }

    private static void Label(Canvas canvas, Camera cam, World world, string modelName, Vector3 at)
    {
        var o = new SceneObject(modelName + " label");
        o.Transform.SetParent(canvas.Transform, false);
        var text = o.AddComponent<TextLabel>();
        // Keeps the part before the first underscore; a name without one makes the range throw.
        text.Text = modelName[..modelName.IndexOf('_', StringComparison.Ordinal)];
        // Scales with screen width and truncates: 26 at 720 pixels, 19 at 540.
        text.FontSize = (int)(26 * world.ScreenWidth / 720f);
        text.Alignment = TextAlign.Center;
        text.Bold = true;
        text.color = new Color(0.15f, 0.15f, 0.2f);
        text.LayoutRect.SizeDelta = new Vector2(300, 50);
        // The offset moves the point towards the camera along the floor, so it projects below the
        // model's feet.
        o.Transform.Position = CameraMath.WorldToScreen(at + new Vector3(0, 0f, 0.55f), cam.Transform.Position, cam.Transform.Rotation,
            cam.fieldOfView, cam.PixelRectFor(world.ScreenWidth, world.ScreenHeight));
    }
}
