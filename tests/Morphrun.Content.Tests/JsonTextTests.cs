/*
 * Pins the exact text of the JSON writer with one nested value, and its refusal of unsupported
 * types.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public class JsonTextTests
{
    [Fact]
    public void Writes_ordered_keys_one_space_indent_ints_and_doubles_apart_and_ascii_only()
    {
        var value = new JsonObj
        {
            ["a"] = new List<object?> { 1, 2.0, new JsonObj { ["b"] = new List<object?>() } },
            ["c"] = new JsonObj(),
            ["d"] = "é\"\\\n\u007f",
            ["e"] = true,
            ["f"] = null,
        };
        value["a"] = value["a"];  // setting a key again keeps its place
        const string expected = "{\n \"a\": [\n  1,\n  2.0,\n  {\n   \"b\": []\n  }\n ],\n \"c\": {},\n" +
                                " \"d\": \"\\u00e9\\\"\\\\\\n\\u007f\",\n \"e\": true,\n \"f\": null\n}";
        Assert.Equal(expected, JsonText.Write(value));
    }

    /// <summary>
    /// The type name in the message helps find the offending value in a large tree.
    /// </summary>
    [Fact]
    public void A_value_of_another_kind_is_refused_with_its_type() =>
        Assert.Contains("DateTime", Assert.Throws<ArgumentException>(() => JsonText.Write(DateTime.MinValue)).Message);
}
