using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Game;

/// <summary>
/// The runner the user steers. It listens to the fingers while enabled, checks its energy and
/// switches its form every frame, and moves its body and refreshes its energy bar every physics
/// step. Steering, forms and the finish live in the partial files beside this one.
/// </summary>
public partial class Player : Actor
{
    /// <summary>When set, every runner starts with this energy instead of 20 (the executable's energy option).</summary>
    public static long? StartEnergyOverride { get; set; }

    /// <summary>The player's own transform.</summary>
    [NonSerialized] public Transform? modelTf;

    private int groundMask;
    // Said once at start when the content is wrong, so the frame steps can skip quietly.
    private bool hasModels;

    public Player()
    {
        FillModelTable();
    }

    protected override void OnEnable()
    {
        Fingers.Updated += OnFingerUpdate;
        Fingers.Pressed += OnFingerDown;
        Fingers.Released += OnFingerUp;
    }

    protected override void OnDisable()
    {
        Fingers.Updated -= OnFingerUpdate;
        Fingers.Pressed -= OnFingerDown;
        Fingers.Released -= OnFingerUp;
    }

    /// <summary>The start-up step: the actor's, then the label, the bar, the models, the start camera and the energy cap.</summary>
    protected override void StartActor()
    {
        base.StartActor();
        if (StartEnergyOverride is { } start) energy = start;
        if (nameText is not null)
        {
            nameText.Text = "You";
            nameText.SceneObject.SetActive(false);
        }
        modelTf = Transform;
        CollectSounds();
        BarGroup?.SetActive(false);
        models.Clear();
        // A model is a child with a body-size component; the attack trail beside them is not a form.
        foreach (var child in Transform.Children)
            if (child.GetComponent<GhostBody>() is not null) models.Add(child);
        // A start energy past the first form (the energy option) shows its form from the start
        // screen on, not only once the form switch runs after the first touch.
        if (models.Count > 0 && energy >= 100) StartInForm((int)Math.Min(energy / 100, models.Count - 1));
        for (int i = 0; i < models.Count; i++) models[i].SceneObject.SetActive(i == currentModelIndex);
        hasModels = CheckModels();
        // Drawn at its bar's size from the start screen on, so the first touch does not resize it.
        if (models.Count > 0) models[currentModelIndex].GetComponent<GhostBody>()?.changeSize(SizeStep((int)(energy % 100)));
        updateVcam(VcamType.Begin);
        PrepareFraming();
        FrameStart();
        PrepareFeedback();
        maxEnergy = models.Count * 100L;
    }

    /// <summary>The per-frame step: death by energy, then the model's yaw, the form and the camera offset while running.</summary>
    protected override void OnUpdate()
    {
        StepFeedback(Time.DeltaTime);
        if (m_state == State.Dead) return;
        if (energy <= 0)
        {
            SetState(State.Dead);
            return;
        }
        if (m_state != State.Running || !hasModels) return;
        UpdateModelYaw();
        ChooseForm();
        currentBarIndex = (int)(energy % 100);
        UpdateCameraOffset();
    }

    /// <summary>The energy bar group: the parent of <see cref="bar"/>.</summary>
    private SceneObject? BarGroup => bar?.Transform.Parent?.SceneObject;

    /// <summary>Checks once that there are models and that each is named after a form; says what is wrong.</summary>
    private bool CheckModels()
    {
        if (models.Count == 0)
        {
            Log.Error($"{PathOf(Transform)}: the runner has no form models (children with a GhostBody, named like \"Boy_model\")");
            return false;
        }
        foreach (var m in models)
        {
            if (!modelIndexDic.ContainsKey(m.SceneObject.Name))
                Log.Error($"{PathOf(m)}: \"{m.SceneObject.Name}\" is not a form model name (known: {string.Join(", ", modelIndexDic.Keys)})");
        }
        if (bar is null) Log.Warning($"{this}: no energy bar (field bar)");
        else if (barColors.Length < models.Count)
            Log.Error($"{this}: barColors has {barColors.Length} colours for {models.Count} forms");
        return true;
    }

    internal static string PathOf(Transform t)
    {
        var path = t.SceneObject.Name;
        for (var p = t.Parent; p is not null; p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return path;
    }

    // Found on first use: finger events may come before the start-up step.
    private int GroundMask => groundMask != 0 ? groundMask : groundMask = Layers.GetMask("Ground");
}
