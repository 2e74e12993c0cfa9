namespace Morphrun.Content.Levels;

/// <summary>The track's fixed sizes, in units: floor widths, the floor texture's repeat, the land's height.</summary>
public static class Track
{
    public const double Width = 6.0;
    public const double Wide = 9.0;
    public const double Narrow = 3.6;

    /// <summary>Floor texture repeat, in units.</summary>
    public const double Tile = 3.0;

    /// <summary>Height of the decorations' land, well under the track.</summary>
    public const double GroundY = -12.0;
}
