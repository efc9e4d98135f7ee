namespace Skyramp.Content;

/// <summary>
/// Writes every file under Assets/Game from code, deterministically. Run from the repository root:
/// <c>dotnet run --project src/Skyramp.Content</c> (optionally with the output folder).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "Assets", "Game");
        Console.WriteLine($"content: writing {root}");
        ContentWriter.WriteAll(root);
        return 0;
    }
}

/// <summary>The list of content generators, each writing its own files below the root.</summary>
public static partial class ContentWriter
{
    public static void WriteAll(string root)
    {
        Directory.CreateDirectory(root);
        WriteAllCore(root);
    }

    static partial void WriteAllCore(string root);
}
