using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Morphrun.Game;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// The owner in the "unlock" scene: opens an unlock bar, and when the bar asks to close (a tap
/// after a second, or two seconds on) removes it once its fill has come to rest and opens the next.
/// </summary>
public sealed class UnlockDemo : Behaviour
{
    private static readonly (float From, float To, string Icon)[] Runs =
    [
        (0f, 0.5f, "atlas:UI Sprite Atlas#icon_meadow"),
        (0.5f, 1f, "atlas:UI Sprite Atlas#icon_snow"),
        (0.2f, 0.33f, "atlas:UI Sprite Atlas#icon_desert"),
    ];

    private UIUnlockPropBar? bar;
    private int run;
    private bool closing;
    private float openAt;

    protected override void OnUpdate()
    {
        if (bar is null)
        {
            if (Time.Now >= openAt) Open();
            return;
        }
        var (_, to, _) = Runs[(run - 1) % Runs.Length];
        if (closing && bar.icon is { } icon && icon.FillAmount >= MathF.Min(to, 1f))
        {
            SceneObject.Destroy(bar.SceneObject);
            bar = null;
            closing = false;
            openAt = Time.Now + 0.6f;
        }
    }

    private void Open()
    {
        var o = TestScenes.UiTemplate("ui/UnlockPropBar", Transform);
        bar = o?.GetComponent<UIUnlockPropBar>();
        if (bar is null) return;
        o!.GetComponent<LayoutRect>()!.AnchoredPosition = Vector2.Zero;
        var (from, to, icon) = Runs[run % Runs.Length];
        run++;
        bar.SetPer(from, to, icon);
        bar.OnCloseEvent = () => closing = true;
    }
}
