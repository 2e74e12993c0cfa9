#pragma warning disable IDE1006 // the design's class and member names, as table streams spell them
namespace Table;

// Serialisable list wrappers kept for table columns that hold lists; no column of the two tables uses them yet.

[Serializable]
public class intArray
{
    public List<int> item { get; set; } = new();
}

[Serializable]
public class stringArray
{
    public List<string> item { get; set; } = new();
}

[Serializable]
public class boolArray
{
    public List<bool> item { get; set; } = new();
}
