/*
 * Guards the committed Assets/Game against drifting from the generator: ContentWriter writes a
 * fresh copy to a temporary folder, and the two trees are compared in both directions. Faults are
 * collected in a list, so one failing run names every file to look at.
 */
using Skyramp.Content;

namespace Skyramp.Tests.Assets;

public class ContentTests
{
    private static string RepositoryRoot()
    {
        // Walks up from the test binaries until a folder holds Skyramp.slnx; Parent is null at the
        // drive root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyramp.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The committed Assets/Game must be what the content tool writes now; regenerate with
    /// <c>dotnet run --project src/Skyramp.Content</c> from the repository root.
    /// </summary>
    [Fact]
    public void CommittedAssets_AreWhatTheContentToolWrites()
    {
        var committed = Path.Combine(RepositoryRoot(), "Assets", "Game");
        var fresh = Path.Combine(Path.GetTempPath(), "skyramp-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = Console.Out;
            // Console.Out is shared by the whole process, so it is put back even when the writer
            // throws.
            Console.SetOut(TextWriter.Null);
            try { ContentWriter.WriteAll(fresh); }
            finally { Console.SetOut(output); }

            var faults = new List<string>();
            var written = Directory.GetFiles(fresh, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(fresh, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToList();
            foreach (var rel in written)
            {
                var c = Path.Combine(committed, rel);
                // The comparison is byte for byte, so a changed line ending counts as a
                // difference.
                if (!File.Exists(c)) faults.Add("missing: " + rel);
                else if (!File.ReadAllBytes(c).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh, rel)))) faults.Add("differs: " + rel);
            }
            // A committed file in a folder the tool writes, that the tool no longer writes, is stale.
            var folders = written.Select(r => Path.GetDirectoryName(r)!.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
            foreach (var c in Directory.GetFiles(committed, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(committed, c).Replace('\\', '/');
                // Committed files in folders the tool writes nothing to are left out, so hand-made
                // content can live there.
                if (folders.Contains(Path.GetDirectoryName(rel)!.Replace('\\', '/')) && !written.Contains(rel)) faults.Add("stale: " + rel);
            }
            Assert.True(faults.Count == 0, "Assets/Game is out of date; run `dotnet run --project src/Skyramp.Content`:\n" + string.Join("\n", faults));
        }
        finally
        {
            // If the writer failed before creating the folder, an unguarded delete would throw and
            // hide the first error.
            if (Directory.Exists(fresh)) Directory.Delete(fresh, true);
        }
    }
}
