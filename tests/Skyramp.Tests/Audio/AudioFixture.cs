using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Audio;

/// <summary>
/// A headless host with just the framework, the system registry, the sound and vibration systems and the
/// real sound set: the sound layer on its own, without the rest of start-up.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture(bool loadSoundSet = true)
    {
        Test = new TestHost();
        GameFramework.Initialize();
        var root = new GameObject("Audio Test Entry");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        SoundUtility.SoundResourceSet = null;
        if (loadSoundSet)
        {
            var load = SoundUtility.InitialLoadAsync();
            Test.RunUntil(() => load.IsCompleted, 60, "sound set load");
            Assert.True(load.IsCompletedSuccessfully);
            Assert.NotNull(SoundUtility.SoundResourceSet);
        }
        Sound = new SoundSystem();
        Vibration = new VibrationSystem();
        SystemEntry.AddSystem(Sound);
        SystemEntry.AddSystem(Vibration);
        Step();
    }

    public TestHost Test { get; }
    public SoundSystem Sound { get; }
    public VibrationSystem Vibration { get; }

    public void Step(int frames = 1) => Test.Step(frames);
    public void StepSeconds(float seconds) => Test.StepSeconds(seconds);

    /// <summary>Fires the status event as the save data does, and lets the event pool deliver it.</summary>
    public void SetSoundSwitch(bool enabled)
    {
        GameFramework.Event.Fire(null, OnSoundStatusChangedEventArgs.Create(enabled));
        Step();
    }

    public void SetVibrationSwitch(bool enabled)
    {
        GameFramework.Event.Fire(null, OnVibrateStatusChangedEventArgs.Create(enabled));
        Step();
    }

    /// <summary>A property with a clip of exactly <paramref name="seconds"/> of a quiet tone.</summary>
    public static SoundProperty Property(int id, float seconds, bool canDuplicate = false, bool isLoop = false, float volume = 1f, float fadeIn = 0f, float fadeOut = 0f)
    {
        var samples = new float[(int)Math.Round(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        return new SoundProperty
        {
            index = id,
            clipPath = $"test/{id}.wav",
            clip = AudioClip.FromWav($"test/{id}.wav", WavFile.Encode16(samples, 1, 44100)),
            canDuplicate = canDuplicate,
            isLoop = isLoop,
            volume = volume,
            fadeInTime = fadeIn,
            fadeOutTime = fadeOut,
        };
    }

    public void Dispose()
    {
        SoundUtility.SoundResourceSet = null;
        Test.Dispose();
    }
}
