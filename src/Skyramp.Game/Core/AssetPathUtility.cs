namespace Skyramp.Game;

/// <summary>The only path rules of the game: short names to asset paths under "Assets/Game/".</summary>
public static class AssetPathUtility
{
    /// <summary>File extension of scene assets.</summary>
    public const string SceneExtension = ".scene";
    /// <summary>File extension of object templates (entities, forms, effects).</summary>
    public const string PrefabExtension = ".prefab";
    /// <summary>File extension of sprite atlases.</summary>
    public const string SpriteAtlasExtension = ".spriteatlas";

    public static string GetSceneAssetPath(string relativePath) => "Assets/Game/Scene/" + relativePath + SceneExtension;
    public static string GetEntityAssetPath(string relativePath) => "Assets/Game/Entity/" + relativePath + PrefabExtension;
    public static string GetFormAssetPath(string relativePath) => "Assets/Game/UI/Form/" + relativePath + PrefabExtension;
    public static string GetCommonAssetPath(string relativePath) => "Assets/Game/" + relativePath;
    public static string GetSpritePath(string relativePath) => "Assets/Game/UI/Sprites/" + relativePath + ".png";
    public static string GetSpriteAtlasPath(string relativePath) => "Assets/Game/UI/Sprites/" + relativePath + SpriteAtlasExtension;
    public static string GetSoundPath(string relativePath) => "Assets/Game/Sound/" + relativePath + ".mp3";
}
