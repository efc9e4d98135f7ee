/*
 * Checks the replay file format by encoding a small clip, decoding it again and damaging its bytes
 * in known places. Encoded supplies the same valid bytes to the round trip and to the fault cases.
 * The fault cases write at fixed offsets, so they depend on the file's layout: a header with the
 * object names, the samples, the events, and a SHA-256 checksum over all of that in the last 32
 * bytes.
 */
using System.Numerics;
using System.Security.Cryptography;
using Skyramp.Game;

namespace Skyramp.Tests.Repro;

public class ReplayFileTests
{
    /// <summary>
    /// Plain ASCII names, which SecondSampleTime relies on when it counts one byte per character.
    /// </summary>
    private static readonly string[] Paths = ["car:", "car:Body/Door#1", "scene:Map10/Crates/Crate#12"];

    /// <summary>
    /// Positions grow linearly with the sample number, so an interpolated pose can be worked out by
    /// hand. Each call returns a new array, which the fault cases may change in place.
    /// </summary>
    private static byte[] Encoded()
    {
        var clip = new ReplayClip(Paths.Length);
        for (int s = 0; s < 40; s++)
        {
            int slot = clip.BeginSample(s * 0.02);
            for (int o = 0; o < Paths.Length; o++)
                clip.SetPose(slot, o, new Vector3(s, o, -s), Quaternion.CreateFromYawPitchRoll(s * 0.1f, o, 0));
            clip.SetCamera(slot, new Vector3(1, 2, s), Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.05f), 55);
        }
        clip.AddEvent(new ReplayEvent(0.3f, ReplayEventKind.FrontFlip, 0, new Vector3(1, 2, 3)));
        clip.AddEvent(new ReplayEvent(0.5f, ReplayEventKind.CoinGain, 163, new Vector3(4, 5, 6)));
        return ReplayFile.Encode(10, 3, Paths, clip);
    }

    [Fact]
    public void RoundTrip_ThroughAFile_KeepsEveryPoseEventAndName()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-replay-");
        try
        {
            var bytes = Encoded();
            // The folder "sub" does not exist yet, so Save has to create it.
            var path = Path.Combine(dir.FullName, "sub", "run.replay");
            var first = ReplayFile.Decode(bytes, "original");
            ReplayFile.Save(path, first.Map, first.Car, first.Paths, first.Clip);
            // Decoding and encoding again must give the same bytes, which covers values that are
            // not compared one by one below.
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind

            var back = ReplayFile.Load(path);
            Assert.Equal((10, 3), (back.Map, back.Car));
            Assert.Equal(Paths, back.Paths);
            Assert.Equal(40, back.Clip.SampleCount);
            // 0.31 s is sample 15.5 at 0.02 s apart, halfway between 15 and 16. Object 2 is
            // therefore at (15.5, 2, -15.5).
            back.Clip.Locate(0.31, out int a, out int b, out float w);
            back.Clip.PoseAt(a, b, w, 2, out var pos, out _);
            Assert.Equal(new Vector3(15.5f, 2, -15.5f), pos);
            Assert.Equal(2, back.Clip.EventCount);
            Assert.Equal(new ReplayEvent(0.5f, ReplayEventKind.CoinGain, 163, new Vector3(4, 5, 6)), back.Clip.GetEvent(1));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>Rewrites the checksum so that only the named fault is left.</summary>
    private static byte[] Resealed(byte[] b)
    {
        // The checksum covers everything before its own 32 bytes. It is written back into the same
        // array.
        var body = b.AsSpan(0, b.Length - 32);
        SHA256.HashData(body).CopyTo(b.AsSpan(b.Length - 32));
        return b;
    }

    /// <summary>
    /// Offset 14 holds the version and 24 the object count. The last event's kind byte is 17 bytes
    /// before the checksum, ahead of a 4-byte value and a 12-byte position. Rows that call Resealed
    /// pass the checksum and reach the later checks; the version row does without, as the version
    /// is judged before the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Faults => new()
    {
        { "empty", _ => [], "is not a Skyramp replay" },
        { "a PNG", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3, 4], "is not a Skyramp replay" },
        { "a later version", b => { b[14] = 2; return b; }, "replay version 2; this build reads version 1" },
        { "cut short", b => b[..(b.Length / 2)], "damaged (checksum mismatch)" },
        { "one byte flipped", b => { b[200] ^= 0x40; return b; }, "damaged (checksum mismatch)" },
        { "object count negative", b => { BitConverter.GetBytes(-1).CopyTo(b, 24); return Resealed(b); }, "damaged (-1 objects" },
        { "an unknown event kind", b => { b[b.Length - 32 - 17] = 99; return Resealed(b); }, "unknown kind 99" },
        { "sample times going back", b => { BitConverter.GetBytes(-1.0).CopyTo(b, SecondSampleTime()); return Resealed(b); }, "goes back in time" },
    };

    private static int SecondSampleTime()
    {
        // Each name takes one length byte plus its characters, 49 bytes for the three, which makes
        // the header 81 bytes.
        int header = 14 + 2 + 4 + 4 + 4 + Paths.Sum(p => 1 + p.Length) + 4;
        // Time, camera position, camera rotation and field of view take 32 bytes, and each
        // object's position and packed rotation 20. A sample is thus 92 bytes and the second one
        // starts at 173; the -1 written there is earlier than the first sample's 0.
        int sample = 8 + 12 + 8 + 4 + Paths.Length * 20;
        return header + sample;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void DamagedOrForeignFile_IsRefusedWithItsNameAndFault(string what, Func<byte[], byte[]> damage, string message)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(damage(Encoded()), "run.replay"));
        Assert.StartsWith("run.replay", e.Message);
        // Contains is wrapped in Assert.True so that a failure names the row and shows the whole
        // message.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void MissingFile_IsRefusedWithItsPath()
    {
        // Assert.Throws wants exactly this type, so the file system's own exception must not come
        // through unwrapped.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load("/nonexistent/run.replay"));
        Assert.Contains("/nonexistent/run.replay", e.Message);
    }
}
