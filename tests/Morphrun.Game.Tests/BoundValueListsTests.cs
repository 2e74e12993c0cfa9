using System.Reflection;
using Morphrun.Engine;

namespace Morphrun.Game.Tests;

/// <summary>
/// A published build compiled ahead of time makes only the list types declared in ValueLists, so
/// every list of a value type that a scene file can fill or a clone must copy is declared there.
/// </summary>
public sealed class BoundValueListsTests
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The fields the template binder and the cloner read: a component's public or [Serialized] ones, a record's all.</summary>
    private static IEnumerable<FieldInfo> BoundFields(Type type)
    {
        bool component = typeof(Component).IsAssignableFrom(type);
        bool record = type.IsDefined(typeof(SerializableAttribute), false);
        if (!component && !record) return [];
        return type.GetFields(Fields).Where(f => !f.IsDefined(typeof(NonSerializedAttribute))
            && (record || f.IsPublic || f.IsDefined(typeof(SerializedAttribute))));
    }

    [Fact]
    public void Every_bound_list_of_a_value_type_is_declared()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(Level).Assembly };
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(assemblies.SelectMany(a => a.GetTypes()));
        while (pending.TryDequeue(out var type))
        {
            if (!seen.Add(type)) continue;
            foreach (var field in BoundFields(type))
            {
                var t = field.FieldType;
                var element = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GenericTypeArguments[0] : t;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && element.IsValueType && !ValueLists.IsDeclared(t))
                    missing.Add($"{type.FullName}.{field.Name}: List<{element.FullName}>");
                // A record held in a field, a list or an array is bound too.
                if (assemblies.Contains(element.Assembly)) pending.Enqueue(element);
            }
        }

        Assert.True(missing.Count == 0, "not declared in ValueLists: " + string.Join("; ", missing));
    }

    [Fact]
    public void A_declared_list_is_made_empty_with_the_room_asked_for()
    {
        var list = Assert.IsType<List<Morphrun.Engine.Rendering.CurveKey>>(ValueLists.Make(typeof(List<Morphrun.Engine.Rendering.CurveKey>), 7));

        Assert.Empty(list);
        Assert.Equal(7, list.Capacity);
    }
}
