using System.Collections;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The lucky box: a draw paid with sheep coins. A running light hops over the boxes not drawn yet, slowing
/// along its curve, and stops on one; the draw yields the next lucky-box car (lowest order first, whatever
/// the box), which is unlocked, announced by the new-car banner and becomes the player's car. Drawn boxes
/// and won cars live in the save data; the view is rebuilt from them at every opening.
/// </summary>
public class LuckyBoxForm : UIFormLogic
{
    public const string NoUndrawnBoxMessage = "无法找到没有被抽取过的box";

    public Transform? windowRoot;
    public Button? closeButton;
    public Button? drawOnceButton;
    public Text? drawSheepCoinCostText;
    public List<Box> boxes = new();
    public float runningHorseLightMinDuration = 2f;
    public float runningHorseLightMaxDuration = 4f;
    public float runningHorseLightSwitchMinInterval = 0.1f;
    public float runningHorseLightSwitchMaxInterval = 0.5f;
    /// <summary>Elapsed share of the light's time (0 to 1) to the share of the hop interval range (0 to 1).</summary>
    public AnimationCurve runningHorseLightAnimationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public CanvasGroup? boxesCanvasGroup;
    public CanvasGroup? rewardCanvasGroup;
    public Image? rewardIconImage;
    public Text? rewardNameText;
    public float rewardFadeInDuration = 0.4f;
    public float rewardShownDuration = 2f;

    [NonSerialized] private bool isDrawing;
    [NonSerialized] private int currentHighlightBoxIndex = -1;
    [NonSerialized] private float runningHorseLightSwitchTimer;
    [NonSerialized] private Coroutine? drawCoroutine;
    [NonSerialized] private readonly List<CarTable.Value> sortedCanDrawCarValues = new();
    [NonSerialized] private readonly SpriteSlot rewardPicture = new();
    [NonSerialized] private int notBeDrewBoxCount;

    public bool IsDrawing => isDrawing;
    public int CurrentHighlightBoxIndex => currentHighlightBoxIndex;
    public int NotBeDrewBoxCount => notBeDrewBoxCount;
    public IReadOnlyList<CarTable.Value> SortedCanDrawCarValues => sortedCanDrawCarValues;

    /// <summary>Sheep coins one draw costs.</summary>
    public static int DrawCost => (SettingUtility.GameSetting ?? new GameSetting()).LuckyBoxDrawOnceSheepCoinCost;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        closeButton?.OnClick.AddListener(OnCloseButtonClick);
        drawOnceButton?.OnClick.AddListener(OnDrawOnceButtonClick);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (windowRoot != null)
        {
            windowRoot.LocalScale = System.Numerics.Vector3.Zero;
            windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        if (drawSheepCoinCostText != null) drawSheepCoinCostText.Value = NumberText.Int(DrawCost);
        var data = GameDataSystem.Get();
        notBeDrewBoxCount = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            boxes[i].Highlight(false);
            if (data != null && data.IsLuckyBoxDrew(i)) boxes[i].SetAsDrew();
            else
            {
                boxes[i].SetAsNormal();
                notBeDrewBoxCount++;
            }
        }
        if (boxesCanvasGroup != null) boxesCanvasGroup.Alpha = 1;
        if (rewardCanvasGroup != null) rewardCanvasGroup.Alpha = 0;
        sortedCanDrawCarValues.Clear();
        sortedCanDrawCarValues.AddRange(DrawableCars(CarTable.valueList, id => data?.IsCarUnlocked(id) ?? false));
        currentHighlightBoxIndex = -1;
        EnableDrawFunction(CanDraw(data));
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        StopAllCoroutines();
        drawCoroutine = null;
        isDrawing = false;
        rewardPicture.Release();
    }

    /// <summary>The lucky-box cars not unlocked yet, by their order in the box (equal orders by id, so the prize never depends on chance).</summary>
    public static List<CarTable.Value> DrawableCars(IReadOnlyList<CarTable.Value> rows, Func<int, bool> isUnlocked)
    {
        var list = new List<CarTable.Value>();
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].AvaliableInLuckyBox && !isUnlocked(rows[i].Id)) list.Add(rows[i]);
        list.Sort(static (a, b) => a.OrderInLuckyBox != b.OrderInLuckyBox ? a.OrderInLuckyBox.CompareTo(b.OrderInLuckyBox) : a.Id.CompareTo(b.Id));
        return list;
    }

    private bool CanDraw(GameDataSystem? data) =>
        notBeDrewBoxCount > 0 && sortedCanDrawCarValues.Count > 0 && data != null && data.SheepCoinCount >= DrawCost;

    /// <summary>The draw button responds exactly when <paramref name="isDrawable"/>; it is greyed otherwise.</summary>
    public void EnableDrawFunction(bool isDrawable)
    {
        if (drawOnceButton == null) return;
        drawOnceButton.Interactable = isDrawable;
        UIUtility.GrayUI(drawOnceButton.targetGraphic, !isDrawable);
    }

    private void OnCloseButtonClick()
    {
        if (isDrawing) return;
        UIUtility.CloseForm(FormType.LuckyBoxForm);
    }

    private void OnDrawOnceButtonClick()
    {
        if (isDrawing || !CanDraw(GameDataSystem.Get())) return;
        drawCoroutine = StartCoroutine(Draw());
    }

    /// <summary>Moves the light to the next box not drawn yet, after the current one and wrapping round.</summary>
    public void TranslationToNextHighlightBoxIndex()
    {
        var data = GameDataSystem.Get();
        for (int tries = 0; tries <= boxes.Count; tries++)
        {
            currentHighlightBoxIndex = currentHighlightBoxIndex + 1 >= boxes.Count ? 0 : currentHighlightBoxIndex + 1;
            if (data == null || !data.IsLuckyBoxDrew(currentHighlightBoxIndex)) return;
        }
        throw new InvalidOperationException(NoUndrawnBoxMessage);
    }

    private IEnumerator Draw()
    {
        isDrawing = true;
        var data = GameDataSystem.Get()!;
        data.IncreaseSheepCoin(-DrawCost);
        rewardPicture.Release();

        currentHighlightBoxIndex = -1;
        TranslationToNextHighlightBoxIndex();
        boxes[currentHighlightBoxIndex].Highlight(true);
        runningHorseLightSwitchTimer = runningHorseLightSwitchMinInterval;
        float total = GameRandom.Range(runningHorseLightMinDuration, runningHorseLightMaxDuration);
        if (notBeDrewBoxCount >= 2)
        {
            float t = 0;
            while (true)
            {
                float dt = Time.DeltaTime;
                t += dt;
                if (t >= total) break;
                runningHorseLightSwitchTimer -= dt;
                if (runningHorseLightSwitchTimer <= 0)
                {
                    boxes[currentHighlightBoxIndex].Highlight(false);
                    TranslationToNextHighlightBoxIndex();
                    boxes[currentHighlightBoxIndex].Highlight(true);
                    float share = runningHorseLightAnimationCurve.Evaluate(t / total);
                    runningHorseLightSwitchTimer = runningHorseLightSwitchMinInterval + (runningHorseLightSwitchMaxInterval - runningHorseLightSwitchMinInterval) * share;
                }
                yield return null;
            }
        }
        yield return new WaitForSeconds(0.5f);

        int boxIndex = currentHighlightBoxIndex;
        var car = sortedCanDrawCarValues[0];
        data.RecordLuckyBoxDrew(boxIndex);
        data.UnlockCar(car.Id);
        data.SaveData();
        sortedCanDrawCarValues.RemoveAt(0);
        notBeDrewBoxCount--;
        if (rewardNameText != null) rewardNameText.Value = car.Name.ToUpperInvariant();
        rewardPicture.Load(rewardIconImage, "Car/" + car.Icon);
        boxesCanvasGroup?.TweenFade(0, rewardFadeInDuration);
        if (rewardCanvasGroup != null) yield return rewardCanvasGroup.TweenFade(1, rewardFadeInDuration).WaitForCompletion();

        UIUtility.OpenForm(FormType.NewCarUnlockedForm, new NewCarUnlockForm.OpenParameter { unlockCarId = car.Id });
        CommonUtility.ChangePlayerCar(car.Id);
        boxes[boxIndex].SetAsDrew();
        boxes[boxIndex].Highlight(false);
        EnableDrawFunction(CanDraw(data));
        yield return new WaitForSeconds(rewardShownDuration);

        boxesCanvasGroup?.TweenFade(1, rewardFadeInDuration);
        if (rewardCanvasGroup != null) yield return rewardCanvasGroup.TweenFade(0, rewardFadeInDuration).WaitForCompletion();
        isDrawing = false;
        drawCoroutine = null;
    }
}

/// <summary>One box of the lucky box: its background lights up under the running light; a drawn box's icon is greyed.</summary>
public class Box : MonoBehaviour
{
    public Image? bgImage;
    public Image? iconImage;
    public Color normalBgColor = Color.White;
    public Color highlightBgColor = Color.Yellow;

    public bool IsHighlighted { get; private set; }

    public void Highlight(bool isHighlight)
    {
        IsHighlighted = isHighlight;
        if (bgImage != null) bgImage.Color = isHighlight ? highlightBgColor : normalBgColor;
    }

    public void SetAsDrew() => UIUtility.GrayUI(iconImage, true);

    public void SetAsNormal() => UIUtility.GrayUI(iconImage, false);
}
