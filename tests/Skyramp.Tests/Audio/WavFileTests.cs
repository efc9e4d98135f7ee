/*
 * Checks the WAV encoder and reader against each other, and the errors raised for unusable files.
 * Encode16 builds each file in memory; the tests read it back as it is, or cut and patch its bytes
 * first. The patches rely on the encoder's 44-byte header: the format chunk ends at byte 36, the
 * data chunk's own header at 44, and the samples follow.
 */
using System.Buffers.Binary;
using Skyramp.Engine;

namespace Skyramp.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void Encode16ThenRead_RoundTripsLengthAndSamples()
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var file = WavFile.Encode16(samples, 2, 22050);
        var info = WavFile.ReadInfo(file, "x.wav");
        // Six samples over two channels make three frames. The sample 2 is out of range and comes
        // back as 1, hence the clamp in the comparison below.
        Assert.Equal((2, 22050, 16, 3), (info.Channels, info.SampleRate, info.BitsPerSample, info.Frames));
        var back = WavFile.ReadSamples(file, "x.wav");
        Assert.Equal(samples.Length, back.Length);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back[i], 0.001f);
        Assert.Equal(3 / 22050f, AudioClip.FromWav("x.wav", file).Length, 1e-6f);
    }

    [Fact]
    public void ChunksBeforeData_AreSkipped()
    {
        var plain = WavFile.Encode16(new float[100], 1, 44100);
        // Insert an odd-sized "LIST" chunk (padded to even) between "fmt " and "data".
        var extra = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(extra);
        // The size says 3 although 4 bytes follow, since padding is not counted. A reader that
        // moved on by the bare size would look for "data" one byte early.
        BinaryPrimitives.WriteInt32LittleEndian(extra.AsSpan(4), 3);
        var file = plain[..36].Concat(extra).Concat(plain[36..]).ToArray();
        Assert.Equal(100, WavFile.ReadInfo(file, "list.wav").Frames);
    }

    /// <summary>
    /// The undamaged file holds 100 mono 16-bit samples, 200 bytes; cut at 60, it keeps 60 - 44 =
    /// 16. Bytes 20 and 22 are the low bytes of the format code and the channel count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not a RIFF/WAVE file" },
        { "not wave", f => { var c = (byte[])f.Clone(); c[8] = (byte)'X'; return c; }, "not a RIFF/WAVE file" },
        { "truncated data", f => f[..60], "data chunk says 200 bytes but the file holds 16" },
        { "no data chunk", f => f[..36], "no data chunk" },
        { "compressed", f => { var c = (byte[])f.Clone(); c[20] = 2; return c; }, "sample format 2 is not PCM or float" },
        { "zero channels", f => { var c = (byte[])f.Clone(); c[22] = 0; return c; }, "0 channels" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFile_IsRefusedWithItsNameAndTheFault(string what, Func<byte[], byte[]> damage, string fault)
    {
        _ = what;
        var file = damage(WavFile.Encode16(new float[100], 1, 44100));
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("Sound/Bad.wav", file));
        Assert.Equal($"Sound/Bad.wav: {fault}", e.Message);
    }

    [Fact]
    public void FileWithoutSamples_IsRefused()
    {
        // The header is well formed here and only the data is empty, so this refusal does not
        // depend on damage.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("Sound/Empty.wav", WavFile.Encode16(Array.Empty<float>(), 1, 44100)));
        Assert.Contains("Sound/Empty.wav", e.Message);
    }
}
