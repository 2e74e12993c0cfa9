namespace Table;

/// <summary>A table file that cannot be decoded into rows: damaged, truncated or of another shape.</summary>
public sealed class TableFormatException : FormatException
{
    public TableFormatException(string fileName, string fault, Exception? inner = null)
        : base($"{fileName}: {fault}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }

    /// <summary>The table file's name, e.g. "LevelCfg.bytes".</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it.</summary>
    public string Fault { get; }
}
