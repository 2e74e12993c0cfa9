using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The owner of the unlock bar after a won level's reward is claimed: opens "ui/UnlockPropBar"
/// under the canvas with the prop the win moved on, filling from its old to its new share of its
/// levels, with a caption saying how far it is or that it is now the player's. When the bar asks
/// to close (a tap after its first second, or after two seconds) and its fill has come to rest,
/// the bar goes and the game restarts on the next level.
/// </summary>
public class UnlockAfterWin : Behaviour
{
    public const string BarTemplate = "ui/UnlockPropBar";

    /// <summary>How long the news of a completed prop stays up before the bar goes.</summary>
    public const float AnnounceSeconds = 1.2f;

    private UIUnlockPropBar? bar;
    private TextLabel? title;
    private TextLabel caption = null!;
    private PropCloset.WinStep step;
    private float announcedAt = -1f;
    private bool closing;
    private Action? restart;

    /// <summary>
    /// Opens the bar for <paramref name="step"/> under <paramref name="canvas"/>; <paramref name="restart"/>
    /// runs once it has gone. Without the template the game restarts at once.
    /// </summary>
    public static UnlockAfterWin? Open(Transform canvas, PropCloset.WinStep step, Action restart)
    {
        var template = ResourceStore.Load<SceneObject>(BarTemplate);
        if (template is null)
        {
            Log.Error($"Unlock bar: no template \"{BarTemplate}\"; the game goes on without it");
            restart();
            return null;
        }
        var o = SceneObject.Clone(template, canvas);
        var owner = o.AddComponent<UnlockAfterWin>();
        owner.restart = restart;
        owner.bar = o.GetComponent<UIUnlockPropBar>();
        if (owner.bar is null)
        {
            Log.Error($"Unlock bar: \"{BarTemplate}\" has no UIUnlockPropBar; the game goes on without it");
            owner.Finish();
            return null;
        }
        var p = step.Prop;
        owner.bar.SetPer(step.From, step.To, p.logo ?? "");
        owner.bar.OnCloseEvent = () => owner.closing = true;
        int wins = (int)MathF.Round(step.To * p.unlockLevel);
        owner.title = Common.seekChildByName(o.Transform, "Title")?.GetComponent<TextLabel>();
        owner.caption = Caption(o.Transform);
        owner.step = step;
        // A completed prop is announced when the fill reaches the top; until then it fills as any other.
        owner.Say(p.name ?? p.id, string.Create(CultureInfo.InvariantCulture, $"{(step.Completed ? p.unlockLevel : wins)} OF {p.unlockLevel} WINS"));
        return owner;
    }

    private void Say(string head, string line)
    {
        if (title is not null)
        {
            title.Text = head;
            // Clear of the tap mark in the card's corner.
            title.FontSize = head.Length > 12 ? 26 : 32;
        }
        caption.Text = line;
    }

    /// <summary>The line under the percentage: how many of its wins the prop has had, or where it is now.</summary>
    private static TextLabel Caption(Transform bar)
    {
        var o = new SceneObject("Wins");
        o.Transform.SetParent(bar, false);
        var r = o.AddComponent<LayoutRect>();
        r.AnchoredPosition = new System.Numerics.Vector2(0, -170);
        r.SizeDelta = new System.Numerics.Vector2(340, 34);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = 24;
        label.Bold = true;
        label.Alignment = TextAlign.Center;
        label.Wrap = false;
        label.raycastTarget = false;
        return label;
    }

    protected override void OnUpdate()
    {
        if (bar?.icon is not { } icon) return;
        // The fill ends at its target (or at full, for a target past it).
        bool atRest = float.IsNaN(bar.toPer) || icon.FillAmount >= MathF.Min(bar.toPer, 1f);
        if (atRest && step.Completed && announcedAt < 0f)
        {
            announcedAt = Time.Now;
            Say($"{step.Prop.name} IS YOURS!", "NOW IN YOUR WARDROBE");
        }
        // A completed prop's news stays up a moment before the bar goes.
        if (closing && atRest && (!step.Completed || Time.Now - announcedAt >= AnnounceSeconds)) Finish();
    }

    private void Finish()
    {
        var then = restart;
        restart = null;
        SceneObject.Destroy(SceneObject);
        then?.Invoke();
    }
}
