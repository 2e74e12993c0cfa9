/*
 * Checks how RankList turns a shared queue of entries into visible rows. RankList.AddRank fills a
 * static queue, and a live list takes one entry at a time from it, writes the name and gold into
 * the row "ord" plus the rank, and makes that row opaque. The List helper builds a minimal list by
 * hand, so the row count can be chosen. Frames last 0.05 s, which sets how finely the reveal times
 * can be measured.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

public sealed class RankListTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly LogCapture log = new();

    public RankListTests()
    {
        Log.ToStandardError = false;
        // The queue is static and outlives any list, so it is emptied before and after each test;
        // leftovers would be revealed in the next one.
        RankList.rankInfos.Clear();
    }

    public void Dispose()
    {
        RankList.rankInfos.Clear();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>A list with rows "ord1" … "ord<paramref name="rows"/>", each with its name and gold labels one level down.</summary>
    private static RankList List(int rows = 5)
    {
        var root = new SceneObject("RankList");
        // The root stays inactive until the rows and the RankList component exist, so the list
        // does not come to life before there is anything to find.
        root.SetActive(false);
        for (int i = 1; i <= rows; i++)
        {
            var row = new SceneObject("ord" + i);
            row.Transform.SetParent(root.Transform, false);
            row.AddComponent<GroupOpacity>();
            var texts = new SceneObject("texts");
            texts.Transform.SetParent(row.Transform, false);
            foreach (var label in (string[])["nameText", "goldText"])
            {
                var o = new SceneObject(label);
                o.Transform.SetParent(texts.Transform, false);
                o.AddComponent<TextLabel>();
            }
        }
        var list = root.AddComponent<RankList>();
        root.SetActive(true);
        return list;
    }

    private static Transform Row(RankList list, int rank) => list.Transform.Find("ord" + rank)!;
    /// <summary>
    /// The labels sit below "texts", not directly under the row, so they are looked up by name
    /// deeper down.
    /// </summary>
    private static string Name(RankList list, int rank) => Row(list, rank).GetChildByName("nameText")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Queued_entries_are_revealed_in_order_a_pace_apart_whatever_their_ranks()
    {
        RankList.AddRank(new RankInfo(3, "Ada", 30));
        RankList.AddRank(new RankInfo(1, "Olga", 90));
        RankList.AddRank(new RankInfo(2, "Dale", 50));
        var list = List();
        Assert.All(list.Transform.Children, r => Assert.Equal(0f, r.GetComponent<GroupOpacity>()!.Alpha));
        var revealed = new Dictionary<int, double>();
        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            // A label that is no longer blank marks the frame in which its row was revealed; only
            // the first such time is kept.
            foreach (int rank in (int[])[1, 2, 3])
                if (!revealed.ContainsKey(rank) && Name(list, rank) != "") revealed[rank] = host.World.TimeNow;
        }
        // Queue order decides, not rank: 3 was added first and so appears before 1 and 2.
        Assert.Equal([3, 1, 2], revealed.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        Assert.Equal(0.05, revealed[3], 3);   // the first frame
        // The pace is 0.2 s, but a reveal can only happen on a frame, so a gap of four or five
        // frames (0.20 to 0.25 s) is accepted.
        Assert.InRange(revealed[1] - revealed[3], 0.199, 0.251);
        Assert.InRange(revealed[2] - revealed[1], 0.199, 0.251);
        Assert.Equal("90", Row(list, 1).GetChildByName("goldText")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(1f, Row(list, 1).GetComponent<GroupOpacity>()!.Alpha);
        Assert.Equal(Vector3.One, Row(list, 1).LocalScale);
    }

    [Fact]
    public void A_rank_without_a_row_is_consumed_and_shows_nothing()
    {
        RankList.AddRank(new RankInfo(7, "Eden", 10));
        var list = List(rows: 5);
        host.Step(3);
        // The entry has to leave the queue even though no "ord7" exists; otherwise it would block
        // those behind it.
        Assert.Equal(0, RankList.QueuedCount);
        Assert.All(list.Transform.Children, r => Assert.Equal(0f, r.GetComponent<GroupOpacity>()!.Alpha));
        Assert.Contains(log.Lines, l => l.Contains("ord7") && l.Contains("RankList"));
    }

    /// <summary>
    /// The match is exact: a change of case or a trailing space stops the pulse.
    /// </summary>
    [Theory]
    [InlineData("Me", true)]
    [InlineData("me", false)]
    [InlineData("ME", false)]
    [InlineData("Me ", false)]
    public void Only_the_name_Me_pulses(string name, bool pulses)
    {
        RankList.AddRank(new RankInfo(2, name, 10));
        var list = List();
        // One second lets the reveal finish, so the maximum taken over the next 2.5 s reflects the
        // pulse alone.
        host.RunSeconds(1.0f);
        var row = Row(list, 2);
        float max = 0f;
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            max = MathF.Max(max, row.LocalScale.X);
        }
        if (pulses) Assert.InRange(max, 1.05f, 1.1001f);
        else Assert.Equal(1f, max, 4);
    }

    [Fact]
    public void Destroying_the_list_discards_what_is_still_queued()
    {
        var list = List();
        for (int i = 1; i <= 4; i++) RankList.AddRank(new RankInfo(i, "R" + i, i));
        host.Step();
        // The first step reveals one of the four entries and leaves three waiting.
        Assert.Equal(3, RankList.QueuedCount);
        SceneObject.Destroy(list.SceneObject);
        host.Step();
        Assert.Equal(0, RankList.QueuedCount);
        // The queue lives on for the next list.
        RankList.AddRank(new RankInfo(1, "Next", 5));
        var next = List();
        host.Step();
        Assert.Equal("Next", Name(next, 1));
    }
}
