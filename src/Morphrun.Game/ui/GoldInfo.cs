using System.Numerics;

namespace Morphrun.Game;

/// <summary>One coin of a flight pattern: its size factor and its offset from the start point after spreading.</summary>
[Serializable]
public struct GoldInfo
{
    public float scale;
    public Vector2 pos;

    public GoldInfo(float scale, Vector2 pos)
    {
        this.scale = scale;
        this.pos = pos;
    }
}
