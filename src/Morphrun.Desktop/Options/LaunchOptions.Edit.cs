using System.Globalization;

namespace Morphrun.Desktop;

// The level editor's option.
public sealed partial class LaunchOptions
{
    /// <summary>--edit ROW: the level-table row to open in the level editor; 0 for a new level; null when not editing.</summary>
    public int? EditRow { get; private set; }

    private void SetEdit(OptionArgs a)
    {
        if (!a.HasValue) throw new UsageException("option --edit needs a row number, or new");
        var v = a.Value();
        EditRow = v == "new" ? 0
            : int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var row) && row > 0 ? row
            : throw new UsageException($"--edit needs a row number above 0, or new, not \"{v}\"");
    }
}
