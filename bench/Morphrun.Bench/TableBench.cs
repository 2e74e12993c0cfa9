using BenchmarkDotNet.Attributes;
using Morphrun.Tables;
using Table;

namespace Morphrun.Bench;

/// <summary>Decoding a level table of 1,000 rows, the first lookup's cost on the main thread (target: under 2 ms).</summary>
[MemoryDiagnoser]
public class TableBench
{
    byte[] levelTable = [];

    [GlobalSetup]
    public void Setup()
    {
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
        levelTable = NrbfTableWriter.Write(rows);
    }

    [Benchmark]
    public int DecodeLevelTable1000Rows() => TableReader.ReadLevelCfgs(levelTable, LevelCfg.FileName).Count;
}
