namespace Skyramp.Game;

/// <summary>A form's asset name (relative to the form asset folder) and its depth, which names its form group.</summary>
public sealed class UIAssetInfo
{
    public string assetName;
    public int uiDepth;

    public UIAssetInfo(string assetName, int uiDepth)
    {
        this.assetName = assetName;
        this.uiDepth = uiDepth;
    }
}

/// <summary>The table of forms: id to asset name and depth.</summary>
public static class UIConfig
{
    public static readonly Dictionary<int, UIAssetInfo> uiAssetInfoDic = new()
    {
        [FormType.ControlForm] = new("ControlForm", 1),
        [FormType.DemoRestartForm] = new("DemoRestartForm", 3),
        [FormType.ScrollListTestForm] = new("ScrollListTestForm", 3),
        [FormType.MainForm] = new("MainForm", 3),
        [FormType.CoinCountForm] = new("CoinCountForm", 4),
        [FormType.InGameForm] = new("InGameForm", 3),
        [FormType.EvaluationForm] = new("EvaluationForm", 3),
        [FormType.BlackForm] = new("BlackForm", 10),
        [FormType.ChooseCarForm] = new("ChooseCarForm", 5),
        [FormType.ChooseLevelForm] = new("ChooseLevelForm", 5),
        [FormType.OfflineEarningForm] = new("OfflineEarningForm", 3),
        [FormType.NewCarUnlockedForm] = new("NewCarUnlockedForm", 5),
        [FormType.LoadingForm] = new("LoadingForm", 9),
        [FormType.AppEvaluationForm] = new("AppEvaluationForm", 5),
        [FormType.SheepCoinGetForm] = new("SheepCoinGetForm", 5),
        [FormType.LuckyBoxForm] = new("LuckyBoxForm", 5),
        [FormType.PauseForm] = new("PauseForm", 10),
        [FormType.ReplayForm] = new("ReplayForm", 5),
    };

    /// <summary>The row of the form; false with "ErrorForm" and depth 6 when the id has none.</summary>
    public static bool GetUiAssetNameAndDepth(int formType, out string assetName, out int depth)
    {
        if (uiAssetInfoDic.TryGetValue(formType, out var info))
        {
            assetName = info.assetName;
            depth = info.uiDepth;
            return true;
        }
        assetName = "ErrorForm";
        depth = 6;
        return false;
    }
}
