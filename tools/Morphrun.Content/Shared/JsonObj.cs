using System.Collections;

namespace Morphrun.Content.Shared;

/// <summary>
/// A JSON object that keeps its keys in the order they were first set, as the content files list
/// them. Values are null, bool, int, double, string, <see cref="JsonObj"/> or a list of values;
/// an int is written as "1" and a double as "1.0", so keep the kind a file shows.
/// </summary>
public sealed class JsonObj : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> items = [];

    /// <summary>Setting a key that is there replaces its value in place.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var item in items)
                if (item.Key == key) return item.Value;
            throw new KeyNotFoundException(key);
        }
        set
        {
            for (var i = 0; i < items.Count; i++)
                if (items[i].Key == key) { items[i] = new(key, value); return; }
            items.Add(new(key, value));
        }
    }

    public int Count => items.Count;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
