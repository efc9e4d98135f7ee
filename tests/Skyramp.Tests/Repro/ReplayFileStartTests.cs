/*
 * Plays one real run to produce a replay file, then opens that file in a second session and works
 * the replay screen by keys and clicks. The first session must be disposed before the second
 * begins, and the static ReplayFile.SavePath carries the target path in between and is cleared
 * afterwards. After the controls have been tried and the screen closed, the game must still be
 * ready, with no run started and the time scale at 1.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Repro;

/// <summary>A replay file written by a real run is shown over the ready map of a new game, and leaves it ready.</summary>
public class ReplayFileStartTests
{
    /// <summary>
    /// Steps once with the key down so the press is seen, and once with it up so that a second tap
    /// of the same key counts as a new press.
    /// </summary>
    private static void Tap(TestHost t, Key key)
    {
        t.Input.PressKey(key);
        t.Step();
        t.Input.ReleaseKey(key);
        t.Step();
    }

    [Fact]
    public void SavedRun_ShownOverTheReadyMap_ControlsWork_AndNoRunStarts()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-replay-start-");
        var path = Path.Combine(dir.FullName, "run.replay");
        try
        {
            using (var f = new SessionFixture())
            {
                ReplayFile.SavePath = path;
                f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "ready");
                // A form that is not open yet counts as sliding, so this waits both for it to
                // appear and for it to come to rest before the press.
                f.T.RunUntil(() => !(UIUtility.GetForm<MainForm>(FormType.MainForm)?.IsSliding ?? true), 120, "main form in place");
                // Held down until the car has jumped, then released. From there the run plays out
                // without input until its file is written.
                f.T.Input.PressPointer(new Vector2(270, 470));
                f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 3600, "launch");
                f.T.Input.ReleasePointer();
                f.T.RunUntil(() => File.Exists(path), 60 * 60, "replay file");
            }
            // The path is static and would otherwise still apply to the second session.
            ReplayFile.SavePath = null;
            var file = ReplayFile.Load(path);
            Assert.Equal(1, file.Map);

            using var g = new SessionFixture();
            ReplayStart.Begin(file);
            var t = g.T;
            t.RunUntil(() => UIUtility.GetForm<ReplayForm>(FormType.ReplayForm) != null, 3600, "replay screen");
            var replay = UIUtility.GetForm<ReplayForm>(FormType.ReplayForm)!;
            Assert.Equal(GameStatus.Ready, g.Game.CurrentGameStatus);
            Assert.True(replay.Playing);

            // Space plays and pauses the replay; it does not reach the control surface and start a run.
            t.Input.PressKey(Key.Space);
            t.Step(3);
            t.Input.ReleaseKey(Key.Space);
            t.Step(3);
            // The replay has to be paused from here on, or its time would move by itself between
            // the taps below.
            Assert.False(replay.Playing);
            Assert.Equal(GameStatus.Ready, g.Game.CurrentGameStatus);

            // Right and Left step one sample; 1 to 4 pick the speeds.
            var clip = replay.Clip!;
            double before = replay.CurrentTime;
            Tap(t, Key.Right);
            Tap(t, Key.Right);
            Tap(t, Key.Left);
            // Two steps right and one left leave one sample forward, about 0.02 s, so the bound of
            // 0.03 rules out a second step.
            Assert.True(replay.CurrentTime > before && replay.CurrentTime - before < 0.03, $"{before} -> {replay.CurrentTime}");
            // Exact equality is meant: stepping lands on a sample's own time, not somewhere
            // between two.
            Assert.Contains(Enumerable.Range(0, clip.SampleCount), i => clip.SampleTime(i) == replay.CurrentTime);
            Tap(t, Key.Alpha4);
            Assert.Equal(2f, replay.Speed);
            Tap(t, Key.Alpha1);
            Assert.Equal(0.25f, replay.Speed);

            var at = UITestKit.ScreenCenter((RectTransform)replay.cameraButton!.Transform);
            var hit = UIRaycaster.Raycast(at);
            // Confirms that the button is not covered by another form before clicking it.
            // Comparing with true makes a ray that hits nothing fail as well.
            Assert.True(hit?.GameObject.Transform.IsChildOf(replay.Transform) == true, $"hit {hit?.Name} of {hit?.Transform.Root.GameObject.Name}");
            UITestKit.Click(t, at);
            Assert.True(replay.OrbitCamera);
            UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)replay.timelineRect!.Transform));
            // The centre of the timeline stands for half the clip's duration after its start. The
            // 0.05 s tolerance allows for the click landing on whole pixels.
            Assert.Equal(replay.Clip!.StartTime + replay.Clip.Duration / 2, replay.CurrentTime, 0.05);
            UITestKit.Click(t, UITestKit.ScreenCenter((RectTransform)replay.backButton!.Transform));
            t.Step(2);
            Assert.False(UIUtility.IsFormOpened(FormType.ReplayForm));
            Assert.Equal(GameStatus.Ready, g.Game.CurrentGameStatus);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            // Repeated here so that a failure in the first session does not leave later tests
            // writing replays.
            ReplayFile.SavePath = null;
            dir.Delete(true);
        }
    }
}
