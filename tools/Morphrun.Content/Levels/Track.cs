namespace Morphrun.Content.Levels;

/// <summary>The track's fixed sizes, in units: floor widths, the floor texture's repeat, the land's height.</summary>
public static class Track
{
    public const double Width = TrackGroups.Width;
    public const double Wide = TrackGroups.Wide;
    public const double Narrow = TrackGroups.Narrow;

    /// <summary>Floor texture repeat, in units.</summary>
    public const double Tile = 3.0;

    /// <summary>Height of the decorations' land, well under the track.</summary>
    public const double GroundY = -12.0;
}
