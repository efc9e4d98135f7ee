namespace Skyramp.Game;

/// <summary>
/// The only path rules of the game: short names to asset paths under "Assets/Game/". Each path is built
/// once per short name and kept, so the forms, entities and scenes a run opens again and again cost no
/// string per open.
/// </summary>
public static class AssetPathUtility
{
    /// <summary>File extension of scene assets.</summary>
    public const string SceneExtension = ".scene";
    /// <summary>File extension of object templates (entities, forms, effects).</summary>
    public const string PrefabExtension = ".prefab";
    /// <summary>File extension of sprite atlases.</summary>
    public const string SpriteAtlasExtension = ".spriteatlas";

    private static readonly PathRule Scene = new("Assets/Game/Scene/", SceneExtension);
    private static readonly PathRule Entity = new("Assets/Game/Entity/", PrefabExtension);
    private static readonly PathRule Form = new("Assets/Game/UI/Form/", PrefabExtension);
    private static readonly PathRule Common = new("Assets/Game/", "");
    private static readonly PathRule Sprite = new("Assets/Game/UI/Sprites/", ".png");
    private static readonly PathRule SpriteAtlas = new("Assets/Game/UI/Sprites/", SpriteAtlasExtension);
    private static readonly PathRule Sound = new("Assets/Game/Sound/", ".mp3");

    public static string GetSceneAssetPath(string relativePath) => Scene.Get(relativePath);
    public static string GetEntityAssetPath(string relativePath) => Entity.Get(relativePath);
    public static string GetFormAssetPath(string relativePath) => Form.Get(relativePath);
    public static string GetCommonAssetPath(string relativePath) => Common.Get(relativePath);
    public static string GetSpritePath(string relativePath) => Sprite.Get(relativePath);
    public static string GetSpriteAtlasPath(string relativePath) => SpriteAtlas.Get(relativePath);
    public static string GetSoundPath(string relativePath) => Sound.Get(relativePath);

    /// <summary>
    /// One rule, prefix + name + suffix, with the paths it built by name. Locked: a windowed map load asks
    /// from its helper thread too.
    /// </summary>
    private sealed class PathRule(string prefix, string suffix)
    {
        private readonly Dictionary<string, string> built = new(StringComparer.Ordinal);

        public string Get(string relativePath)
        {
            ArgumentNullException.ThrowIfNull(relativePath);
            lock (built)
            {
                if (!built.TryGetValue(relativePath, out var path)) built[relativePath] = path = prefix + relativePath + suffix;
                return path;
            }
        }
    }
}
