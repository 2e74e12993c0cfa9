using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// The built-in scene "forms": the runner's nine form models, taken from the runner template, in
/// form order on a grass floor under the sky, each in its idle animation with its form's name
/// under it. They stand in a grid of cells that fills the window below the horizon, as many
/// columns as make the cells largest (three by three in a tall window, five and four in a wide
/// one); each model is sized to fit its cell and turned to the camera, and its name sits in the
/// cell's own strip under its feet, so no name meets another or a model. Laid out again when the
/// window's size changes.
/// </summary>
public static class FormsScene
{
    public const string Name = "forms";
    public const string RunnerTemplate = "Runner/runner";

    /// <summary>A cell's width over its height, its name strip included.</summary>
    public const float CellAspect = 0.75f;
    /// <summary>The share of a cell's height its name strip takes.</summary>
    public const float NameStrip = 0.17f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        var cam = ShowcaseStage.Build(new Vector3(0f, 0f, -20f));
        cam.fieldOfView = 40f;
        cam.Transform.Position = new Vector3(0f, 3.2f, 9f);
        cam.Transform.EulerAngles = new Vector3(13f, 180f, 0f);

        var template = ResourceStore.Load<SceneObject>(RunnerTemplate)
            ?? throw new InvalidOperationException($"Resource template \"{RunnerTemplate}\" not found");
        var canvas = Canvas.Create("Canvas");
        var layout = cam.SceneObject.AddComponent<FormsLayout>();
        foreach (var child in template.Transform.Children)
        {
            if (child.GetComponent<Morphrun.Game.GhostBody>() is null) continue;
            var model = SceneObject.Clone(child.SceneObject);
            model.Name = child.SceneObject.Name;
            model.SetActive(true);
            model.GetComponent<AnimationDriver>()?.Enter("idle");
            layout.Add(model, Label(canvas, model.Name));
        }
        layout.Arrange();
    }

    private static TextLabel Label(Canvas canvas, string modelName)
    {
        var o = new SceneObject(modelName + " label");
        o.Transform.SetParent(canvas.Transform, false);
        var text = o.AddComponent<TextLabel>();
        text.Text = modelName[..modelName.IndexOf('_', StringComparison.Ordinal)];
        text.Alignment = TextAlign.Center;
        text.Bold = true;
        text.color = new Color(0.12f, 0.14f, 0.2f);
        return text;
    }

    /// <summary>Places the models and their names in the grid for the window's size, and again whenever it changes.</summary>
    internal sealed class FormsLayout : Behaviour
    {
        private readonly List<(SceneObject Model, TextLabel Label)> entries = [];
        private (int, int) laidOutFor;

        public IReadOnlyList<(SceneObject Model, TextLabel Label)> Entries => entries;

        public void Add(SceneObject model, TextLabel label) => entries.Add((model, label));

        protected override void OnUpdate()
        {
            if (laidOutFor != (Screen.Width, Screen.Height)) Arrange();
        }

        public void Arrange()
        {
            var cam = GetComponent<Camera>()!;
            float w = Screen.Width, h = Screen.Height;
            laidOutFor = (Screen.Width, Screen.Height);
            ShowcaseStage.MatchHaze(cam);
            // The grid stays below the horizon (with a little floor above its top row's feet).
            var horizon = cam.WorldToScreenPoint(cam.Transform.Position + (cam.Transform.Forward with { Y = 0 }) * 1000f).Y;
            float bottom = h * 0.03f, top = MathF.Min(h * 0.9f, horizon + h * 0.12f);
            float left = w * 0.03f, width = w * 0.94f, height = top - bottom;
            var (cols, rows) = ShowcaseStage.Grid(entries.Count, width, height, CellAspect);
            float cellW = width / cols, cellH = height / rows;
            for (int i = 0; i < entries.Count; i++)
            {
                int row = i / cols, col = i % cols;
                // The last row's cells are centred when it is not full.
                int inRow = Math.Min(cols, entries.Count - row * cols);
                float x0 = left + (width - inRow * cellW) / 2 + col * cellW;
                float y0 = top - (row + 1) * cellH;
                var cell = new Rect(x0, y0, cellW, cellH);
                Fit(cam, entries[i].Model, cell);
                PlaceName(entries[i].Label, cell);
            }
        }

        /// <summary>Stands the model on the floor over its cell's name strip, sized to fill the rest of the cell with a margin.</summary>
        private static void Fit(Camera cam, SceneObject model, Rect cell)
        {
            float strip = cell.height * NameStrip;
            var feet = new Vector2(cell.x + cell.width / 2, cell.y + strip * 1.1f);
            float roomW = cell.width * 0.86f, roomH = (cell.height - strip) * 0.86f;
            var t = model.Transform;
            t.LocalScale = Vector3.One;
            for (int pass = 0; pass < 3; pass++)
            {
                if (ShowcaseStage.OnFloor(cam, feet) is not { } at) return;
                t.Position = at;
                var toCamera = cam.Transform.Position - at;
                t.EulerAngles = new Vector3(0f, MathF.Atan2(toCamera.X, toCamera.Z) * MathUtil.Rad2Deg, 0f);
                var area = ShowcaseStage.ScreenArea(cam, model);
                if (area.width <= 0 || area.height <= 0) return;
                t.LocalScale *= MathF.Min(roomW / area.width, roomH / area.height);
                // A model whose drawing is not centred on its feet (a tail, a wing) is moved so that it is.
                area = ShowcaseStage.ScreenArea(cam, model);
                feet.X += cell.x + cell.width / 2 - (area.x + area.width / 2);
                feet.Y += cell.y + strip * 1.1f - area.y;
            }
        }

        /// <summary>The name in the cell's strip, sized to fit the strip's width and height.</summary>
        private static void PlaceName(TextLabel label, Rect cell)
        {
            float strip = cell.height * NameStrip;
            // Bold capitals and lower case average well under 0.7 of the size across, so the longest name fits.
            label.FontSize = Math.Max(8, (int)MathF.Min(strip * 0.62f, cell.width * 0.92f / (0.7f * label.Text.Length)));
            label.LayoutRect.SizeDelta = new Vector2(cell.width * 0.96f, strip);
            label.Transform.Position = new Vector3(cell.x + cell.width / 2, cell.y + strip / 2, 0f);
        }
    }
}
