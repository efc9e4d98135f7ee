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
    [NonSerialized] private readonly SpriteSlot carPicture = new();

    /// <summary>The car the banner shows, or -1 while closed.</summary>
    public int ShownCarId => openParameter?.unlockCarId ?? -1;

    public UISprite? LoadedCarSprite => carPicture.Sprite;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        openParameter = userData as OpenParameter
            ?? throw new GameLogicException("NewCarUnlockForm 传入参数不正确. type: " + (userData?.GetType().FullName ?? "null"));
        if (!CarTable.valueDic.TryGetValue(openParameter.unlockCarId, out var row))
            throw new TableKeyNotFoundException(typeof(CarTable), openParameter.unlockCarId);
        if (carNameText != null) carNameText.Value = row.Name.ToUpperInvariant();
        carPicture.Load(carImage, "Car/" + row.Icon);
        if (panelRoot == null || panelOutsidePoint == null || panelInsidePoint == null)
            throw new GameLogicException("NewCarUnlockForm: panelRoot, panelOutsidePoint or panelInsidePoint not set");
        StartCoroutine(Banner(panelRoot, panelOutsidePoint, panelInsidePoint));
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        StopAllCoroutines();
        if (panelRoot != null) Tweens.Kill(panelRoot);
        carPicture.Release();
        openParameter = null;
    }

    private IEnumerator Banner(Transform panel, Transform outside, Transform inside)
    {
        panel.Position = UIPoint.World(outside);
        yield return panel.TweenMove(UIPoint.World(inside), panelMoveTime).SetEase(Ease.OutBack).SetTarget(panel).WaitForCompletion();
        yield return new WaitForSeconds(panelShowTime);
        yield return panel.TweenMove(UIPoint.World(outside), panelMoveTime).SetTarget(panel).WaitForCompletion();
        UIUtility.CloseForm(FormType.NewCarUnlockedForm);
    }
}
