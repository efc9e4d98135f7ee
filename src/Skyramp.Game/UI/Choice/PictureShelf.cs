using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// The pictures of a list form, loaded once per opening and given back when it closes. Rows take their
/// picture from here as they scroll in, so a recycled row never starts a load (and scrolling allocates
/// nothing); a picture still loading is announced through <see cref="Arrived"/> when it comes.
/// A picture file that does not exist is logged once per file and counts as missing: its row shows a stand-in.
/// </summary>
public sealed class PictureShelf
{
    private static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private readonly Dictionary<int, UISprite> loaded = new();
    private readonly Dictionary<int, int> loading = new();
    private readonly HashSet<int> missing = new();

    /// <summary>Told the key and the picture when a requested picture arrives.</summary>
    public Action<int, UISprite>? Arrived;

    public int LoadedCount => loaded.Count;

    /// <summary>Starts loading the sprite "UI/Sprites/" + <paramref name="spritePath"/> under <paramref name="key"/>, unless it is there or on its way.</summary>
    public void Request(int key, string spritePath, string what)
    {
        if (loaded.ContainsKey(key) || loading.ContainsKey(key) || missing.Contains(key)) return;
        if (!Exists(spritePath, what))
        {
            missing.Add(key);
            return;
        }
        loading[key] = ResourceUtility.LoadSprite(spritePath, asset => OnLoaded(key, asset));
    }

    /// <summary>True when the sprite's file exists; otherwise its absence is logged (once per file) and false returned.</summary>
    public static bool Exists(string spritePath, string what)
    {
        string file = AssetPathUtility.GetSpritePath(spritePath);
        if (AssetDatabase.Exists(file)) return true;
        if (reportedMissing.Add(file)) Log.Error($"{what}: picture {file} does not exist; a stand-in is shown");
        return false;
    }

    /// <summary>The picture of <paramref name="key"/> if it has arrived.</summary>
    public UISprite? Get(int key) => loaded.GetValueOrDefault(key);

    public bool IsMissing(int key) => missing.Contains(key);

    private void OnLoaded(int key, object asset)
    {
        loading.Remove(key);
        if (asset is not UISprite sprite)
        {
            missing.Add(key);
            Log.Error($"picture {key}: the loaded asset is a {asset.GetType().Name}, not a sprite");
            return;
        }
        loaded[key] = sprite;
        Arrived?.Invoke(key, sprite);
    }

    /// <summary>Gives every picture back and abandons the loads still running.</summary>
    public void ReleaseAll()
    {
        foreach (var id in loading.Values) ResourceUtility.TryStopLoadingResource(id);
        loading.Clear();
        foreach (var sprite in loaded.Values) ResourceUtility.UnLoadAsset(sprite);
        loaded.Clear();
        missing.Clear();
    }
}
