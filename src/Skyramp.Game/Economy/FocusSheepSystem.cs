using System.Collections;
using Sheep;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Points out a sheep of the current map that has not been collected: the camera cuts to it, holds, blends
/// back to the live shot, and a marker stays over the sheep for the configured number of runs (or until
/// the sheep is hit). Asked for by the main form's find-sheep reward.
/// </summary>
public sealed class FocusSheepSystem : SystemBase
{
    /// <summary>Priority of the focus camera while it shows its sheep (above every map shot).</summary>
    public const int FocusCameraPriority = MapCamera.HighestVirtualCameraPriority;

    private static readonly GameSetting DefaultSetting = new();

    private bool inFocusAnimation;
    private SheepController? focusingSheep;
    private int focusingSheepFocusFxEnableRoundCount;
    private Coroutine? focusRoutine;
    private readonly List<int> rememberedPriorities = new();
    private readonly List<CameraBlendRule> rememberedCustomBlends = new();
    private readonly EventHandler<GameEventArgs> onGameStatusChanged;
    private readonly EventHandler<GameEventArgs> onSheepCoinPicked;

    public FocusSheepSystem()
    {
        onGameStatusChanged = OnGameStatusChanged;
        onSheepCoinPicked = OnSheepCoinPicked;
    }

    public override int ID => SystemID.FocusSheepSystem;

    public static FocusSheepSystem? Get() => SystemEntry.Get<FocusSheepSystem>(SystemID.FocusSheepSystem);

    public bool InFocusAnimation => inFocusAnimation;

    /// <summary>The sheep last pointed out whose marker may still show, or null.</summary>
    public SheepController? FocusingSheep => focusingSheep;

    /// <summary>Evaluations since the focus started.</summary>
    public int FocusingSheepFocusFxEnableRoundCount => focusingSheepFocusFxEnableRoundCount;

    public override void OnAdd()
    {
        GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);
        GameFramework.Event.Subscribe(GameEventID.OnSheepCoinPicked, onSheepCoinPicked);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        CommonUtility.StopCoroutine(focusRoutine);
        focusRoutine = null;
        inFocusAnimation = false;
        var events = GameFramework.Event;
        if (events.Check(GameEventID.OnGameStatusChanged, onGameStatusChanged)) events.Unsubscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);
        if (events.Check(GameEventID.OnSheepCoinPicked, onSheepCoinPicked)) events.Unsubscribe(GameEventID.OnSheepCoinPicked, onSheepCoinPicked);
    }

    /// <summary>The first sheep of the current map, in list order, not yet collected on the current map level; null when all are (or there is no map).</summary>
    public static SheepController? FirstNotGotSheep()
    {
        var data = GameDataSystem.Get();
        var map = Map.Current;
        if (data == null || !map.IsAlive()) return null;
        var sheeps = map!.Sheeps;
        for (int i = 0; i < sheeps.Count; i++)
        {
            var s = sheeps[i];
            if (s.IsAlive() && !data.IsSheepGot(s.SheepId, data.CurrentMapLevel)) return s;
        }
        return null;
    }

    /// <summary>Starts the focus sequence unless one runs; a map with every sheep collected shows nothing.</summary>
    public void FocusNotGetSheep()
    {
        if (inFocusAnimation || !available) return;
        focusRoutine = CommonUtility.StartCoroutine(FocusRoutine());
    }

    private IEnumerator FocusRoutine()
    {
        if (GameDataSystem.Get() == null || !Map.Current.IsAlive()) yield break;
        focusingSheep = null;
        var sheep = FirstNotGotSheep();
        if (sheep == null) yield break;
        focusingSheep = sheep;

        GameFramework.Event.Fire(this, OnFocusSheepStatusChangedEventArgs.Create(true));
        UIUtility.CloseForm(FormType.ControlForm);
        sheep.FocusFxRootObject?.SetActive(true);
        sheep.PlayWarningFxs();
        focusingSheepFocusFxEnableRoundCount = 0;
        inFocusAnimation = true;

        var mapCamera = MapCamera.Current;
        var brain = mapCamera?.MainCameraBrain;
        // Fresh blend records: the brain's own record may belong to a blend still running; the remembered one comes back as it was.
        var defaultBlend = brain?.DefaultBlend;
        rememberedCustomBlends.Clear();
        if (brain != null)
        {
            rememberedCustomBlends.AddRange(brain.CustomBlends);
            brain.CustomBlends.Clear();
            brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
        }
        var focusCamera = sheep.FocusVirtualCamera;
        int focusCameraRestPriority = focusCamera?.Priority ?? 0;
        if (focusCamera != null) focusCamera.Priority = FocusCameraPriority;
        rememberedPriorities.Clear();
        var shots = mapCamera?.CameraSwitchTriggerConfigs;
        if (shots != null)
            for (int i = 0; i < shots.Count; i++)
            {
                var v = shots[i].virtualCamera;
                rememberedPriorities.Add(v?.Priority ?? 0);
                if (v != null) v.Priority = MapCamera.LowestVirtualCameraPriority;
            }

        yield return new WaitForSeconds(sheep.FocusDuration);

        if (brain != null) brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, sheep.BackToMainCameraDuration);
        // Back below every shot (the scene keeps focus cameras under the lowest shot, so no tie among the shots picks one).
        if (focusCamera != null) focusCamera.Priority = Math.Min(focusCameraRestPriority, MapCamera.LowestVirtualCameraPriority);
        if (shots != null)
            for (int i = 0; i < shots.Count && i < rememberedPriorities.Count; i++)
                if (shots[i].virtualCamera != null) shots[i].virtualCamera!.Priority = rememberedPriorities[i];

        yield return new WaitForSeconds(sheep.BackToMainCameraDuration);

        if (brain != null)
        {
            if (defaultBlend != null) brain.DefaultBlend = defaultBlend;
            brain.CustomBlends.Clear();
            brain.CustomBlends.AddRange(rememberedCustomBlends);
        }
        rememberedCustomBlends.Clear();

        GameFramework.Event.Fire(this, OnFocusSheepStatusChangedEventArgs.Create(false));
        UIUtility.OpenForm(FormType.ControlForm);
        inFocusAnimation = false;
        focusRoutine = null;
    }

    private void OnGameStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnGameStatusChangedEventArgs args || args.gameStatus != GameStatus.Evaluating) return;
        focusingSheepFocusFxEnableRoundCount++;
        int rounds = (SettingUtility.GameSetting ?? DefaultSetting).FocusSheepFxPersistenceRound;
        if (focusingSheepFocusFxEnableRoundCount >= rounds && focusingSheep.IsAlive())
            focusingSheep!.FocusFxRootObject?.SetActive(false);
    }

    private void OnSheepCoinPicked(object? sender, GameEventArgs e)
    {
        if (e is not OnSheepCoinPickedEventArgs args || args.pickedSheep == null || args.pickedSheep != focusingSheep) return;
        focusingSheep.FocusFxRootObject?.SetActive(false);
        focusingSheep = null;
    }
}
