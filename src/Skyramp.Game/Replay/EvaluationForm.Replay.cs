/*
 * Links the evaluation screen to the replay of the finished run and to an itemised list of its
 * coins. InitReplayControls wires the buttons, and OpenReplayControls fills the rows from the open
 * parameter, copying its lines into shownLines so that a later row click can look up its line by
 * index. Both the replay button and the rows end in OpenReplay, which hides this form without
 * closing it and hands OnReplayBack to the replay form to bring it back.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>The evaluation's way into the replay (REPLAY) and its itemised coins (COINS), each line a jump into the replay.</summary>
public partial class EvaluationForm
{
    public Button? replayButton, coinsButton;
    public RectTransform? breakdownPanel;
    public List<Button> breakdownRowButtons = new();
    public List<Text> breakdownRowLabels = new(), breakdownRowCoins = new();
    public Text? breakdownTotalText;
    public CanvasGroup? formCanvasGroup;
    [NonSerialized] private readonly List<CoinLine> shownLines = new();

    /// <summary>The breakdown lines on screen, in order.</summary>
    public IReadOnlyList<CoinLine> ShownCoinLines => shownLines;

    private void InitReplayControls()
    {
        // Negative infinity lies before any sample, so clamping turns it into the oldest one kept.
        replayButton?.OnClick.AddListener(() => OpenReplay(double.NegativeInfinity, false));
        coinsButton?.OnClick.AddListener(ToggleBreakdown);
        for (int i = 0; i < breakdownRowButtons.Count; i++)
        {
            // Each listener needs its own copy: a lambda captures the variable i itself, which
            // equals the row count once the loop ends.
            int row = i;
            breakdownRowButtons[i].OnClick.AddListener(() => OnBreakdownRowClick(row));
        }
    }

    private void OpenReplayControls(OpenParameter p)
    {
        // OpenReplay leaves the group transparent and deaf to clicks until OnReplayBack runs, so
        // each opening resets both.
        if (formCanvasGroup != null)
        {
            formCanvasGroup.Alpha = 1f;
            formCanvasGroup.blocksRaycasts = true;
        }
        var recorder = ReplayRecorder.Current;
        // A single sample has no duration to play, hence more than one is required.
        bool replayable = recorder is { Recording: false } && recorder.Clip.IsValid && recorder.Clip.SampleCount > 1;
        replayButton?.GameObject.SetActive(replayable);
        shownLines.Clear();
        if (p.coinLines != null) shownLines.AddRange(p.coinLines);
        int sum = 0;
        for (int i = 0; i < shownLines.Count; i++) sum += shownLines[i].Coins;
        // The sum covers the bonus line and any lines beyond the available rows: lines of 70, 30
        // and a bonus of 20 need a total of 120.
        if (p.coinLines != null && sum != p.TotalCoinCanGain)
            throw new GameLogicException($"coin breakdown adds up to {sum}, not the {p.TotalCoinCanGain} paid");
        if (shownLines.Count > breakdownRowButtons.Count)
            Log.Error($"coin breakdown: {shownLines.Count} lines, room for {breakdownRowButtons.Count}; the rest are not shown");
        coinsButton?.GameObject.SetActive(p.coinLines != null);
        for (int i = 0; i < breakdownRowButtons.Count; i++)
        {
            bool used = i < shownLines.Count;
            breakdownRowButtons[i].GameObject.SetActive(used);
            if (!used) continue;
            var line = shownLines[i];
            breakdownRowLabels[i].Value = line.Label;
            breakdownRowCoins[i].Value = "+" + NumberText.Int(line.Coins);
            breakdownRowButtons[i].Interactable = line.HasMoment && replayable;
        }
        if (breakdownTotalText != null) breakdownTotalText.Value = NumberText.Int(p.TotalCoinCanGain);
        breakdownPanel?.GameObject.SetActive(false);
    }

    public bool BreakdownShown => breakdownPanel != null && breakdownPanel.GameObject.ActiveSelf;

    public void ToggleBreakdown() => breakdownPanel?.GameObject.SetActive(!BreakdownShown);

    private void OnBreakdownRowClick(int row)
    {
        var recorder = ReplayRecorder.Current;
        if (row >= shownLines.Count || recorder == null || !shownLines[row].HasMoment) return;
        // FirstTime is game time while the replay counts from the start of the recording: a gain
        // at 95.5 in a run recorded from 80 opens at 15.5, paused.
        OpenReplay(shownLines[row].FirstTime - recorder.StartTime, true);
    }

    /// <summary>Opens the replay of the last run at <paramref name="at"/> seconds into it (clamped to what it kept); the evaluation hides until BACK.</summary>
    public void OpenReplay(double at, bool paused)
    {
        var recorder = ReplayRecorder.Current;
        // The clip turns invalid when a newer one takes over the shared pose store.
        if (recorder == null || recorder.Recording || !recorder.Clip.IsValid)
        {
            Log.Error("replay: no finished recording of this run to show");
            return;
        }
        if (formCanvasGroup != null)
        {
            formCanvasGroup.Alpha = 0f;
            formCanvasGroup.blocksRaycasts = false;
        }
        var targets = recorder.Targets;
        UIUtility.OpenForm(FormType.ReplayForm, new ReplayForm.OpenParameter
        {
            clip = recorder.Clip,
            targets = targets,
            focus = recorder.Paths.Length > 0 && recorder.Paths[0].StartsWith("car:", StringComparison.Ordinal) ? targets[0] : null,
            startAt = at,
            paused = paused,
            onBack = OnReplayBack,
        });
    }

    private void OnReplayBack()
    {
        if (formCanvasGroup == null) return;
        formCanvasGroup.Alpha = 1f;
        formCanvasGroup.blocksRaycasts = true;
    }
}
