
namespace Skyramp.Content;

/// <summary>
/// Writes every file under Assets/Game from code, deterministically. Run from the repository root:
/// <c>dotnet run --project src/Skyramp.Content</c> (optionally with the output folder).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--check") return Check(args.Length > 1 ? args[1] : Path.Combine(Directory.GetCurrentDirectory(), "Assets", "Game"));
        var root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "Assets", "Game");
        Console.WriteLine($"content: writing {root}");
        ContentWriter.WriteAll(root);
        return 0;
    }

    /// <summary><c>--check [DIR]</c>: validates the map scenes, one line per fault; exit code 1 on any.</summary>
    private static int Check(string folder)
    {
        var faults = MapValidator.Check(folder);
        foreach (var f in faults) Console.WriteLine(f);
        Console.WriteLine(faults.Count == 0 ? $"check: every map of {folder} is sound" : $"check: {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    }
}

/// <summary>One kind of content (tables, sounds, cars...), written below the content root.</summary>
public interface IContentGenerator
{
    /// <summary>Writes this generator's files below <paramref name="root"/> (the Assets/Game folder).</summary>
    void Write(string root);
}

/// <summary>Runs every <see cref="IContentGenerator"/> of this assembly, in the order of their type names.</summary>
public static class ContentWriter
{
    public static void WriteAll(string root)
    {
        Directory.CreateDirectory(root);
        var generators = typeof(ContentWriter).Assembly.GetTypes()
            .Where(t => typeof(IContentGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in generators)
        {
            var g = (IContentGenerator)Activator.CreateInstance(t)!;
            Console.WriteLine($"content: {t.Name}");
            g.Write(root);
        }
    }
}
