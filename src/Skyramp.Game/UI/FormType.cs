/*
 * Hands out the integer ids by which forms are opened and looked up, from one private counter that
 * each field initialiser reads and then raises.
 */
namespace Skyramp.Game;

/// <summary>Ids of the forms; values follow declaration order from 1.</summary>
public static class FormType
{
    /// <summary>
    /// Must stay above the ids: static initialisers run from top to bottom, and each id takes the
    /// counter's value before the increment, so ControlForm gets 1, DemoRestartForm 2 and BlackForm
    /// 8.
    /// </summary>
    private static int id = 1;

    public static readonly int ControlForm = id++;
    public static readonly int DemoRestartForm = id++;
    public static readonly int ScrollListTestForm = id++;
    public static readonly int MainForm = id++;
    public static readonly int CoinCountForm = id++;
    public static readonly int InGameForm = id++;
    public static readonly int EvaluationForm = id++;
    public static readonly int BlackForm = id++;
    public static readonly int ChooseCarForm = id++;
    public static readonly int ChooseLevelForm = id++;
    public static readonly int OfflineEarningForm = id++;
    public static readonly int NewCarUnlockedForm = id++;
    public static readonly int LoadingForm = id++;
    public static readonly int AppEvaluationForm = id++;
    public static readonly int SheepCoinGetForm = id++;
    public static readonly int LuckyBoxForm = id++;
    public static readonly int PauseForm = id++;
    public static readonly int ReplayForm = id++;
}
