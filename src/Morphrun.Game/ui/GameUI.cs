using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The HUD on the screen-overlay canvas: the level label, the hidden start button, floating tips,
/// name labels over the runners and the coin flight to the gold counter. It fills the label and
/// shows the finger guide when first active; tips and name labels are services other parts call.
/// </summary>
public partial class GameUI : Behaviour
{
    public Button? startButton;
    public TextLabel? LevelText;
    public SceneObject? tipsTemplate;
    public SceneObject? nameTemplate;
    public CountDown? countDown;

    /// <summary>The HUD's own five-coin pattern for <see cref="GainGoldWithFlyEffect"/>.</summary>
    public GoldInfo[] goldCfg =
    [
        new(0.6f, new Vector2(-29.72f, 47.16f)),
        new(0.59f, new Vector2(60.72f, 30.16f)),
        new(0.59f, new Vector2(-40.72f, -37.16f)),
        new(0.65f, new Vector2(10.72f, 37.16f)),
        new(0.54f, new Vector2(49.58f, -20.36f)),
    ];

    /// <summary>The gold counter's running punch, or null.</summary>
    private Schedule? goldSeq;

    /// <summary>Tips any part of the game may raise; the enabled HUD shows them.</summary>
#pragma warning disable CA2211, CA1003 // one process-wide event, raised by name with a text and a world point
    public static Action<string, Vector3>? OnShowTips;
#pragma warning restore CA2211, CA1003

    /// <summary>The label's text for a 0-based level id.</summary>
    public static string LevelLabel(int levelId) =>
        "Level " + (levelId + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The UI scale factor as a uniform scale.</summary>
    internal static Vector3 UIScale => new(Canvas.UIScaleFactor);

    protected override void OnEnable()
    {
        Fingers.Updated += OnFingerUpdate;
        OnShowTips += ShowTips;
    }

    protected override void OnDisable()
    {
        Fingers.Updated -= OnFingerUpdate;
        OnShowTips -= ShowTips;
    }

    protected override void OnStart()
    {
        var label = LevelText ?? throw new InvalidOperationException($"{this} has no LevelText");
        label.Text = LevelLabel(UserModel.Instance.LevelId);
        if (label.Transform.Parent is { } group) ScaleWithScreen.On(group.SceneObject);
        if (startButton is null) throw new InvalidOperationException($"{this} has no startButton");
        startButton.SceneObject.SetActive(false);
        var guide = GameController.ins?.guideComp
            ?? throw new InvalidOperationException($"{this}: the game controller has no guide");
        guide.SetFingerVisiable(true);
    }

    /// <summary>
    /// A result panel has opened over the HUD: the level bar goes, since the panel names the level
    /// itself and drops its own gold counter where the bar stands at every window shape.
    /// </summary>
    public void OnResultPanel()
    {
        if (SceneObject.GetComponentInChildren<EnvironmentBar>() is { } bar) bar.SceneObject.SetActive(false);
    }

#pragma warning disable CA1822 // the finger-update hook is kept for a later control scheme; it does nothing
    public void OnFingerUpdate(Finger finger) => _ = finger;
#pragma warning restore CA1822

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("There is no main camera");

    protected override void OnDestroy()
    {
        goldSeq?.Cancel();
        goldSeq = null;
    }
}
