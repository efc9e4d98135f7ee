using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A developer run that shows the UI test form over the game once start-up has opened the black form:
/// the mask is lifted and <c>ScrollListTestForm</c> opens.
/// </summary>
public static class FormTestMode
{
    public static void Start() => RunAsync().Forget();

    private static async Task RunAsync()
    {
        while (!UIUtility.IsFormOpened(FormType.BlackForm)) await GameTask.NextFrame();
        UIUtility.HideBlackMask(0);
        var form = await UIUtility.OpenFormAsync(FormType.ScrollListTestForm);
        Log.Info(form != null ? "form test: ScrollListTestForm is open" : "form test: ScrollListTestForm did not open");
    }
}
