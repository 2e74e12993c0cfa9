using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

// Energy and forms: every 100 units of energy is one form (one child model); the rest inside the
// form shows on the bar over the runner and decides the model's size.
public partial class Player
{
    /// <summary>Current energy; 100 per form.</summary>
    [NonSerialized] public long energy = 20;
    /// <summary>Models × 100; the energy zones cap energy at it.</summary>
    [NonSerialized] public long maxEnergy;
    /// <summary>The direct children in order: one model per form.</summary>
    [NonSerialized] public List<Transform> models = [];
    [NonSerialized] public int currentModelIndex;
    /// <summary>The form index that energy calls for.</summary>
    [NonSerialized] public int level = 1;
    /// <summary>Energy modulo 100: the progress inside the current form.</summary>
    [NonSerialized] public int currentBarIndex;
    /// <summary>Model name to its row of <see cref="modelOffset"/> and <see cref="barDiffValues"/>.</summary>
    [NonSerialized] public Dictionary<string, int> modelIndexDic = [];
    /// <summary>Camera follow offset per row.</summary>
    [NonSerialized] public Vector3[] modelOffset = [];
    /// <summary>Height of the energy bar above the player per row.</summary>
    [NonSerialized] public float[] barDiffValues = [];
    [NonSerialized] public Vector3 cameraFollowOffsetTo;
    /// <summary>The bar's fill; its parent is the bar group, which also holds the form label.</summary>
    public Image? bar;
    /// <summary>Bar and label colour per form, in form order.</summary>
    public Color[] barColors = [];
    /// <summary>The colour last given to the bar; black means none yet.</summary>
    [NonSerialized] public Color toBarColor = new(0f, 0f, 0f, 1f);

    /// <summary>The nine form models: name, row, camera follow offset, bar height.</summary>
    internal static readonly (string Name, Vector3 Offset, float BarHeight)[] ModelTable =
    [
        ("Ghost_model", new(0f, 2.0f, -3.0f), 0.94f),
        ("Bird_model", new(0f, 2.0f, -3.0f), 1.17f),
        ("Cat_model", new(0f, 1.0f, -2.5f), 0.73f),
        ("Dog_model", new(0f, 1.5f, -3.0f), 1.1f),
        ("Gorilla_model", new(0f, 1.5f, -3.5f), 1.38f),
        ("Boy_model", new(0f, 1.3f, -3.0f), 1.38f),
        ("Squirrel_model", new(0f, 2.0f, -3.0f), 0.73f),
        ("Spider_model", new(0f, 2.0f, -3.0f), 0.73f),
        ("Snake_model", new(0f, 2.0f, -3.0f), 0.73f),
    ];

    private const string ChangeEffectPath = "Effect/_Charater_Change";
    private const float FloatingLabelRise = 40f;
    /// <summary>The least gap between the top of the drawn model and the bar, in pixels of a 720-wide screen.</summary>
    private const float BarOverHead = 28f;

    private Transform? labelModel;
    private string labelText = "";
    private bool warnedNoLabelHud;
    // The floating copy of the form label while it shows; the bar's own label is hidden meanwhile.
    private SceneObject? popUp;

    private void FillModelTable()
    {
        modelOffset = new Vector3[ModelTable.Length];
        barDiffValues = new float[ModelTable.Length];
        for (int i = 0; i < ModelTable.Length; i++)
        {
            modelIndexDic[ModelTable[i].Name] = i;
            modelOffset[i] = ModelTable[i].Offset;
            barDiffValues[i] = ModelTable[i].BarHeight;
        }
    }

#pragma warning disable IDE1006 // the design's name
    public long getMaxEnergy() => maxEnergy;
#pragma warning restore IDE1006

    /// <summary>The form energy calls for (capped at the last), switching to it when it differs.</summary>
    private void ChooseForm()
    {
        long l = energy / 100;
        if (l >= models.Count) l = models.Count - 1;
        level = (int)l;
        if (level != currentModelIndex) SwitchForm();
    }

    /// <summary>Before the run: form <paramref name="form"/> is the current one, with its camera goal and no change effect.</summary>
    private void StartInForm(int form)
    {
        level = currentModelIndex = form;
        if (modelIndexDic.TryGetValue(models[form].SceneObject.Name, out var row)) cameraFollowOffsetTo = modelOffset[row];
    }

    /// <summary>Old model off, new one on where the old one stood, the camera's goal, and the change effect.</summary>
    internal void SwitchForm()
    {
        var old = models[currentModelIndex];
        var next = models[level];
        bool up = level > currentModelIndex;
        next.Position = new Vector3(old.Position.X, next.Position.Y, old.Position.Z);
        next.Rotation = old.Rotation;
        old.SceneObject.SetActive(false);
        // The collect effects belong to the old body; they never move over to the new one.
        for (int i = old.ChildCount - 1; i >= 0; i--)
        {
            var child = old.GetChild(i).SceneObject;
            if (child.Name.Contains("Collect", StringComparison.Ordinal)) SceneObject.Destroy(child);
        }
        next.SceneObject.SetActive(true);
        currentModelIndex = level;
        if (modelIndexDic.TryGetValue(next.SceneObject.Name, out var row)) cameraFollowOffsetTo = modelOffset[row];
        var effect = ResourceStore.Load<SceneObject>(ChangeEffectPath)
            ?? throw new InvalidOperationException($"{this}: resource template \"{ChangeEffectPath}\" not found");
        var clone = SceneObject.Clone(effect, next);
        clone.Transform.Position = next.Position + new Vector3(0f, 0.5f, 0f);
        if (up) CelebrateForm(next);
    }

    /// <summary>The model's size step for a bar at <paramref name="barIndex"/> (0 to 99): 1, 2 or 3.</summary>
    internal static int SizeStep(int barIndex) => barIndex <= 33 ? 1 : barIndex <= 67 ? 2 : 3;

    /// <summary>The form label: "HUMAN" for the boy, otherwise the model's name up to its first "_", upper-cased.</summary>
    internal static string LabelFor(string modelName)
    {
        int cut = modelName.IndexOf('_', StringComparison.Ordinal);
        return modelName.Contains("Boy", StringComparison.Ordinal) ? "HUMAN"
            : (cut >= 0 ? modelName[..cut] : modelName).ToUpperInvariant();
    }

    /// <summary>The label of the active model, made again only when the model changes, so the bar builds no string every step.</summary>
    private string ActiveLabel(Transform model)
    {
        if (!ReferenceEquals(model, labelModel))
        {
            labelModel = model;
            labelText = LabelFor(model.SceneObject.Name);
        }
        return labelText;
    }

    /// <summary>Refreshes the bar over the runner while playing: model size, fill, label, place on screen and colour.</summary>
    public void UpdateBar()
    {
        if (GameController.ins?.GetState() != GameController.GameState.Gaming || bar is null || !hasModels) return;
        var m = models[currentModelIndex];
        var name = m.SceneObject.Name;
        string text = ActiveLabel(m);
        var c = currentModelIndex < barColors.Length ? barColors[currentModelIndex] : Color.White;

        m.GetComponent<GhostBody>()?.changeSize(SizeStep(currentBarIndex));
        bar.FillAmount = currentModelIndex == models.Count - 1 && currentBarIndex == 0 ? 1.0f : currentBarIndex / 100.0f;

        var group = bar.Transform.Parent;
        var label = group?.GetComponentInChildren<TextLabel>();
        if (label is not null) label.Text = text;
        if (group is not null)
        {
            float h = modelIndexDic.TryGetValue(name, out var row) ? barDiffValues[row] : 1.0f;
            var camera = Camera.Main ?? throw new InvalidOperationException($"{this}: there is no main camera for the energy bar");
            float f = Canvas.UIScaleFactor;
            var at = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, h, 0f));
            // Over the head, as the bar's height is meant: a form drawn taller than its row lifts
            // the bar to just over its head on the screen, however high the camera looks from.
            // A tenth more than the resting height leaves room for the poses of a stride or a wingbeat.
            var head = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, DrawnHeight() * 1.1f, 0f));
            group.Position = at with { Y = MathF.Max(at.Y, head.Y + BarOverHead * f) };
            group.LocalScale = new Vector3(f, f, f);
        }
        // The floating label rides along with the bar it rose from.
        if (popUp is { IsDestroyed: false } && label is not null)
            popUp.Transform.Position = label.Transform.Position + new Vector3(0f, FloatingLabelRise, 0f);

        if (c == toBarColor) return;
        bool shownBefore = toBarColor != Color.Black;
        // Taken first, so that a fault below is met once per colour, not in every step.
        toBarColor = c;
        if (shownBefore && label is not null) FloatLabel(label, c);
        Motions.FinishAll(bar);
        bar.AnimateColor(c, 0.2f);
        if (label is not null)
        {
            Motions.FinishAll(label);
            label.AnimateColor(c, 0.2f);
        }
    }

    /// <summary>
    /// A copy of the form label rises from the bar, grows and fades, then goes. It sits under the
    /// HUD's own elements, as every label tied to the world does, and while it shows the bar's own
    /// label is hidden, so the new form's name is read once, not twice on top of itself.
    /// </summary>
    private void FloatLabel(TextLabel label, Color c)
    {
        var hud = GameController.ins?.gameUI;
        if (hud is null)
        {
            if (!warnedNoLabelHud) Log.Warning($"{this}: the game controller has no gameUI; the form label does not float up");
            warnedNoLabelHud = true;
            return;
        }
        // One at a time: a quick second change replaces the first copy.
        if (popUp is { IsDestroyed: false } old) SceneObject.Destroy(old);
        var clone = SceneObject.Clone(label.SceneObject, label.Transform.Position, label.Transform.Rotation);
        clone.Transform.SetParent(hud.Transform, true);
        clone.Transform.SetAsFirstSibling();
        clone.Transform.Position = label.Transform.Position + new Vector3(0f, FloatingLabelRise, 0f);
        clone.Transform.LocalScale = label.Transform.WorldScale;
        var text = clone.GetComponent<TextLabel>()!;
        text.Enabled = true;
        text.color = c;
        popUp = clone;
        label.Enabled = false;
        clone.Transform.AnimateScale(new Vector3(1.5f, 1.5f, 0f), 0.81f).WhenDone(() =>
        {
            SceneObject.Destroy(clone);
            if (!ReferenceEquals(popUp, clone)) return;
            popUp = null;
            if (!label.IsDestroyed) label.Enabled = true;
        });
        text.AnimateAlpha(0f, 0.4f).Delayed(0.4f);
    }
}
