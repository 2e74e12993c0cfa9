using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// Where the player stands in the current block of ten levels: the block's environment icon at
/// the start, the next block's at the end, number labels and half-step segments. Fills itself
/// once, when first active, from the stored level id.
/// </summary>
public class LevelBar : Behaviour
{
    public Image[] bars = [];
    public TextLabel[] levelTexts = [];
    public Image? startImage;
    public Image? toImage;

    /// <summary>The UI sprites, taken from the game controller.</summary>
    internal SpriteSheet? atlas;

    // A table of ten rows or fewer cannot cycle past its first block; that is said once a run.
    private static bool smallTableLogged;

    protected override void OnStart()
    {
        atlas = GameController.ins?.atlas;
        UpdateUI();
    }

    /// <summary>Fills the icons, labels and segments from the stored level id.</summary>
    public void UpdateUI()
    {
        int levelId = UserModel.Instance.LevelId;
        int n = Level.GetLevelCfgCount();
        var (startRow, toRow) = BlockRows(levelId, n);
        if (n <= 10 && !smallTableLogged)
        {
            smallTableLogged = true;
            Log.Warning($"{this}: the level table has {n} rows (10 or fewer); the bar shows the first block's icons");
        }
        int b = Base(levelId);
        for (int i = 0; i < levelTexts.Length; i++)
            levelTexts[i].Text = (b + 2 + 2 * i).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < bars.Length; i++)
            bars[i].FillAmount = SegmentFill(levelId, i);
        SetIcon(startImage, nameof(startImage), startRow);
        SetIcon(toImage, nameof(toImage), toRow);
    }

    private void SetIcon(Image? image, string field, int row)
    {
        if (image is null) throw new InvalidOperationException($"{this} has no {field}");
        var env = Level.GetEnvironmentCfg(Level.GetLevelCfg(row).environment);
        var name = env.levelicon ?? "";
        var sprite = atlas?.GetSprite(name);
        if (sprite is null) Log.Warning($"{this}: the atlas has no icon \"{name}\" (level row {row})");
        image.sprite = sprite;
    }

    internal static int Base(int levelId) => levelId / 10 * 10;

    /// <summary>
    /// The level rows whose environments give the start and end icons: the first rows of this
    /// block and the next. Past the table's end blocks cycle over rows 11 … n; a table of ten rows
    /// or fewer has nothing to cycle over, so both icons come from its first row.
    /// </summary>
    internal static (int start, int to) BlockRows(int levelId, int rowCount)
    {
        if (rowCount <= 10) return (1, 1);
        int b = Base(levelId);
        int start = b < rowCount ? b + 1 : (b - 10) % (rowCount - 10) + 11;
        int to = b + 10 < rowCount ? b + 11 : b % (rowCount - 10) + 11;
        return (start, to);
    }

    /// <summary>Segment <paramref name="i"/>'s fill: each segment covers two levels of the block, filled by halves.</summary>
    internal static float SegmentFill(int levelId, int i)
    {
        int r = levelId % 10;
        float x = (r - 1) * 0.5f;
        return x > i ? 1f : x == i ? 0.5f : 0f;
    }
}
