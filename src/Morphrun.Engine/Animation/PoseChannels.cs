namespace Morphrun.Engine.Animation;

/// <summary>Which of a part's local placement channels a pose has a value for.</summary>
[Flags]
internal enum PoseChannels : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
