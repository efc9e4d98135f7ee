/*
 * Runs the shipped game with scripted keys and pad buttons and checks what pausing does to a run,
 * to the menu's focus and to sound. Input goes in through Tap, and WaitOpen then steps until the
 * pause form has reached the wanted state, so checks on the form come after it. FirstRun plays a
 * whole run with the built-in player and returns its result, which lets a paused run be compared
 * with an unpaused one. Game state is read through static members such as Time and
 * EventSystem.Current, so steps must have run before a check can see the effect of an input.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit.Abstractions;

namespace Skyramp.Tests.Desktop;

/// <summary>The pause menu, the keyboard/pad focus and the pad's driving, on the shipped game with scripted input.</summary>
public class PauseMenuTests(ITestOutputHelper output)
{
    /// <summary>
    /// Press and release each get a step of their own, so the game sees the key go down and then
    /// up. Without the second step, a following tap of the same key would begin before the release
    /// had been seen.
    /// </summary>
    private static void Tap(TestHost t, Key key)
    {
        t.Input.PressKey(key);
        t.Step();
        t.Input.ReleaseKey(key);
        t.Step();
    }

    private static void Tap(TestHost t, PadButton button)
    {
        t.Input.PressPad(button);
        t.Step();
        t.Input.ReleasePad(button);
        t.Step();
    }

    /// <summary>
    /// Works in both directions: it steps until the form's opened state equals the argument and
    /// gives up at the limit of 120.
    /// </summary>
    private static void WaitOpen(TestHost t, bool open)
    {
        t.RunUntil(() => UIUtility.IsFormOpened(FormType.PauseForm) == open, 120, open ? "pause menu open" : "pause menu closed");
        t.Step(2); // laid out, as a player sees it
    }

    /// <summary>The built-in player's first run; <paramref name="pauseAt"/> pauses it for a while at that status.</summary>
    private RunResult FirstRun(GameStatus? pauseAt)
    {
        using var f = new SessionFixture();
        using var auto = new AutoPlayed();
        var results = auto.Results;
        bool paused = false;
        for (int i = 0; results.Count == 0; i++)
        {
            // Bounds the loop at 60 * 120 = 7200 passes, so a stuck run fails instead of hanging.
            // The steps spent inside the pause are not counted by i.
            Assert.True(i < 60 * 120, "the first run did not end");
            // The status is still the same once the menu closes, so without the paused flag the
            // next frame would open the menu again.
            if (!paused && pauseAt != null && f.Game.CurrentGameStatus == pauseAt)
            {
                paused = true;
                // Moves the run on from the status change, so that the pause falls inside the
                // phase and not on its first frame.
                f.T.Step(20);
                Tap(f.T, Key.Escape);
                WaitOpen(f.T, true);
                Assert.True(PauseForm.IsPaused);
                Assert.Equal(0f, Time.TimeScale);
                // Position and game time are compared without a tolerance, because neither may
                // advance at all during the 150 paused steps.
                var car = f.Game.LocalPlayerCar!.Transform.Position;
                double gameTime = Time.TimeAsDouble;
                f.T.Step(150);
                Assert.Equal(car, f.Game.LocalPlayerCar!.Transform.Position);
                Assert.Equal(gameTime, Time.TimeAsDouble);
                Tap(f.T, Key.Escape);
                WaitOpen(f.T, false);
                Assert.Equal(1f, Time.TimeScale);
            }
            f.T.Step();
        }
        // Guards against an empty comparison: a run that never met the status would go unpaused
        // and match the plain one for no reason.
        Assert.True(pauseAt == null || paused, "the run never reached " + pauseAt);
        output.WriteLine(RunReport.Line(results[0]));
        return results[0];
    }

    /// <summary>
    /// The runs are compared as report lines, so a pause passes only if the run ends just as it
    /// does without one. This rests on the built-in player's first run being repeatable from a
    /// fresh session.
    /// </summary>
    [Fact]
    public void PauseMidFlightOrOnTheRamp_ResumesTheSameRun()
    {
        var plain = RunReport.Line(FirstRun(null));
        Assert.Equal(plain, RunReport.Line(FirstRun(GameStatus.CarJumpOut)));
        Assert.Equal(plain, RunReport.Line(FirstRun(GameStatus.CarEngineStarted)));
    }

    [Fact]
    public void RestartRun_FromThePauseMenu_PutsTheCarBackOnTheRamp()
    {
        using var f = new SessionFixture();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
        var start = f.Game.LocalPlayerCar!.Transform.Position;
        f.T.Input.PressKey(Key.Space);
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarEngineStarted, 120, "driving");
        f.T.Step(60);
        f.T.Input.ReleaseKey(Key.Space);
        // Proves the car really left its start; otherwise the later check for less than 0.5 would
        // pass even if the restart did nothing.
        Assert.True(Vector3.Distance(start, f.Game.LocalPlayerCar!.Transform.Position) > 1f);

        Tap(f.T, Key.Escape);
        WaitOpen(f.T, true);
        var form = UIUtility.GetForm<PauseForm>(FormType.PauseForm)!;
        Assert.True(form.restartButton!.GameObject.ActiveSelf);
        // Invokes the click handler directly, so this covers what the button does and not how
        // focus or pointer reaches it.
        form.restartButton.OnClick.Invoke();
        WaitOpen(f.T, false);
        Assert.False(PauseForm.IsPaused);
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready again");
        Assert.True(Vector3.Distance(start, f.Game.LocalPlayerCar!.Transform.Position) < 0.5f);

        // On the ready screen there is no run to restart.
        Tap(f.T, Key.Escape);
        WaitOpen(f.T, true);
        // Fetched again because the menu was closed in between, and the earlier reference need not
        // be the form that is open now.
        form = UIUtility.GetForm<PauseForm>(FormType.PauseForm)!;
        Assert.False(form.restartButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pad_DrivesWithSouthOrTrigger_PausesWithStart_BacksOutWithEast()
    {
        foreach (var drive in new[] { PadButton.South, PadButton.RightTrigger })
        {
            // Disposed at the end of each pass, so the second drive button starts from a ready
            // screen of its own.
            using var f = new SessionFixture();
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
            // East presses nothing on the ready screen and does not start the run.
            Tap(f.T, PadButton.East);
            Assert.Equal(GameStatus.Ready, f.Game.CurrentGameStatus);

            f.T.Input.PressPad(drive);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarEngineStarted, 120, "driving with " + drive);
            f.T.Step(30);
            f.T.Input.ReleasePad(drive);

            Tap(f.T, PadButton.Start);
            WaitOpen(f.T, true);
            var form = UIUtility.GetForm<PauseForm>(FormType.PauseForm)!;
            // Opened by the pad, the focus is on Resume at once.
            Assert.Same(form.resumeButton, EventSystem.Current!.FocusedControl);
            form.settingsButton!.OnClick.Invoke();
            Assert.True(form.OnSettingsPage);
            // East goes back one level per press: first from the settings page to the menu's
            // buttons, then out of the menu.
            Tap(f.T, PadButton.East);
            Assert.False(form.OnSettingsPage);
            Tap(f.T, PadButton.East);
            WaitOpen(f.T, false);
        }
    }

    [Fact]
    public void Focus_MovesThroughTheMenusButtons_AndEnterPressesTheFocusedOne()
    {
        using var f = new SessionFixture();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
        Tap(f.T, Key.Escape);
        WaitOpen(f.T, true);
        var form = UIUtility.GetForm<PauseForm>(FormType.PauseForm)!;
        var events = EventSystem.Current!;
        // Opened by key, the menu shows no focus yet, unlike when the pad opens it.
        Assert.Null(events.FocusedControl);

        // The first arrow shows the focus; the next ones move it, never onto the main form under the menu.
        Tap(f.T, Key.Up);
        Assert.NotNull(events.FocusedControl);
        Tap(f.T, Key.Up);
        Tap(f.T, Key.Up);
        Assert.Same(form.resumeButton, events.FocusedControl);
        // Resume, Settings, Quit is the whole way down here, as Restart is hidden on the ready
        // screen. A third Down stays on Quit, so the focus does not wrap around.
        Tap(f.T, Key.Down);
        Assert.Same(form.settingsButton, events.FocusedControl);
        Tap(f.T, Key.Down);
        Assert.Same(form.quitButton, events.FocusedControl);
        Tap(f.T, Key.Down);
        Assert.Same(form.quitButton, events.FocusedControl);
        Tap(f.T, Key.Up);
        Assert.Same(form.settingsButton, events.FocusedControl);

        Tap(f.T, Key.Enter);
        Assert.True(form.OnSettingsPage);
        // The focus follows to the new page; a plus button raises its volume by a tenth.
        Assert.Same(form.masterVolume!.minusButton, events.FocusedControl);
        Tap(f.T, Key.Right);
        Tap(f.T, Key.Right);
        Assert.Same(form.masterVolume.plusButton, events.FocusedControl);
        // Starting from 0.5 leaves room below the top, so one press gives 0.5 + 0.1 = 0.6. The
        // checks round to three decimals because of float arithmetic.
        form.masterVolume.SetValue(0.5f);
        Tap(f.T, Key.Enter);
        Assert.Equal(0.6f, UserSettings.Current.MasterVolume, 3);
        Assert.Equal(0.6f, AudioListener.Volume, 3);
    }

    [Fact]
    public void Pause_HoldsTheGamesSounds_ButNotTheForms()
    {
        using var t = new TestHost();
        var go = new GameObject("Sounds");
        // One second of silence, 44100 samples at 44100 Hz, which is long enough for the interface
        // source to gain its 0.4 s without reaching the end.
        var clip = AudioClip.FromWav("test", WavFile.Encode16(new float[44100], 1, 44100));
        var game = go.AddComponent<AudioSource>();
        // Both sources share the clip and the object and differ only in their group, so the group
        // alone decides which one is held.
        var ui = go.AddComponent<AudioSource>();
        ui.Group = AudioGroup.Interface;
        foreach (var s in new[] { game, ui })
        {
            s.Clip = clip;
            s.Play();
        }
        t.Step(6);
        float before = game.Time;
        AudioListener.Paused = true;
        t.Step(30);
        Assert.Equal(before, game.Time);
        // A held source still counts as playing; it keeps its place and moves on once the flag is
        // cleared.
        Assert.True(game.IsPlaying);
        Assert.True(ui.Time > before + 0.4f);
        AudioListener.Paused = false;
        t.Step(6);
        Assert.True(game.Time > before);
    }
}
