using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Repro;

/// <summary>A real run on map 1 played with the pointer: the evaluation itemises its coins and opens the replay of it.</summary>
public class ReplayRunTests
{
    /// <summary>Bytes allocated by 50 calls after 50 warm ones.</summary>
    private static long Allocated(Action body)
    {
        for (int i = 0; i < 50; i++) body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void RealRun_Evaluation_ItemisesThePaidTotal_AndReplaysTheRunWithoutDisturbingIt()
    {
        using var f = new SessionFixture();
        var t = f.T;
        t.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "ready");
        t.RunUntil(() => !(UIUtility.GetForm<MainForm>(FormType.MainForm)?.IsSliding ?? true), 120, "main form in place");
        t.Input.PressPointer(new Vector2(270, 470));
        t.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 3600, "launch");
        t.Input.ReleasePointer();
        t.RunUntil(() => UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm) != null, 60 * 60, "evaluation");
        var form = UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!;
        var p = form.openParameter!;
        t.RunUntil(() => form.windowRoot!.AnchoredPosition == Vector2.Zero, 120, "window in place");

        // The breakdown: one line per kind, adding up to what COLLECT pays.
        var lines = form.ShownCoinLines;
        Assert.Contains(lines, l => l.Kind == CoinLineKind.JumpSpeed);
        Assert.Contains(lines, l => l.Kind == CoinLineKind.Distance);
        Assert.Equal(p.TotalCoinCanGain, lines.Sum(l => l.Coins));
        Assert.Equal(lines.Select(l => l.Kind).Distinct().Count(), lines.Count);
        UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)form.coinsButton!.Transform));
        Assert.True(form.BreakdownShown);

        var recorder = ReplayRecorder.Current!;
        Assert.False(recorder.Recording);
        Assert.Equal(0, Allocated(recorder.Sample));
        var clip = recorder.Clip;
        Assert.True(clip.Duration > 5, $"recorded {clip.Duration} s");
        var car = f.Game.LocalPlayerCar!.CachedTransform;
        var restPos = car.Position;
        var restRot = car.Rotation;

        // A breakdown line opens the replay paused at its gain.
        int jumpRow = lines.ToList().FindIndex(l => l.Kind == CoinLineKind.JumpSpeed);
        UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)form.breakdownRowButtons[jumpRow].Transform));
        t.Step(2);
        var replay = UIUtility.GetForm<ReplayForm>(FormType.ReplayForm);
        Assert.NotNull(replay);
        Assert.False(replay!.Playing);
        Assert.Equal(lines[jumpRow].FirstTime - recorder.StartTime, replay.CurrentTime, 3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Vector3.Distance(car.Position, restPos) > 5, "the car is posed at the launch, away from where it rests");

        Assert.Equal(0, Allocated(() => replay.SeekFraction(0.37f)));

        // Scrubbing: the start puts the car back on the ramp where the run began.
        replay.SeekFraction(0);
        clip.Locate(clip.StartTime, out int a, out int b, out float w);
        clip.PoseAt(a, b, w, 0, out var startPos, out _);
        Assert.Equal(startPos, car.Position);
        replay.TogglePlay();
        t.StepSeconds(1f);
        Assert.Equal(clip.StartTime + 1.0, replay.CurrentTime, 0.02);
        replay.SetSpeed(0);
        t.StepSeconds(1f);
        Assert.Equal(clip.StartTime + 1.25, replay.CurrentTime, 0.02);

        // BACK: the resting scene and the clock are as they were, and the evaluation goes on to collect.
        UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)replay.backButton!.Transform));
        t.Step(2);
        Assert.False(UIUtility.IsFormOpened(FormType.ReplayForm));
        Assert.Equal(1f, Time.TimeScale);
        // The car may still be settling by a millimetre or two over the frames of the clicks around the
        // replay (where it rests depends on its tumble); a replay that left its own pose would be metres off.
        Assert.True(Vector3.Distance(restPos, car.Position) < 1e-2f, $"{car.Position} after the replay, {restPos} before");
        Assert.True(MathF.Abs(Quaternion.Dot(restRot, car.Rotation)) > 0.99999f);
        t.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(car.Position, restPos) < 0.01f, "the resting car was not disturbed");

        // REPLAY plays from the start.
        var beforeReplay = car.Position;
        UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)form.replayButton!.Transform));
        t.Step(2);
        replay = UIUtility.GetForm<ReplayForm>(FormType.ReplayForm);
        Assert.NotNull(replay);
        Assert.True(replay!.Playing);
        Assert.True(replay.CurrentTime < 0.2, $"at {replay.CurrentTime} s");
        replay.Back();
        t.Step(2);
        Assert.True(Vector3.Distance(beforeReplay, car.Position) < 1e-2f, $"{car.Position} after the second replay, {beforeReplay} before");
        t.RunUntil(() => form.CollectOptionsShown, 600, "collect options");
        Assert.True(form.TryCollectPlainly());
    }
}
