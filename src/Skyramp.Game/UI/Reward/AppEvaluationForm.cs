using System.Globalization;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// The rating prompt: one to five stars, NOT NOW and SUBMIT. Four or five stars open the store page; fewer
/// only thank and close. Opening it records in the save data that it was asked, so it never asks again.
/// </summary>
public class AppEvaluationForm : UIFormLogic
{
    public const int StarCount = 5;

    public Transform? windowRoot;
    public Image? bgImage;
    public UISprite? androidBgSprite;
    public UISprite? iosBgSprite;
    public List<Image> starImages = new();
    public Text? submitText;
    public Text? cancelText;
    public Color deActiveStarColor = new(0.8f, 0.83f, 0.88f, 1f);
    public Color activeStarColor = Color.FromHex("#FFC93C");

    [NonSerialized] private int currentActiveStarCount;

    public int CurrentActiveStarCount => currentActiveStarCount;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (starImages.Count != StarCount)
            throw new GameLogicException(string.Format(CultureInfo.InvariantCulture, "评价窗口的星星数量不正确： {0}", starImages.Count));
        for (int i = 0; i < starImages.Count; i++)
        {
            int count = i + 1;
            UIUtility.AddEventListener(starImages[i].GameObject, EventTriggerType.PointerClick, _ => SetActiveStarCount(count));
        }
        if (cancelText != null) UIUtility.AddEventListener(cancelText.GameObject, EventTriggerType.PointerClick, _ => UIUtility.CloseForm(FormType.AppEvaluationForm));
        if (submitText != null) UIUtility.AddEventListener(submitText.GameObject, EventTriggerType.PointerClick, _ => Submit());
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SetActiveStarCount(0);
        if (windowRoot != null)
        {
            windowRoot.LocalScale = System.Numerics.Vector3.Zero;
            windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        if (bgImage != null) bgImage.sprite = Application.Platform == RuntimePlatform.Android ? androidBgSprite : iosBgSprite;
        var data = GameDataSystem.Get();
        if (data != null) data.IsAppEvaluationFormOpened = true;
    }

    public void SetActiveStarCount(int count)
    {
        currentActiveStarCount = count;
        for (int i = 0; i < starImages.Count; i++) starImages[i].Color = i + 1 <= count ? activeStarColor : deActiveStarColor;
    }

    /// <summary>With four or five stars the store page opens first; the form closes either way.</summary>
    public void Submit()
    {
        if (currentActiveStarCount > 3) OpenStoreLink();
        UIUtility.CloseForm(FormType.AppEvaluationForm);
    }

    /// <summary>Opens the platform's store page for the game; nothing in development runs (the address is logged).</summary>
    public void OpenStoreLink()
    {
        string url = StoreLinkUrl(Application.Platform, SettingUtility.GameSetting ?? new GameSetting());
        if (Application.IsEditor)
        {
            Log.Info($"rating: a development run does not open the store ({url})");
            return;
        }
        UrlOpener.Open(url);
    }

    /// <summary>The store address of the platform: the Android market page, the iOS write-review page, or the desktop store page.</summary>
    public static string StoreLinkUrl(RuntimePlatform platform, GameSetting setting) => platform switch
    {
        RuntimePlatform.Android => "market://details?id=" + Uri.EscapeDataString(setting.AndroidApplicationId),
        RuntimePlatform.IPhonePlayer => "itms-apps://" + setting.IosStoreHost + "/cn/app/id"
            + setting.IosAppStoreId.ToString(CultureInfo.InvariantCulture) + "?mt=8&action=write-review",
        _ => setting.DesktopStorePageUrl,
    };
}
