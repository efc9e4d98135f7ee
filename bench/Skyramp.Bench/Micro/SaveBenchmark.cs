using System.Text;
using BenchmarkDotNet.Attributes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>
/// The player's save as a long-played game has it (every car, sheep on every map, boxes drawn): written to
/// disk (encoded, scrambled, written atomically) and read back (file read, unscrambled, decoded).
/// </summary>
public class SaveBenchmark
{
    private HeadlessHost? host;
    private GameDataSystem? data;
    private byte[] device = [];
    private FrameThreadBytes.Counter? writeBytes, readBytes;

    [GlobalSetup]
    public void Setup()
    {
        host = MicroBenchmarks.Host("micro-save");
        data = new GameDataSystem();
        data.OnAdd();
        var d = data.Data;
        d.coin = 123_456;
        d.sheepCoin = 321;
        for (int car = 2; car <= 8; car++) d.unlockedCarIds.Add(car);
        for (int level = 1; level <= 12; level++)
        {
            d.panoramaCameraPlayedLevelIds.Add(level);
            d.levelSheepGotRecord[level] = level * 7919;
        }
        for (int box = 0; box < 6; box++) d.drewLuckyBoxIds.Add(box);
        device = Encoding.UTF8.GetBytes(DeviceInfo.UniqueIdentifier);
        if (!data.SaveDataImmediate()) throw new InvalidOperationException("benchmark set-up: the save could not be written");
    }

    [Benchmark]
    public bool Write()
    {
        // Made at the first call: each method is its own case with its own set-up.
        writeBytes ??= FrameThreadBytes.For(nameof(SaveBenchmark), nameof(Write));
        writeBytes.Begin();
        bool saved = data!.SaveDataImmediate();
        writeBytes.End();
        return saved;
    }

    [Benchmark]
    public object Read()
    {
        readBytes ??= FrameThreadBytes.For(nameof(SaveBenchmark), nameof(Read));
        readBytes.Begin();
        var read = GameDataSystem.DecodeEitherForm(File.ReadAllBytes(data!.SaveFilePath), device, out var fault) ?? throw new InvalidDataException($"the save did not read back: {fault}");
        readBytes.End();
        return read;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        data?.OnRemove();
        host?.Dispose();
    }
}
