using System.Collections;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The new-car banner: slides in with the picture and name of a car just unlocked, stays, slides out and
/// closes itself. Opened by the timed car unlock and by the lucky box, with an <see cref="OpenParameter"/>.
/// </summary>
public class NewCarUnlockForm : UIFormLogic
{
    /// <summary>What the banner presents.</summary>
    public sealed class OpenParameter
    {
        /// <summary>Car table id of the car just unlocked.</summary>
        public int unlockCarId;
    }

    public Transform? panelRoot;
    public Transform? panelOutsidePoint;
    public Transform? panelInsidePoint;
    public Image? carImage;
    public Text? carNameText;
    public float panelMoveTime = 0.5f;
    public float panelShowTime = 3f;

    [NonSerialized] private OpenParameter? openParameter;
    [NonSerialized] private UISprite? loadedCarSprite;
    [NonSerialized] private int loadingSpriteId = -1;

    /// <summary>The car the banner shows, or -1 while closed.</summary>
    public int ShownCarId => openParameter?.unlockCarId ?? -1;

    public UISprite? LoadedCarSprite => loadedCarSprite;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        openParameter = userData as OpenParameter
            ?? throw new GameLogicException("NewCarUnlockForm 传入参数不正确. type: " + (userData?.GetType().FullName ?? "null"));
        if (!CarTable.valueDic.TryGetValue(openParameter.unlockCarId, out var row))
            throw new TableKeyNotFoundException(typeof(CarTable), openParameter.unlockCarId);
        if (carNameText != null) carNameText.Value = row.Name.ToUpperInvariant();
        if (carImage != null) carImage.Color = new Color(1, 1, 1, 0);
        loadingSpriteId = ResourceUtility.LoadSprite("Car/" + row.Icon, OnCarSpriteLoaded);
        StartCoroutine(Banner());
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        StopAllCoroutines();
        if (panelRoot != null) Tweens.Kill(panelRoot);
        if (loadingSpriteId >= 0) ResourceUtility.TryStopLoadingResource(loadingSpriteId);
        loadingSpriteId = -1;
        if (loadedCarSprite != null)
        {
            if (carImage != null && carImage.sprite == loadedCarSprite) carImage.sprite = null;
            ResourceUtility.UnLoadAsset(loadedCarSprite);
            loadedCarSprite = null;
        }
        openParameter = null;
    }

    private void OnCarSpriteLoaded(object asset)
    {
        loadingSpriteId = -1;
        if (asset is not UISprite sprite) return;
        loadedCarSprite = sprite;
        if (carImage == null) return;
        carImage.sprite = sprite;
        carImage.TweenFade(1f, 0.3f);
    }

    private IEnumerator Banner()
    {
        if (panelRoot != null && panelOutsidePoint != null && panelInsidePoint != null)
        {
            panelRoot.Position = UIPoint.World(panelOutsidePoint);
            yield return panelRoot.TweenMove(UIPoint.World(panelInsidePoint), panelMoveTime).SetEase(Ease.OutBack).SetTarget(panelRoot).WaitForCompletion();
            yield return new WaitForSeconds(panelShowTime);
            yield return panelRoot.TweenMove(UIPoint.World(panelOutsidePoint), panelMoveTime).SetTarget(panelRoot).WaitForCompletion();
        }
        else yield return new WaitForSeconds(2 * panelMoveTime + panelShowTime);
        UIUtility.CloseForm(FormType.NewCarUnlockedForm);
    }
}
