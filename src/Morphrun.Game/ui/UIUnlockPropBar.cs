using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// A pop-up showing progress towards unlocking a prop: the prop's icon fills from a start fraction
/// up to a target at <see cref="speed"/> per second in its frame step, with the percentage beside
/// it (never above the target's whole ten percent). It asks its owner to close it once, through
/// <see cref="OnCloseEvent"/>: on a tap after its first second, or two seconds after it first
/// became active at the latest.
/// </summary>
public class UIUnlockPropBar : Behaviour
{
    /// <summary>The icon drawn in full behind the filling one.</summary>
    public Image? iconBg;
    /// <summary>The filling icon; its fill amount is the bar's value.</summary>
    public Image? icon;
    public TextLabel? perText;
    /// <summary>Fraction per second.</summary>
    public float speed = 0.2f;

    /// <summary>The fill target; not a number while the fill is at rest.</summary>
    internal float toPer = float.NaN;

    /// <summary>Called once when the bar wants to close, then cleared.</summary>
    public Action? OnCloseEvent;

    private Image? tapImage;
    private IDisposable? clicks;

    protected override void OnCreate()
    {
        if (icon is null) Log.Error($"{this}: field icon is not set; the bar cannot fill");
        if (perText is null) Log.Error($"{this}: field perText is not set; the percentage is not shown");
        tapImage = Common.seekChildByName(Transform, "Image")?.GetComponent<Image>();
        this.Delay(1.0f, () =>
        {
            if (GetComponent<Button>() is { } button) clicks = button.Clicks.Subscribe(OnTap);
        });
        this.Delay(2.0f, Close);
    }

    protected override void OnDestroy() => clicks?.Dispose();

    private void OnTap()
    {
        if (tapImage is null)
        {
            Log.Error($"{this}: has no \"Image\" child to mark the tap; the tap is ignored");
            return;
        }
        tapImage.sprite = GameController.ins?.atlas?.GetSprite("blue1");
        Close();
    }

    /// <summary>Tells the owner once, if it listens.</summary>
    public void Close()
    {
        var close = OnCloseEvent;
        if (close is null) return;
        OnCloseEvent = null;
        close();
    }

    /// <summary>Shows <paramref name="icon"/> fitted into the icon's box, sets the fill to <paramref name="startPer"/> and fills towards <paramref name="toPer"/>.</summary>
    public void SetPer(float startPer, float toPer, Sprite? icon)
    {
        if (this.icon is { } fill && iconBg is { } bg && icon is not null)
        {
            var box = fill.LayoutRect.Size;
            bg.sprite = icon;
            bg.SetNativeSize();
            fill.sprite = icon;
            fill.SetNativeSize();
            var native = fill.LayoutRect.Size;
            float k = MathF.Min(box.X / native.X, box.Y / native.Y);
            if (float.IsFinite(k))
            {
                fill.LayoutRect.Size = native * k;
                bg.LayoutRect.Size = native * k;
            }
        }
        else if (icon is null && this.icon is not null && iconBg is not null)
        {
            this.icon.sprite = null;
            iconBg.sprite = null;
        }
        SetUIPer(startPer);
        this.toPer = toPer;
    }

    /// <summary>Loads the sprite at resource path <paramref name="icon"/> and shows it (no sprite when the path gives none).</summary>
    public void SetPer(float startPer, float toPer, string icon)
    {
        var sprite = ResourceStore.Load<Sprite>(icon);
        if (sprite is null) Log.Warning($"{this}: icon path \"{icon}\" gives no sprite; the bar shows none");
        SetPer(startPer, toPer, sprite);
    }

    /// <summary>Sets the fill and the percentage, capped at the target rounded to a whole ten (ties to even).</summary>
    public void SetUIPer(float per)
    {
        if (icon is not null) icon.FillAmount = per;
        int cap = float.IsNaN(toPer) ? 0 : (int)Math.Min(100f, MathF.Round(toPer * 10f, MidpointRounding.ToEven) * 10f);
        int shown = (int)Math.Min(cap, MathF.Round(per * 100f, MidpointRounding.ToEven));
        if (perText is not null) perText.Text = shown.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnUpdate()
    {
        if (float.IsNaN(toPer) || icon is null) return;
        SetUIPer(MathUtil.MoveTowards(icon.FillAmount, toPer, speed * Time.DeltaTime));
        if (toPer <= icon.FillAmount) toPer = float.NaN;
    }

    internal Vector2 IconSize => icon?.LayoutRect.Size ?? default;
}
