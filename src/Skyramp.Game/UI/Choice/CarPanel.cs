using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// One row of the car list: the car's picture, name, speed and weight bars, and GO for an owned car or TRY
/// (after a rewarded ad) for one still locked. The pictures come from the form's <see cref="PictureShelf"/>.
/// </summary>
public class CarPanel : MonoBehaviour, ScrollListEnhancement.IItem
{
    public Text? carNameText;
    public Image? carImage;
    public Image? speedImage;
    public Image? weightImage;
    public Button? goButton;
    public Button? tryButton;
    public RectTransform? rootRectTransform;

    /// <summary>Shown instead of the picture when the car has none (a loud stand-in, not a blank).</summary>
    public GameObject? missingPictureObject;

    [NonSerialized] private CarTable.Value? currentCarValue;
    [NonSerialized] public Action<CarPanel>? onClickTryButton;
    [NonSerialized] public Action<CarPanel>? onClickGoButton;
    [NonSerialized] public Func<int, CarTable.Value>? getCarValue;
    [NonSerialized] public PictureShelf? pictures;

    public CarTable.Value? CurrentCarValue => currentCarValue;

    public RectTransform RootRectTransform => rootRectTransform ?? (RectTransform)Transform;

    public void BindCallbacks(Func<int, CarTable.Value>? getCarValue, Action<CarPanel>? onClickGo, Action<CarPanel>? onClickTry)
    {
        this.getCarValue = getCarValue;
        onClickGoButton = onClickGo;
        onClickTryButton = onClickTry;
    }

    public void OnSpawn()
    {
        goButton?.OnClick.AddListener(() => onClickGoButton?.Invoke(this));
        tryButton?.OnClick.AddListener(() => onClickTryButton?.Invoke(this));
    }

    public void OnVisible(int index)
    {
        var row = getCarValue?.Invoke(index) ?? throw new GameLogicException("car panel has no car source");
        if (ReferenceEquals(row, currentCarValue)) return;
        currentCarValue = row;
        carNameText?.SetText(row.Name);
        ShowPicture(row.Id, false);
        TableUtility.CalculateCarSpeedAndWeightPercent(row.Speed, row.Weight, out float speed, out float weight);
        if (speedImage != null) speedImage.FillAmount = speed;
        if (weightImage != null) weightImage.FillAmount = weight;
        RefreshButtons();
    }

    /// <summary>GO for an owned car, TRY for one still locked; TRY is grayed and inert while no rewarded ad can be shown.</summary>
    public void RefreshButtons()
    {
        if (currentCarValue == null) return;
        bool unlocked = GameDataSystem.Get()?.IsCarUnlocked(currentCarValue.Id) ?? false;
        goButton?.GameObject.SetActive(unlocked);
        tryButton?.GameObject.SetActive(!unlocked);
        if (unlocked || tryButton == null) return;
        var ads = AdvertisementSystem.Get();
        bool ready = ads != null && ads.CanShowReward();
        tryButton.Interactable = ready;
        UIUtility.GrayUI(tryButton.targetGraphic, !ready);
    }

    /// <summary>The row forgets its car; the shelf keeps the picture, so showing it again costs no load.</summary>
    public void OnInvisible()
    {
        currentCarValue = null;
        if (carImage != null) carImage.sprite = null;
    }

    public void OnDispose() => OnInvisible();

    /// <summary>A picture arrived on the shelf: fades it in if this row shows that car.</summary>
    public void OnPictureArrived(int carId, UISprite sprite)
    {
        if (currentCarValue == null || currentCarValue.Id != carId) return;
        ShowPicture(carId, true);
    }

    private void ShowPicture(int carId, bool fade)
    {
        var sprite = pictures?.Get(carId);
        missingPictureObject?.SetActive(pictures == null || pictures.IsMissing(carId));
        if (carImage == null) return;
        Tweens.Kill(carImage);
        carImage.sprite = sprite;
        carImage.Color = new Color(1, 1, 1, sprite != null && !fade ? 1 : 0);
        if (sprite != null && fade) carImage.TweenFade(1f, 0.4f);
    }
}
