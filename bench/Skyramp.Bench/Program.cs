namespace Skyramp.Bench;

public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "game" => Whole.GameCommand.Run(args[1..], Console.Out),
        "micro" => Micro.MicroBenchmarks.Run(args[1..]),
        _ => BenchRunner.Run(args),
    };
}
