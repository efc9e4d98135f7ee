using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// A picture loaded by sprite path into an image: the image turns transparent white at the load and fades
/// in when the sprite arrives. <see cref="Release"/> gives the sprite back and abandons a load still running.
/// </summary>
public sealed class SpriteSlot
{
    private const float FadeInSeconds = 0.3f;

    private readonly Action<object> onLoaded;
    private Image? image;
    private UISprite? sprite;
    private int loadingId = -1;

    public SpriteSlot() => onLoaded = OnLoaded;

    /// <summary>The loaded sprite, or null before it arrives and after the release.</summary>
    public UISprite? Sprite => sprite;

    /// <summary>Releases the earlier picture, then loads "UI/Sprites/" + <paramref name="spritePath"/> into <paramref name="target"/>.</summary>
    public void Load(Image? target, string spritePath)
    {
        Release();
        image = target;
        if (image != null) image.Color = new Color(1, 1, 1, 0);
        loadingId = ResourceUtility.LoadSprite(spritePath, onLoaded);
    }

    public void Release()
    {
        if (loadingId >= 0) ResourceUtility.TryStopLoadingResource(loadingId);
        loadingId = -1;
        if (sprite == null) return;
        if (image != null && image.sprite == sprite) image.sprite = null;
        ResourceUtility.UnLoadAsset(sprite);
        sprite = null;
    }

    private void OnLoaded(object asset)
    {
        loadingId = -1;
        if (asset is not UISprite loaded) return;
        sprite = loaded;
        if (image == null) return;
        image.sprite = loaded;
        image.TweenFade(1f, FadeInSeconds);
    }
}
