using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The game's layer over the resource service.</summary>
public static partial class ResourceUtility
{
    /// <summary>Loads the bytes of the asset at "Assets/Game/" + <paramref name="relativePath"/>.</summary>
    public static async Task<byte[]> LoadBytesAsync(string relativePath)
    {
        // Read at once and complete on the next frame: a headless run stays frame-exact.
        var full = Path.Combine(Application.ContentRoot, AssetPathUtility.GetCommonAssetPath(relativePath));
        var bytes = File.ReadAllBytes(full);
        await GameTask.NextFrame();
        return bytes;
    }
}
