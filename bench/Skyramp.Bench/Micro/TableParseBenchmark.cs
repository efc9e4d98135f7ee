using BenchmarkDotNet.Attributes;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>The five shipped design tables parsed from their bytes, as the start-up reads them (rows validated, lists and indexes replaced).</summary>
public class TableParseBenchmark
{
    private (Action<byte[]> parse, byte[] bytes)[] tables = [];

    [GlobalSetup]
    public void Setup()
    {
        tables = SystemUtility.TableParsers
            .Select(t => (t.parse, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Table", t.name + ".bytes"))))
            .ToArray();
    }

    [Benchmark]
    public void AllTables()
    {
        long start = FrameThreadBytes.Start();
        foreach (var (parse, bytes) in tables) parse(bytes);
        FrameThreadBytes.Add(nameof(TableParseBenchmark), nameof(AllTables), "", start, 1);
    }
}
