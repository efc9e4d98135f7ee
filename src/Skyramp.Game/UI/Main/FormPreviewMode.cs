using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A developer run that opens one form by its asset name over the game once start-up has opened the
/// black form (the mask is lifted first), to look at a form without playing up to it.
/// </summary>
public static class FormPreviewMode
{
    public static void Start(string assetName) => RunAsync(assetName).Forget();

    /// <summary>The form id whose asset is <paramref name="assetName"/> (case-insensitive), or -1.</summary>
    public static int FindFormType(string assetName)
    {
        foreach (var kv in UIConfig.uiAssetInfoDic)
            if (string.Equals(kv.Value.assetName, assetName, StringComparison.OrdinalIgnoreCase)) return kv.Key;
        return -1;
    }

    private static async Task RunAsync(string assetName)
    {
        int formType = FindFormType(assetName);
        if (formType < 0)
        {
            Log.Error($"form preview: no form is named '{assetName}'");
            return;
        }
        while (!UIUtility.IsFormOpened(FormType.BlackForm)) await GameTask.NextFrame();
        UIUtility.HideBlackMask(0);
        var form = await UIUtility.OpenFormAsync(formType);
        Log.Info(form != null ? $"form preview: {assetName} is open" : $"form preview: {assetName} did not open");
    }
}
