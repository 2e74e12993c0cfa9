using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Morphrun.Tables;
using Table;

namespace Morphrun.Bench;

/// <summary>
/// Decoding a level table of 1,000 rows, the first lookup's cost on the main thread (target: under
/// 2 ms, and no slower than the obsolete standard serializer reading the same bytes). The table is
/// written by our writer (repeated strings shared) or by the standard serializer from rows whose
/// strings are separate objects (every string a record of its own). Besides our reader and the
/// standard one, the format library's decoder alone on the same bytes, so that what our row mapping
/// adds can be told from what the library costs.
/// </summary>
[MemoryDiagnoser]
public class TableBench
{
    public enum TableWriter { Ours, Reference }

    private byte[] levelTable = [];

    [Params(TableWriter.Ours, TableWriter.Reference)]
    public TableWriter Writer;

    [GlobalSetup]
    public void Setup()
    {
        // The reference serializer reads and writes here only, as the yardstick; the game never uses it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        string[] groups = ["straight_10", "straight_20", "straight_30", "turn_left", "turn_right", "ramp", "pool"];
        var rows = new List<LevelCfg>(1000);
        for (int i = 1; i <= 1000; i++)
        {
            var middle = Enumerable.Range(0, 4 + i % 5).Select(k => groups[(i * 7 + k * 3) % groups.Length]);
            rows.Add(new LevelCfg
            {
                id = i,
                isauto = i % 25 == 0 ? 0 : 1,
                environment = 1 + i % 6,
                floor = $"floor_{i % 4}",
                level = i % 25 == 0 ? $"levels/boss_{i / 25}" : string.Join(',', ["start", .. middle, "finish"]),
            });
        }
        if (Writer == TableWriter.Ours)
        {
            levelTable = NrbfTableWriter.Write(rows);
        }
        else
        {
            var root = new AllLevelCfg();
            root.LevelCfgs.AddRange(rows);
#pragma warning disable SYSLIB0011 // the reference writer, for comparison only
            using var stream = new MemoryStream();
            new BinaryFormatter().Serialize(stream, root);
#pragma warning restore SYSLIB0011
            levelTable = stream.ToArray();
        }
        if (DecodeLevelTable1000Rows() != 1000 || ReferenceDeserialize() != 1000 || DecoderAlone() is not ClassRecord)
            throw new InvalidOperationException("the table does not decode to 1,000 rows");
    }

    [Benchmark(Baseline = true)]
    public int ReferenceDeserialize()
    {
        using var stream = new MemoryStream(levelTable, writable: false);
#pragma warning disable SYSLIB0011 // the reference reader, for comparison only
        return ((AllLevelCfg)new BinaryFormatter().Deserialize(stream)).LevelCfgs.Count;
#pragma warning restore SYSLIB0011
    }

    [Benchmark]
    public int DecodeLevelTable1000Rows() => TableReader.ReadLevelCfgs(levelTable, LevelCfg.FileName).Count;

    [Benchmark]
    public SerializationRecord DecoderAlone()
    {
        using var stream = new MemoryStream(levelTable, writable: false);
        return NrbfDecoder.Decode(stream, TableReader.DecoderOptions, leaveOpen: true);
    }
}
