using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// Reveals queued standings one row at a time, every <see cref="rankWaitTime"/> seconds from its
/// frame step: each entry of the process-wide queue is written into the row "ord" + its rank,
/// which fades in at zero size and grows; the player's own row ("Me") then pulses without end.
/// Rows are the root's direct children, invisible from the list's creation. Destroying the list
/// clears the queue.
/// </summary>
public class RankList : Behaviour
{
    /// <summary>Seconds between two reveals.</summary>
    public float rankWaitTime = 0.2f;
    internal float rankWaitTimeCur;

    /// <summary>The queue shared by every rank list, first in first out.</summary>
#pragma warning disable IDE1006 // the design's name
    internal static readonly List<RankInfo> rankInfos = [];
#pragma warning restore IDE1006

    /// <summary>Queues a standing for whichever rank list runs (now or later).</summary>
    public static void AddRank(RankInfo info) => rankInfos.Add(info);

    /// <summary>Entries waiting to be revealed.</summary>
    public static int QueuedCount => rankInfos.Count;

    protected override void OnCreate()
    {
        foreach (var row in Transform.Children)
        {
            if (row.GetComponent<GroupOpacity>() is { } group) group.Alpha = 0f;
            else Log.Error($"{this}: row {row.SceneObject.Name} has no GroupOpacity; it cannot fade in");
        }
    }

    protected override void OnUpdate()
    {
        rankWaitTimeCur -= Time.DeltaTime;
        if (rankWaitTimeCur > 0f) return;
        rankWaitTimeCur = rankWaitTime;
        ShowRank();
    }

    protected override void OnDestroy() => rankInfos.Clear();

    /// <summary>Reveals the entry at the head of the queue, if any.</summary>
    public void ShowRank()
    {
        if (rankInfos.Count == 0) return;
        var info = rankInfos[0];
        rankInfos.RemoveAt(0);
        string rowName = "ord" + info.rank.ToString(CultureInfo.InvariantCulture);
        var row = Transform.GetChildByName(rowName);
        if (row is null)
        {
            Log.Warning($"{this}: no row {rowName}; the standing {info} is dropped");
            return;
        }
        var nameText = row.GetChildByName("nameText")?.GetComponent<TextLabel>();
        var goldText = row.GetChildByName("goldText")?.GetComponent<TextLabel>();
        var group = row.GetComponent<GroupOpacity>();
        if (nameText is null || goldText is null || group is null)
        {
            Log.Error($"{this}: row {rowName} lacks {(group is null ? "a GroupOpacity" : nameText is null ? "a nameText label" : "a goldText label")}; the standing {info} is dropped");
            return;
        }

        var reveal = Motions.Schedule(row).Then(group.AnimateAlpha(1f, 0.1f));
        row.LocalScale = System.Numerics.Vector3.Zero;
        reveal.Then(row.AnimateScale(1f, 0.2f));
        nameText.Text = info.name;
        goldText.Text = info.gold.ToString(CultureInfo.InvariantCulture);
        if (info.name == "Me")
        {
            reveal.Call(() =>
            {
                row.LocalScale = System.Numerics.Vector3.One;
                Motions.Schedule(row).Then(row.AnimateScale(1.1f, 1f)).Then(row.AnimateScale(1.0f, 1f)).Repeat(-1);
            });
        }
    }
}
