/*
 * Checks GenericPrecompile.Run by the number it returns, a count of prepared methods. Small
 * private classes serve as input: fields with collections over value types must give a count above
 * zero, fields over references must give none. The last test passes whole assemblies where the
 * others pass types.
 */
using Morphrun.Desktop;
using Xunit;

namespace Morphrun.Desktop.Tests;

public class GenericPrecompileTests
{
    private readonly record struct Pose(float X, float Y);

    private sealed class HoldsStructList
    {
        public List<Pose> Poses = [];
    }

    private sealed class HoldsStructMap
    {
        public Dictionary<string, (int, float)> Slots = [];
    }

    private sealed class HoldsStructArray
    {
        public Pose[] Items = [];
    }

    // Shared code over references is in the images already: nothing to compile.
    private sealed class HoldsReferences
    {
        public List<string> Names = [];
        public Dictionary<string, object> Things = [];
        /// <summary>
        /// A bare value-type field is no collection, so it must not raise the count above zero.
        /// </summary>
        public int Count = 0;
    }

    [Theory]
    [InlineData(typeof(HoldsStructList), true)]
    [InlineData(typeof(HoldsStructMap), true)]
    [InlineData(typeof(HoldsStructArray), true)]
    [InlineData(typeof(HoldsReferences), false)]
    public void Compiles_only_collections_over_value_types(Type declaring, bool expected)
    {
        Assert.Equal(expected, GenericPrecompile.Run([declaring]) > 0);
    }

    [Fact]
    public void A_list_brings_its_enumerator_along()
    {
        // The enumerator is reached only through what the list's methods return.
        int list = GenericPrecompile.Run([typeof(HoldsStructList)]);
        // Counts what List<Pose> itself declares, without abstract methods, methods with open type
        // parameters such as ConvertAll, and explicit interface implementations, whose names
        // contain a dot. A larger result must include methods of another type.
        int listMethods = typeof(List<Pose>).GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)
            .Count(m => !m.IsAbstract && !m.ContainsGenericParameters && !m.Name.Contains('.'));
        Assert.True(list > listMethods, $"{list} prepared, the list alone has {listMethods}");
    }

    [Fact]
    public void The_game_assemblies_compile_without_failing()
    {
        Assert.True(GenericPrecompile.Run([typeof(Engine.World).Assembly, typeof(Game.Level).Assembly, typeof(GenericPrecompile).Assembly]) > 100);
    }
}
