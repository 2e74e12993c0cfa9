namespace Morphrun.Game;

/// <summary>One standing of a race: the row it goes to (by rank), the runner's name ("Me" for the player) and gold.</summary>
public struct RankInfo
{
    public int rank;
    public string name;
    public int gold;

    public RankInfo(int rank, string name, int gold)
    {
        this.rank = rank;
        this.name = name;
        this.gold = gold;
    }

    public override readonly string ToString() => $"{rank} {name} {gold}";
}
