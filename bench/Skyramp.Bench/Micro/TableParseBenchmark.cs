using BenchmarkDotNet.Attributes;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>The five shipped design tables parsed from their bytes, as the start-up reads them (rows validated, lists and indexes replaced).</summary>
public class TableParseBenchmark
{
    private (Action<byte[]> parse, byte[] bytes)[] tables = [];
    private FrameThreadBytes.Counter? bytes;

    [GlobalSetup]
    public void Setup()
    {
        tables = SystemUtility.TableParsers
            .Select(t => (t.parse, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Table", t.name + ".bytes"))))
            .ToArray();
        bytes = FrameThreadBytes.For(nameof(TableParseBenchmark), nameof(AllTables));
    }

    [Benchmark]
    public void AllTables()
    {
        bytes!.Begin();
        foreach (var (parse, table) in tables) parse(table);
        bytes.End();
    }
}
