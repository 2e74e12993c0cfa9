/*
 * Supplies what the table tests share: a replaceable assets folder, sample rows, reference streams
 * and row comparisons. PackagedFolder changes the process-wide PackagedFiles.Root and Level's
 * caches, so the classes that use it join the PackagedFilesCollection, which does not run in
 * parallel with others. Fixtures builds rows and serializes graphs with BinaryFormatter, giving
 * tests a stream that the project's own writer did not produce. RenamingBinder plugs into
 * Fixtures.Reference to change the type names in such a stream.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters;
using System.Runtime.Serialization.Formatters.Binary;
using Morphrun.Engine;
using Table;

namespace Morphrun.Game.Tests.Tables;

// Tests that point the packaged-assets folder elsewhere or fill the table caches run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackagedFilesCollection
{
    /// <summary>
    /// A constant, because attribute arguments such as the one on Collection must be compile-time
    /// constants.
    /// </summary>
    public const string Name = "Packaged files";
}

/// <summary>A temporary packaged-assets folder with empty table caches; restores both when disposed.</summary>
public sealed class PackagedFolder : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = PackagedFiles.Root;

    public PackagedFolder()
    {
        Path = Directory.CreateTempSubdirectory("morphrun-tables-").FullName;
        PackagedFiles.Root = Path;
        Level.ResetTableCaches();
    }

    public string Path { get; }

    /// <summary>
    /// The Path property hides the System.IO.Path class here, hence the full name. The file is
    /// written directly, so a subfolder in the name must already exist.
    /// </summary>
    public void Write(string name, byte[] bytes) => File.WriteAllBytes(System.IO.Path.Combine(Path, name), bytes);

    public void Delete(string name) => File.Delete(System.IO.Path.Combine(Path, name));

    public void Dispose()
    {
        // The caches go first so that rows read from this folder do not outlive it, and the root
        // is restored before the folder it pointed at is deleted.
        Level.ResetTableCaches();
        PackagedFiles.Root = previousRoot;
        Directory.Delete(Path, recursive: true);
    }
}

public static class Fixtures
{
    public static LevelCfg Level(int id, int isauto = 1, int environment = 1, string? floor = "floor_grass", string? level = "start,finish") =>
        new() { id = id, isauto = isauto, environment = environment, floor = floor, level = level };

    /// <summary>
    /// The icon is built from the name, and a null name concatenates as empty text, so levelicon is
    /// then "icon_" and not null. The scene is null and the skybox empty, which gives each row both
    /// kinds of blank string.
    /// </summary>
    public static EnvironmentCfg Environment(int id, string? name = "meadow", float fogMin = 40, float fogMax = 140) => new()
    {
        id = id, name = name, skybox = "", skycolor = "8FD3F4", fogcolor = "BFE6F7",
        fogdistancemin = fogMin, fogdistancemax = fogMax, scene = null, wall = 0, fence = 1, levelicon = "icon_" + name,
    };

    /// <summary>
    /// Varies the rows by their id, from 1 to count. Row 3 is not automatic, has environment 1 + 3
    /// = 4, floor_grass and "levels/whole_3"; row 4 is automatic, has environment 1 + 0 = 1,
    /// floor_sand and a list containing "straight_50", from 10 + 4 * 10. Environments stay within 1
    /// to 4.
    /// </summary>
    public static List<LevelCfg> Levels(int count) =>
        Enumerable.Range(1, count).Select(i => Level(i, i % 3 == 0 ? 0 : 1, 1 + i % 4, i % 2 == 0 ? "floor_sand" : "floor_grass",
            i % 3 == 0 ? $"levels/whole_{i}" : $"start,straight_{10 + i % 5 * 10},turn_left,finish")).ToList();

    /// <summary>
    /// The stream the standard (obsolete) .NET serializer writes for a graph; optionally renaming
    /// types, or leaving the member types out of the class records.
    /// </summary>
    public static byte[] Reference(object graph, SerializationBinder? binder = null, FormatterTypeStyle typeFormat = FormatterTypeStyle.TypesAlways)
    {
        var formatter = new BinaryFormatter { Binder = binder, TypeFormat = typeFormat };
        using var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    public static void AssertSame(LevelCfg expected, LevelCfg actual)
    {
        Assert.Equal(expected.id, actual.id);
        Assert.Equal(expected.isauto, actual.isauto);
        Assert.Equal(expected.environment, actual.environment);
        Assert.Equal(expected.floor, actual.floor);
        Assert.Equal(expected.level, actual.level);
    }

    public static void AssertSame(EnvironmentCfg expected, EnvironmentCfg actual)
    {
        Assert.Equal(expected.id, actual.id);
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.skybox, actual.skybox);
        Assert.Equal(expected.skycolor, actual.skycolor);
        Assert.Equal(expected.fogcolor, actual.fogcolor);
        // Floats are compared without a tolerance, so a stored value has to come back exactly.
        Assert.Equal(expected.fogdistancemin, actual.fogdistancemin);
        Assert.Equal(expected.fogdistancemax, actual.fogdistancemax);
        Assert.Equal(expected.scene, actual.scene);
        Assert.Equal(expected.wall, actual.wall);
        Assert.Equal(expected.fence, actual.fence);
        Assert.Equal(expected.levelicon, actual.levelicon);
    }
}

/// <summary>Writes chosen types under other names, so the reference serializer can forge look-alike tables.</summary>
public sealed class RenamingBinder(Dictionary<Type, string> names) : SerializationBinder
{
    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // A null name tells the formatter to write the type's own, so the assembly is left alone
        // and types absent from the dictionary keep their names.
        assemblyName = null;
        typeName = names.GetValueOrDefault(serializedType);
    }

    public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
}
