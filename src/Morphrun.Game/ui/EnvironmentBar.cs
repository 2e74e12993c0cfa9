using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The HUD's level bar: the levels of the environment being played, one pip each with its level
/// number, the ones done filled, this one marked, and a caption that says so ("MEADOW: LEVEL 3 OF
/// 5"); the environment's icon at the start and the next environment's at the end. The
/// environment's levels are the run of table rows around the played one that share its
/// environment, so the bar follows the tables as they are edited. Filled once, when first active.
/// </summary>
public class EnvironmentBar : Behaviour
{
    public Image? icon;
    public Image? nextIcon;
    public TextLabel? caption;
    /// <summary>The first pip and its number: the rest are made from them, one per level of the environment.</summary>
    public Image? pip;
    public TextLabel? number;
    /// <summary>The width the pips share between the icons, in the bar's units.</summary>
    public float span = 380f;
    public float gap = 8f;
    /// <summary>The widest a pip is drawn, and how much larger this level's is.</summary>
    public float pipWidth = 74f;
    public float currentGrow = 1.35f;
    public Color doneColor = new(0.43f, 0.86f, 0.3f, 1f);
    public Color currentColor = new(1f, 0.83f, 0.23f, 1f);
    public Color aheadColor = new(0.3f, 0.47f, 0.61f, 1f);
    public Color currentNumberColor = new(1f, 0.9f, 0.4f, 1f);

    /// <summary>The pips and numbers shown, in level order (tests read them).</summary>
    internal List<Image> Pips { get; } = [];
    internal List<TextLabel> Numbers { get; } = [];

    protected override void OnStart() => Fill();

    /// <summary>
    /// The rows of the environment run that <paramref name="row"/> belongs to (1-based, first to
    /// last) in a table of <paramref name="rowCount"/> rows whose environments <paramref name="environmentOf"/> gives.
    /// </summary>
    internal static (int first, int last) RunOf(int row, int rowCount, Func<int, int> environmentOf)
    {
        int env = environmentOf(row);
        int first = row, last = row;
        while (first > 1 && environmentOf(first - 1) == env) first--;
        while (last < rowCount && environmentOf(last + 1) == env) last++;
        return (first, last);
    }

    /// <summary>Pips, numbers, caption and icons for the level being played.</summary>
    public void Fill()
    {
        var controller = GameController.ins;
        int levelId = Math.Max(0, UserModel.Instance.LevelId);
        int n = Level.GetLevelCfgCount();
        int row = controller?.LevelRow > 0 ? controller.LevelRow : GameController.ChooseLevelRow(levelId, -1, () => n);
        int Env(int r) => Level.GetLevelCfg(r).environment;
        var (first, last) = RunOf(row, n, Env);
        int count = last - first + 1, index = row - first;
        int levelNumber = levelId + 1;
        var env = Level.GetEnvironmentCfg(Env(row));
        string name = (env.name ?? "").ToUpperInvariant();
        if (caption is not null)
            caption.Text = string.Create(CultureInfo.InvariantCulture, $"{name}: LEVEL {index + 1} OF {count}");
        var atlas = controller?.atlas;
        SetIcon(icon, env.levelicon, atlas);
        // The next environment is the one the level after this run plays in.
        int nextRow = GameController.ChooseLevelRow(levelId + count - index, -1, () => n);
        SetIcon(nextIcon, Level.GetEnvironmentCfg(Env(nextRow)).levelicon, atlas);
        LayPips(count, index, levelNumber - index);
    }

    private void SetIcon(Image? image, string? sprite, SpriteSheet? atlas)
    {
        if (image is null) return;
        var s = atlas?.GetSprite(sprite ?? "");
        if (s is null) Log.Warning($"{this}: the atlas has no icon \"{sprite}\"");
        image.sprite = s;
    }

    private void LayPips(int count, int current, int firstNumber)
    {
        var template = pip ?? throw new InvalidOperationException($"{this} has no pip");
        var label = number ?? throw new InvalidOperationException($"{this} has no number");
        float w = MathF.Min(pipWidth, (span - gap * (count - 1)) / count);
        float start = -(w * count + gap * (count - 1)) * 0.5f + w * 0.5f;
        var pipRect = template.LayoutRect;
        var numberRect = label.LayoutRect;
        float height = pipRect.SizeDelta.Y;
        var ink = label.color;
        int size = label.FontSize;
        for (int i = 0; i < count; i++)
        {
            var p = i == 0 ? template : SceneObject.Clone(template.SceneObject, Transform).GetComponent<Image>()!;
            var t = i == 0 ? label : SceneObject.Clone(label.SceneObject, Transform).GetComponent<TextLabel>()!;
            p.SceneObject.Name = "Pip" + i.ToString(CultureInfo.InvariantCulture);
            t.SceneObject.Name = "Number" + i.ToString(CultureInfo.InvariantCulture);
            float x = start + i * (w + gap);
            bool here = i == current;
            p.LayoutRect.AnchoredPosition = new Vector2(x, pipRect.AnchoredPosition.Y);
            p.LayoutRect.SizeDelta = here ? new Vector2(w, height * currentGrow) : new Vector2(w, height);
            p.color = i < current ? doneColor : here ? currentColor : aheadColor;
            t.LayoutRect.AnchoredPosition = new Vector2(x, numberRect.AnchoredPosition.Y);
            t.Text = (firstNumber + i).ToString(CultureInfo.InvariantCulture);
            t.color = here ? currentNumberColor : ink;
            t.FontSize = here ? (int)(size * 1.2f) : size;
            Pips.Add(p);
            Numbers.Add(t);
        }
    }
}
