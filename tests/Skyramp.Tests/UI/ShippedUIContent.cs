namespace Skyramp.Tests.UI;

/// <summary>
/// A temporary content root holding a copy of the shipped UI sprites and fonts, for tests that write form
/// files of their own next to them. Dispose deletes it.
/// </summary>
public sealed class ShippedUIContent : IDisposable
{
    public ShippedUIContent(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        CopyDir(Path.Combine(shipped, "UI"), Path.Combine(Root, "Assets", "Game", "UI"));
        CopyDir(Path.Combine(shipped, "Fonts"), Path.Combine(Root, "Assets", "Game", "Fonts"));
    }

    public string Root { get; }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
