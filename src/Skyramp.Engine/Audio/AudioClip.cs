using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// Sound data decoded from a WAV file. Its length comes from the file's header, so it is known without an
/// audio device; the device copy of the samples is made the first time a source plays it on a real device.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] file;
    private Sound sound;
    private bool soundLoaded;
    private unsafe byte* streamCopy;

    private AudioClip(string name, byte[] file, WavInfo info)
    {
        Name = name;
        this.file = file;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Samples = info.Frames;
        Length = (float)info.Length;
    }

    /// <summary>The asset path or name it was made from.</summary>
    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Seconds of sound at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Decodes a WAV file; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> and the fault.</summary>
    public static AudioClip FromWav(string name, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var info = WavFile.ReadInfo(file, name);
        if (info.Frames == 0) throw new InvalidDataException($"{name}: holds no samples");
        return new AudioClip(name, file, info);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    /// <summary>The device sound of this clip (shared by the sources' aliases); false without a device.</summary>
    internal bool TryGetSound(out Sound result)
    {
        if (!soundLoaded && AudioDevice.IsReady)
        {
            var wave = RL.LoadWaveFromMemory(".wav", file);
            if (RL.IsWaveValid(wave))
            {
                sound = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
                soundLoaded = RL.IsSoundValid(sound);
            }
            if (!soundLoaded) Log.Warning($"audio: could not load {Name} into the device");
            else AudioDevice.Track(this);
        }
        result = sound;
        return soundLoaded;
    }

    /// <summary>
    /// A new looping stream of this clip. raylib streams from the memory it is given without copying it, so
    /// the clip keeps one native copy of the file until the device closes.
    /// </summary>
    internal unsafe bool TryOpenStream(out Music music)
    {
        music = default;
        if (!AudioDevice.IsReady) return false;
        if (streamCopy == null)
        {
            streamCopy = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.AsSpan().CopyTo(new Span<byte>(streamCopy, file.Length));
            AudioDevice.Track(this);
        }
        fixed (byte* type = ".wav\0"u8)
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, streamCopy, file.Length);
        if (!RL.IsMusicValid(music))
        {
            Log.Warning($"audio: could not open {Name} as a stream");
            return false;
        }
        music.Looping = true;
        return true;
    }

    /// <summary>Frees the device data; called when the device closes, after every source let go of it.</summary>
    internal unsafe void ReleaseDeviceData()
    {
        if (soundLoaded) RL.UnloadSound(sound);
        soundLoaded = false;
        sound = default;
        if (streamCopy != null) NativeMemory.Free(streamCopy);
        streamCopy = null;
    }
}
