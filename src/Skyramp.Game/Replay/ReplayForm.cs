/*
 * Playback, keys and the controls move the scene through Seek, which clamps the time, asks the
 * clip for two slots and a blend weight, poses the targets, then places the camera and redraws the
 * timeline. OnOpen checks its parameter, saves the live poses, time scale, camera and form alphas,
 * and only then makes the first Seek. OnClose puts these back from the same fields, so the two
 * must be kept in step. A non-null param marks the replay as open, and the controls that need the
 * clip do nothing without it. ReplayPointerArea turns pointer events into callbacks that drive
 * scrubbing and orbiting.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// The instant replay: poses the scene from a recorded clip while the simulation is held (time scale 0),
/// with play and pause, steps of one sample, four speeds, a timeline to scrub with the event markers,
/// and the run's own camera or a camera orbiting the car. BACK puts every pose, the time scale and the
/// camera back as they were. Keys: Space play/pause, Left/Right step, 1 to 4 the speeds, C the camera.
/// </summary>
public class ReplayForm : UIFormLogic
{
    /// <summary>
    /// Indexed by speedIndex, so the order must match the speed buttons and the keys 1 to 4; index
    /// 2 is normal speed.
    /// </summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Night = Color.FromHex("#1B2440");

    public sealed class OpenParameter
    {
        /// <summary>
        /// Required: OnOpen throws when it is null or holds no samples.
        /// </summary>
        public ReplayClip clip = null!;
        /// <summary>The clip's objects by index; null where the scene has no such object (it is not posed).</summary>
        public IReadOnlyList<Transform?> targets = Array.Empty<Transform?>();
        /// <summary>The object the orbit camera circles (the car), or null to circle the first target.</summary>
        public Transform? focus;
        /// <summary>Where to begin, in the clip's seconds (clamped to what the clip kept).</summary>
        public double startAt;
        /// <summary>
        /// True opens the replay standing still at startAt; false starts it playing at once.
        /// </summary>
        public bool paused;
        /// <summary>
        /// Called as the last step of OnClose, when the scene is already restored, and skipped when
        /// the close is part of a shutdown.
        /// </summary>
        public Action? onBack;
    }

    public Button? playButton, backButton, cameraButton;
    public Text? playButtonText, cameraButtonText, timeText;
    public Button?[] speedButtons = Array.Empty<Button?>();
    public RectTransform? timelineRect;
    public Image? timelineFill;
    public RectTransform? playhead;
    /// <summary>
    /// A fixed pool that PlaceMarkers reuses on each opening; its size limits how many events can
    /// be marked.
    /// </summary>
    public List<Image> markerImages = new();
    public float orbitDegreesPerPixel = 0.3f;

    /// <summary>
    /// Set by OnOpen once the parameter has passed its checks and cleared by OnClose.
    /// </summary>
    [NonSerialized] private OpenParameter? param;
    /// <summary>
    /// In the clip's own seconds. Only Seek assigns it, which keeps it between the clip's StartTime
    /// and EndTime.
    /// </summary>
    [NonSerialized] private double time;
    [NonSerialized] private bool playing;
    [NonSerialized] private int speedIndex = 2;
    [NonSerialized] private bool orbit;
    /// <summary>
    /// Yaw and pitch are in degrees, distance in world units. OnOpen does not reset them, so the
    /// form keeps its last orbit view from one opening to the next.
    /// </summary>
    [NonSerialized] private float yaw, pitch = 20f, distance = 12f;
    /// <summary>
    /// Local poses by target index. The arrays only grow, so they can be longer than the current
    /// target list; loop over the targets, not over these.
    /// </summary>
    [NonSerialized] private Vector3[] livePositions = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] liveRotations = Array.Empty<Quaternion>();
    [NonSerialized] private float savedTimeScale = 1f;
    [NonSerialized] private CameraBrain? brain;
    [NonSerialized] private Vector3 cameraPosition;
    [NonSerialized] private Quaternion cameraRotation;
    [NonSerialized] private float cameraFov;
    /// <summary>
    /// The tenths of a second last written to timeText; -1 matches no real time, so the first write
    /// goes through.
    /// </summary>
    [NonSerialized] private int shownTenths = -1;
    /// <summary>
    /// Runs parallel to HiddenForms, as does hiddenAlphas: entry i belongs to form i, and null
    /// means that form was not found.
    /// </summary>
    [NonSerialized] private readonly CanvasGroup?[] hiddenGroups = new CanvasGroup?[HiddenForms.Length];
    [NonSerialized] private readonly float[] hiddenAlphas = new float[HiddenForms.Length];

    /// <summary>The run's on-screen readouts, which would show the live car's values over the replayed one.</summary>
    private static readonly int[] HiddenForms = [FormType.InGameForm, FormType.SheepCoinGetForm, FormType.MainForm, FormType.ControlForm];

    public double CurrentTime => time;
    public bool Playing => playing;
    public float Speed => Speeds[speedIndex];
    public bool OrbitCamera => orbit;
    public ReplayClip? Clip => param?.clip;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        playButton?.OnClick.AddListener(TogglePlay);
        backButton?.OnClick.AddListener(Back);
        cameraButton?.OnClick.AddListener(ToggleCamera);
        for (int i = 0; i < speedButtons.Length; i++)
        {
            // Each listener needs its own copy: a for loop has one shared variable, so capturing i
            // would make every button pass the final count.
            int index = i;
            speedButtons[i]?.OnClick.AddListener(() => SetSpeed(index));
        }
    }

    /// <summary>
    /// The checks come before any change to the scene, so a bad parameter throws with poses, time
    /// scale and camera untouched.
    /// </summary>
    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is not OpenParameter p || p.clip == null) throw new GameLogicException("open form ReplayForm with incorrect parameter");
        if (p.clip.SampleCount == 0) throw new GameLogicException("replay has no samples");
        if (p.targets.Count != p.clip.ObjectCount)
            throw new GameLogicException($"replay tracks {p.clip.ObjectCount} objects but {p.targets.Count} were given");
        param = p;
        // Must come before the first Seek, which overwrites the very poses that are saved here.
        CaptureLive(p);
        // RestoreLive clears this flag again on close.
        if (GameHost.Current != null) GameHost.Current.Physics.BodiesHeld = true;
        savedTimeScale = Time.TimeScale;
        // The old scale is saved on the line before. Playback still runs because OnUpdate advances
        // by real elapsed time.
        Time.TimeScale = 0f;
        var cam = Camera.Main;
        brain = cam?.GetComponent<CameraBrain>();
        if (cam != null)
        {
            cameraPosition = cam.Transform.Position;
            cameraRotation = cam.Transform.Rotation;
            cameraFov = cam.FieldOfView;
        }
        // PlaceCamera sets the main camera directly while the replay is open; OnClose enables the
        // brain again after restoring the camera's pose.
        if (brain != null) brain.Enabled = false;
        HideRunForms();
        playing = !p.paused;
        orbit = false;
        SetSpeed(2);
        PlaceMarkers(p.clip);
        // Needs param to be set, or it would return without posing anything.
        Seek(p.startAt);
        WriteButtons();
    }

    /// <summary>
    /// Undoes OnOpen. Clearing param first turns later Seek calls into no-ops, so nothing can pose
    /// the scene again once the live values are back.
    /// </summary>
    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var p = param;
        param = null;
        // Null when OnOpen never got past its checks, in which case nothing was saved and there is
        // nothing to restore.
        if (p == null) return;
        RestoreLive(p);
        Time.TimeScale = savedTimeScale;
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.Transform.SetPositionAndRotation(cameraPosition, cameraRotation);
            cam.FieldOfView = cameraFov;
        }
        if (brain.IsAlive()) brain!.Enabled = true;
        brain = null;
        ShowRunForms();
        // Last, so the callback finds the live scene, time scale, camera and readouts already
        // restored.
        if (!isShutdown) p.onBack?.Invoke();
    }

    // ---- controls ----

    public void TogglePlay()
    {
        var clip = param?.clip;
        if (clip == null) return;
        // Play from the end starts again from the beginning.
        if (!playing && time >= clip.EndTime) Seek(clip.StartTime);
        playing = !playing;
        WriteButtons();
    }

    /// <summary>
    /// An index out of range is clamped, so 7 selects the last speed. The chosen button turns gold
    /// and the others go dark; the playback position does not change.
    /// </summary>
    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i] != null) speedButtons[i]!.targetGraphic!.Color = i == speedIndex ? Gold : Night;
    }

    public void ToggleCamera()
    {
        orbit = !orbit;
        WriteButtons();
        // Seeks to the unchanged time so that the new view appears even while paused.
        Seek(time);
    }

    /// <summary>One sample forward or back (pauses).</summary>
    public void Step(int direction)
    {
        var clip = param?.clip;
        if (clip == null) return;
        playing = false;
        int i = SampleIndexAtOrBefore(clip, time);
        // From between samples, a step lands on the neighbour on that side. With samples at 0, 0.5
        // and 1 and the time at 0.7, the index is 1: forward goes to 1, back goes to 0.5. Standing
        // on 0.5, back goes to 0. The small tolerance absorbs rounding when the time is meant to
        // equal a sample's.
        if (direction > 0 && clip.SampleTime(i) <= time + 1e-9) i++;
        else if (direction < 0 && clip.SampleTime(i) >= time - 1e-9) i--;
        // At either end of the clip a further step stays on the first or last sample.
        i = Math.Clamp(i, 0, clip.SampleCount - 1);
        Seek(clip.SampleTime(i));
        WriteButtons();
    }

    /// <summary>
    /// Binary search for the last sample whose time is not after t, or 0 if there is none. It needs
    /// at least one sample, which OnOpen checks, and times that never decrease.
    /// </summary>
    private static int SampleIndexAtOrBefore(ReplayClip clip, double t)
    {
        int lo = 0, hi = clip.SampleCount - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always makes progress: with lo 3 and hi 4, rounding down
            // would give 3 again and loop forever.
            int mid = (lo + hi + 1) >> 1;
            if (clip.SampleTime(mid) <= t) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Jumps to <paramref name="clipTime"/> (the clip's own seconds, clamped to it) and poses the scene there.</summary>
    public void Seek(double clipTime)
    {
        var p = param;
        if (p == null) return;
        var clip = p.clip;
        time = Math.Clamp(clipTime, clip.StartTime, clip.EndTime);
        // The pose lies between slots a and b with blend weight w; the same three values serve the
        // objects and the camera, so they show one moment.
        clip.Locate(time, out int a, out int b, out float w);
        for (int i = 0; i < p.targets.Count; i++)
        {
            var t = p.targets[i];
            // Skipping keeps i in line with the clip's object index, so a missing object does not
            // shift the poses of the others.
            if (t == null || t.IsDestroyed) continue;
            clip.PoseAt(a, b, w, i, out var pos, out var rot);
            t.SetPositionAndRotation(pos, rot);
        }
        // After the targets, because the orbit camera reads the position the focus has just been
        // given.
        PlaceCamera(clip, a, b, w);
        WriteTimeline(clip);
    }

    /// <summary>Scrubs to a fraction (0 to 1) of the clip.</summary>
    public void SeekFraction(float fraction)
    {
        var clip = param?.clip;
        if (clip == null) return;
        // With StartTime 10 and Duration 20, a fraction of 0.25 seeks to 15.
        Seek(clip.StartTime + Math.Clamp(fraction, 0f, 1f) * clip.Duration);
    }

    /// <summary>Turns the orbit camera by a drag of <paramref name="pixels"/>; a drag on the run's own shots switches to the orbit.</summary>
    public void Orbit(Vector2 pixels)
    {
        // At the default 0.3 degrees per pixel, a drag of 100 pixels to the right takes 30 degrees
        // off the yaw.
        yaw -= pixels.X * orbitDegreesPerPixel;
        // The upper limit stays short of 90 degrees, where the view direction would be parallel to
        // the up vector that PlaceCamera passes to LookRotation.
        pitch = Math.Clamp(pitch + pixels.Y * orbitDegreesPerPixel, -10f, 80f);
        if (!orbit)
        {
            orbit = true;
            WriteButtons();
        }
        Seek(time);
    }

    public void Zoom(float wheel)
    {
        // Each unit of wheel scales the distance by 0.9, so 12 becomes 10.8, and an equal turn
        // back cancels it unless a limit was reached. The distance changes in the run's own shots
        // too, but shows only once orbiting.
        distance = Math.Clamp(distance * MathF.Pow(0.9f, wheel), 3f, 60f);
        if (orbit) Seek(time);
    }

    /// <summary>
    /// Only asks for the close; the restoring is done in OnClose, so it also happens when the form
    /// is closed another way.
    /// </summary>
    public void Back() => UIUtility.CloseForm(FormType.ReplayForm);

    // ---- frame ----

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var clip = param?.clip;
        if (clip == null) return;
        // Keys are read before the time advances, so a step or pause takes effect in this frame.
        if (Input.GetKeyDown(Key.Space)) TogglePlay();
        if (Input.GetKeyDown(Key.Left)) Step(-1);
        if (Input.GetKeyDown(Key.Right)) Step(1);
        if (Input.GetKeyDown(Key.Alpha1)) SetSpeed(0);
        if (Input.GetKeyDown(Key.Alpha2)) SetSpeed(1);
        if (Input.GetKeyDown(Key.Alpha3)) SetSpeed(2);
        if (Input.GetKeyDown(Key.Alpha4)) SetSpeed(3);
        if (Input.GetKeyDown(Key.C)) ToggleCamera();
        if (Input.ScrollDelta != 0) Zoom(Input.ScrollDelta);
        if (!playing) return;
        // Uses real time because the time scale is 0. A frame of 0.02 s at 0.25x moves the clip by
        // 0.005 s.
        double next = time + realElapseSeconds * Speed;
        if (next >= clip.EndTime)
        {
            next = clip.EndTime;
            // Playback stops on the last sample instead of looping; TogglePlay then starts over
            // from the beginning.
            playing = false;
            WriteButtons();
        }
        Seek(next);
    }

    // ---- helpers ----

    private void PlaceCamera(ReplayClip clip, int a, int b, float w)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (!orbit)
        {
            clip.CameraAt(a, b, w, out var pos, out var rot, out var fov);
            cam.Transform.SetPositionAndRotation(pos, rot);
            // A recorded field of view of 0 or less is ignored and the camera keeps its current
            // one.
            if (fov > 0) cam.FieldOfView = fov;
            return;
        }
        // Param is not null here: Seek, the only caller, has checked it. Without a live focus the
        // camera circles the world origin.
        var focus = param!.focus ?? (param.targets.Count > 0 ? param.targets[0] : null);
        var centre = focus != null && !focus.IsDestroyed ? focus.Position : Vector3.Zero;
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * Mathf.Deg2Rad, pitch * Mathf.Deg2Rad, 0));
        // Backing away along the view direction puts the eye above the centre for a positive
        // pitch: yaw 0, pitch 20 and distance 12 give an offset of about (0, 4.1, -11.3).
        var eye = centre - dir * distance;
        cam.Transform.SetPositionAndRotation(eye, MathX.LookRotation(centre - eye, Vector3.UnitY));
    }

    private void HideRunForms()
    {
        for (int i = 0; i < HiddenForms.Length; i++)
        {
            var form = UIUtility.GetForm<UIFormLogic>(HiddenForms[i]);
            // A form without a CanvasGroup is given one, which stays on it afterwards. The forms
            // are made transparent, not closed, so they keep their state.
            var group = form == null ? null : form.GetComponent<CanvasGroup>() ?? form.GameObject.AddComponent<CanvasGroup>();
            hiddenGroups[i] = group;
            if (group == null) continue;
            hiddenAlphas[i] = group.Alpha;
            group.Alpha = 0f;
        }
    }

    private void ShowRunForms()
    {
        for (int i = 0; i < HiddenForms.Length; i++)
        {
            // A form may have been destroyed during the replay, so its group is checked before the
            // alpha is written back.
            if (hiddenGroups[i].IsAlive()) hiddenGroups[i]!.Alpha = hiddenAlphas[i];
            hiddenGroups[i] = null;
        }
    }

    private void CaptureLive(OpenParameter p)
    {
        int n = p.targets.Count;
        // The two arrays are always replaced together, so checking one length is enough.
        if (livePositions.Length < n)
        {
            livePositions = new Vector3[n];
            liveRotations = new Quaternion[n];
        }
        for (int i = 0; i < n; i++)
        {
            var t = p.targets[i];
            if (t == null || t.IsDestroyed) continue;
            // Local values come back bit for bit; a world pose would pass through the parent's inverse.
            livePositions[i] = t.LocalPosition;
            liveRotations[i] = t.LocalRotation;
        }
    }

    private void RestoreLive(OpenParameter p)
    {
        for (int i = 0; i < p.targets.Count; i++)
        {
            var t = p.targets[i];
            if (t == null || t.IsDestroyed) continue;
            t.LocalPosition = livePositions[i];
            t.LocalRotation = liveRotations[i];
        }
        if (GameHost.Current != null) GameHost.Current.Physics.BodiesHeld = false;
    }

    private void PlaceMarkers(ReplayClip clip)
    {
        int used = 0;
        double duration = clip.Duration;
        for (int i = 0; i < clip.EventCount && used < markerImages.Count; i++)
        {
            var e = clip.GetEvent(i);
            // Coin gains get no marker. Events outside the clip's kept time are dropped too, since
            // their fraction would fall off the timeline.
            if (e.Kind == ReplayEventKind.CoinGain || e.Time < clip.StartTime || e.Time > clip.EndTime) continue;
            var img = markerImages[used++];
            img.GameObject.SetActive(true);
            img.Color = MarkerColor(e.Kind);
            var rt = (RectTransform)img.Transform;
            float f = duration > 0 ? (float)((e.Time - clip.StartTime) / duration) : 0f;
            // Anchoring at the fraction with no offset ties the marker to the line's width: an
            // event at 15 in a clip from 10 to 30 sits at 0.25.
            rt.AnchorMin = rt.AnchorMax = new Vector2(f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
        }
        // Hides pool entries that an earlier opening with more events may have left visible.
        for (int i = used; i < markerImages.Count; i++) markerImages[i].GameObject.SetActive(false);
    }

    /// <summary>
    /// The stunts take the default gold; coin gains would too, but PlaceMarkers skips them.
    /// </summary>
    public static Color MarkerColor(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Crash => Color.FromHex("#FF4D4D"),
        ReplayEventKind.PartDropped => Color.FromHex("#FF9A3C"),
        ReplayEventKind.Fire => Color.FromHex("#E040FB"),
        ReplayEventKind.Explosion => Color.FromHex("#8B0000"),
        ReplayEventKind.Sheep => Color.White,
        _ => Gold,
    };

    private void WriteTimeline(ReplayClip clip)
    {
        // A clip of a single moment has no length to divide by, so it shows as 0.
        float f = clip.Duration > 0 ? (float)((time - clip.StartTime) / clip.Duration) : 0f;
        if (timelineFill != null) timelineFill.FillAmount = f;
        if (playhead != null)
        {
            playhead.AnchorMin = playhead.AnchorMax = new Vector2(f, 0.5f);
            playhead.AnchoredPosition = Vector2.Zero;
        }
        int tenths = (int)Math.Round((time - clip.StartTime) * 10);
        // Seek runs on every playing frame; returning here avoids rebuilding the text while its
        // digits stay the same.
        if (tenths == shownTenths || timeText == null) return;
        shownTenths = tenths;
        // Large enough for any pair of non-negative int values: each takes at most 11 characters,
        // and the separator and unit add 5, which makes 27.
        Span<char> buf = stackalloc char[32];
        int n = 0;
        Tenths(buf, ref n, tenths);
        " / ".AsSpan().CopyTo(buf[n..]);
        n += 3;
        Tenths(buf, ref n, (int)Math.Round(clip.Duration * 10));
        " s".AsSpan().CopyTo(buf[n..]);
        n += 2;
        timeText.SetText(buf[..n]);
    }

    /// <summary>
    /// Appends tenths as seconds with one decimal and moves n past them: 123 gives 12.3 and 5 gives
    /// 0.5. The value must not be negative, or the last character would not be a digit; Seek's
    /// clamp sees to that for the current time.
    /// </summary>
    private static void Tenths(Span<char> buf, ref int n, int tenths)
    {
        (tenths / 10).TryFormat(buf[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        buf[n++] = '.';
        buf[n++] = (char)('0' + tenths % 10);
    }

    /// <summary>
    /// The play button names what a press will do, while the camera button names the view now in
    /// use.
    /// </summary>
    private void WriteButtons()
    {
        if (playButtonText != null) playButtonText.Value = playing ? "PAUSE" : "PLAY";
        if (cameraButtonText != null) cameraButtonText.Value = orbit ? "ORBIT" : "SHOTS";
    }
}

/// <summary>A pointer area that reports presses and drags in its own rectangle as a fraction of its width, or as pixel movement.</summary>
public sealed class ReplayPointerArea : UIBehaviour, IPointerDownHandler, IDragHandler
{
    /// <summary>
    /// Called on press and on drag. The value is not clamped, so a drag past the edge gives less
    /// than 0 or more than 1; SeekFraction does the clamping.
    /// </summary>
    [NonSerialized] public Action<float>? onFraction;
    [NonSerialized] public Action<Vector2>? onDragPixels;

    public void OnPointerDown(PointerEventData eventData) => Report(eventData.position);

    public void OnDrag(PointerEventData eventData)
    {
        Report(eventData.position);
        onDragPixels?.Invoke(eventData.delta);
    }

    /// <summary>
    /// Maps the point from screen to canvas to this rectangle. With XMin -480 and a width of 960, a
    /// local x of 0 reports 0.5. Without a listener, a RectTransform or a parent canvas, nothing is
    /// reported.
    /// </summary>
    private void Report(Vector2 screen)
    {
        if (onFraction == null || Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var w = canvas.ScreenToWorldPoint(screen);
        var local = rt.WorldToLocal(new Vector2(w.X, w.Y));
        var r = rt.LocalRect;
        onFraction(r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f);
    }
}
