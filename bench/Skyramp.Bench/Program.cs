/*
 * Picks the benchmark command from the first argument, hands it the rest and returns its exit
 * code; a missing or unknown command prints the usage and returns 2.
 */
namespace Skyramp.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "game": return Whole.GameCommand.Run(args[1..], Console.Out);
            case "micro": return Micro.MicroBenchmarks.Run(args[1..]);
            default:
                Console.Error.WriteLine($"bench: {(args.Length == 0 ? "no command" : $"unknown command '{args[0]}'")}\nusage: {Whole.GameOptions.Usage}\n       micro [BenchmarkDotNet options, e.g. --filter '*CarStep*' or --list flat]");
                return 2;
        }
    }
}
