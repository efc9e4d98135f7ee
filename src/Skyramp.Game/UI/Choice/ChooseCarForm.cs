using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The car list: every car of the car table except lucky-box cars not yet won. GO makes an owned car the
/// player's car; TRY lends a locked car for the next run after a rewarded ad. Five quick clicks on the
/// title open the ad network's test screen.
/// </summary>
public class ChooseCarForm : UIFormLogic
{
    public Button? closeButton;
    public Transform? windowRoot;
    public ScrollListEnhancement? carListEnhancement;
    public MultiClickInvoker? adSdkDebugButton;

    [NonSerialized] public readonly List<CarTable.Value> shownCarValues = new();
    [NonSerialized] private Func<int, CarTable.Value>? getCarValue;
    [NonSerialized] private Action<CarPanel>? onSelect;
    [NonSerialized] private Action<CarPanel>? onTry;
    [NonSerialized] private float adCheckTimer;
    [NonSerialized] private readonly PictureShelf pictures = new();

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        getCarValue = index => shownCarValues[index];
        onSelect = SelectCar;
        onTry = TryCar;
        closeButton?.OnClick.AddListener(static () => UIUtility.CloseForm(FormType.ChooseCarForm));
        carListEnhancement?.BindCallback(item =>
        {
            if (item is not CarPanel panel) throw new GameLogicException("type error,expect: CarPanel, got: " + item.GetType().FullName);
            panel.BindCallbacks(getCarValue, onSelect, onTry);
            panel.pictures = pictures;
        });
        pictures.Arrived = OnPictureArrived;
        adSdkDebugButton?.OnClick.AddListener(OpenAdTestScreen);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (windowRoot != null)
        {
            windowRoot.LocalScale = System.Numerics.Vector3.Zero;
            windowRoot.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        }
        shownCarValues.Clear();
        var data = GameDataSystem.Get();
        var rows = CarTable.valueList;
        for (int i = 0; i < rows.Count; i++)
            if (!rows[i].AvaliableInLuckyBox || (data?.IsCarUnlocked(rows[i].Id) ?? false)) shownCarValues.Add(rows[i]);
        for (int i = 0; i < shownCarValues.Count; i++)
            pictures.Request(shownCarValues[i].Id, "Car/" + shownCarValues[i].Icon, "car " + shownCarValues[i].Id + " (" + shownCarValues[i].Name + ")");
        carListEnhancement?.SetScrollOffset(0);
        carListEnhancement?.RefreshItemCount(shownCarValues.Count);
        SoundUtility.PlaySound(6);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        carListEnhancement?.RefreshItemCount(0);
        pictures.ReleaseAll();
    }

    private void OnPictureArrived(int carId, UISprite sprite)
    {
        var items = carListEnhancement?.VisibleItems;
        if (items == null) return;
        for (var node = items.First; node != null; node = node.Next)
            if (node.Value is CarPanel panel) panel.OnPictureArrived(carId, sprite);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        adCheckTimer -= realElapseSeconds;
        if (adCheckTimer > 0) return;
        adCheckTimer = 0.5f;
        RefreshTryButtons();
    }

    /// <summary>Follows the ad readiness on the shown rows (an ad may finish loading while the list is open).</summary>
    private void RefreshTryButtons()
    {
        var items = carListEnhancement?.VisibleItems;
        if (items == null) return;
        for (var node = items.First; node != null; node = node.Next)
            if (node.Value is CarPanel panel) panel.RefreshButtons();
    }

    private void SelectCar(CarPanel panel)
    {
        var row = panel.CurrentCarValue;
        if (row == null) return;
        if (PlayerCarId() != row.Id) CommonUtility.ChangePlayerCar(row.Id);
        UIUtility.CloseForm(FormType.ChooseCarForm);
    }

    /// <summary>After a rewarded ad (reported under the car's placement) the car is lent for the next run; a failed ad does nothing.</summary>
    private void TryCar(CarPanel panel)
    {
        var row = panel.CurrentCarValue;
        if (row == null) return;
        int carId = row.Id;
        AdvertisementSystem.ShowRewardFor(RewardAdLocate.TryCarLocateName(carId), () =>
        {
            if (PlayerCarId() != carId) CommonUtility.TryCar(carId);
            UIUtility.CloseForm(FormType.ChooseCarForm);
        });
    }

    /// <summary>The car id of the car on the ramp; throws when no car is loaded or it carries no identifier.</summary>
    private static int PlayerCarId()
    {
        var car = CommonUtility.CurrentPlayerCar() ?? throw new GameLogicException("current player car is not load");
        var identifier = car.GetComponent<CarIdentifier>(EntityComponentID.CarIdentifier)
            ?? throw new GameLogicException("player car have not component: CarIdentifier");
        return identifier.CarId;
    }

    private static void OpenAdTestScreen() => AdvertisementSystem.Get()?.ShowMediationDebugger();
}
