/*
 * Holds the sound set and clips in the test output's Assets/Game folder to fixed rules, then
 * checks how loading copes with bad files. The clip and id tests parse bytes directly through
 * LoadSet and need no host. The content tool test writes a fresh copy to a temporary folder and
 * compares it with the assets. The damage test starts a TestHost and loads through SoundUtility,
 * whose SoundResourceSet is static, so it is set back to null at the end.
 */
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Audio;

/// <summary>The shipped clips and sound set: complete, decodable, clean at the edges and below full scale.</summary>
public class SoundContentTests
{
    private static string GameAssets => Path.Combine(AppContext.BaseDirectory, "Assets", "Game");

    private static SoundResourceSet LoadSet() =>
        SoundResourceSet.Parse(File.ReadAllBytes(Path.Combine(GameAssets, SoundUtility.SoundSetPath)), SoundUtility.SoundSetPath);

    /// <summary>Every sound id the game plays, with the length range its use calls for and whether it loops.</summary>
    public static TheoryData<int, float, float, bool> Sounds => new()
    {
        { 0, 0.3f, 1.2f, false }, { 1, 0.03f, 0.15f, false }, { 2, 0.5f, 2f, true }, { 3, 0.2f, 1f, true },
        { 4, 0.2f, 0.6f, false }, { 5, 0.2f, 0.6f, false }, { 6, 0.1f, 0.5f, false }, { 7, 0.6f, 2f, false },
        { 8, 1f, 3f, false }, { 9, 0.2f, 1f, false }, { 10, 0.2f, 1f, false }, { 11, 0.2f, 1f, false },
        { 12, 0.2f, 1f, false }, { 13, 0.2f, 1f, false }, { 14, 0.5f, 2f, true }, { 16, 0.5f, 2f, true },
        { 18, 0.5f, 2f, false }, { 19, 0.4f, 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EveryClip_DecodesWithTheExpectedLength_PeaksBelowFullScale_AndDoesNotClick(int id, float minLength, float maxLength, bool loop)
    {
        var p = LoadSet().GetAudio(id);
        Assert.NotNull(p);
        Assert.Equal(loop, p!.isLoop);
        var bytes = File.ReadAllBytes(Path.Combine(GameAssets, p.clipPath));
        var clip = AudioClip.FromWav(p.clipPath, bytes);
        Assert.InRange(clip.Length, minLength, maxLength);
        var s = WavFile.ReadSamples(bytes, p.clipPath);

        double peak = s.Max(v => Math.Abs(v));
        // Decibels relative to a full scale of 1.0: -12 is a peak near 0.25 and -0.9 a peak near
        // 0.90. A silent clip gives minus infinity and fails as well.
        Assert.InRange(20 * Math.Log10(peak), -12, -0.9); // audible, with headroom; never clipped
        Assert.InRange(p.volume, 0.3f, 1f);

        // The largest step between neighbouring samples, inside the clip and at its edges.
        float inner = 0;
        for (int i = 1; i < s.Length; i++) inner = Math.Max(inner, Math.Abs(s[i] - s[i - 1]));
        if (loop)
        {
            // A loop plays its first sample right after its last, so the seam is one more
            // neighbouring step; it may equal the largest inner step but not exceed it.
            Assert.True(Math.Abs(s[0] - s[^1]) <= inner, $"the loop seam of sound {id} jumps more than any step inside it");
        }
        else
        {
            // A one-shot has silence on both sides, so an edge sample away from zero would be
            // heard as a click.
            Assert.True(Math.Abs(s[0]) < 0.005 && Math.Abs(s[^1]) < 0.005, $"sound {id} does not start and end at silence");
        }
    }

    [Fact]
    public void TheSoundSet_HoldsExactlyTheGamesIds_AndDuplicatesAreRefused()
    {
        var ids = LoadSet().soundProperties.Select(p => p.index).ToArray();
        // The comparison is ordered, so the parsed list must come out in ascending index order
        // too. Ids 15, 17 and 20 to 30 are absent, and 31 has no row in Sounds.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 16, 18, 19, 31 }, ids);

        var twice = """{"soundProperties":[{"index":3,"clip":"a.wav"},{"index":3,"clip":"b.wav"}]}"""u8.ToArray();
        Assert.Equal("Setting/SoundSet.asset: two sound properties have the index 3",
            Assert.Throws<InvalidDataException>(() => SoundResourceSet.Parse(twice, "Setting/SoundSet.asset")).Message);
        // This JSON stops in the middle of an entry. Only the start of the message is compared;
        // its tail is left open.
        var broken = "{\"soundProperties\":[{\"index\":"u8.ToArray();
        Assert.StartsWith("Setting/SoundSet.asset: malformed sound set",
            Assert.Throws<InvalidDataException>(() => SoundResourceSet.Parse(broken, "Setting/SoundSet.asset")).Message);
    }

    [Fact]
    public void TheContentTool_WritesTheCommittedFilesByteForByte()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-sound-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            new SoundContent().Write(dir);
            // The walk goes over the freshly written files, so each needs a committed file at the
            // same relative path; a missing one fails in ReadAllBytes.
            foreach (var file in Directory.GetFiles(Path.Combine(dir, "Sound")).Append(Path.Combine(dir, SoundUtility.SoundSetPath)))
            {
                var relative = Path.GetRelativePath(dir, file);
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(GameAssets, relative))),
                    $"{relative} differs from what the content tool writes now; run the content tool and commit its output");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void DamagedSoundSetOrClip_IsLoggedWithItsPath_AndTheGameGoesOnSilently()
    {
        using var t = new TestHost(configure: o => o.ContentRoot = Path.Combine(Path.GetTempPath(), "skyramp-sound-bad-" + Guid.NewGuid().ToString("N")));
        var root = Path.Combine(Application.ContentRoot, "Assets", "Game");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Setting"));
            Directory.CreateDirectory(Path.Combine(root, "Sound"));
            File.WriteAllText(Path.Combine(root, SoundUtility.SoundSetPath), """{"soundProperties":[{"index":0,"clip":"Sound/Bad.wav"},{"index":1,"clip":"Sound/Missing.wav"}]}""");
            // These eight bytes begin with the RIFF tag but end before a WAVE tag could follow.
            File.WriteAllBytes(Path.Combine(root, "Sound", "Bad.wav"), "RIFF...."u8.ToArray());
            var load = SoundUtility.InitialLoadAsync();
            t.RunUntil(() => load.IsCompleted, 60);
            Assert.True(load.IsCompletedSuccessfully);
            // A bad clip costs only itself: the load still succeeds and the entry stays in the set
            // with a null clip.
            Assert.Null(SoundUtility.SoundResourceSet!.GetAudio(0)!.clip);
            var errors = Log.Recent().Where(l => l.Contains("sound clip")).ToArray();
            Assert.Contains(errors, l => l.Contains("Assets/Game/Sound/Bad.wav") && l.Contains("not a RIFF/WAVE file"));
            Assert.Contains(errors, l => l.Contains("Assets/Game/Sound/Missing.wav"));

            File.WriteAllText(Path.Combine(root, SoundUtility.SoundSetPath), "{ not json");
            // Without this the set from the first load could still be there, and the null check
            // below would prove nothing about the second load.
            SoundUtility.SoundResourceSet = null;
            load = SoundUtility.InitialLoadAsync();
            t.RunUntil(() => load.IsCompleted, 60);
            Assert.Null(SoundUtility.SoundResourceSet);
            Assert.Contains(Log.Recent(), l => l.Contains("sound set Setting/SoundSet.asset not loaded") && l.Contains("malformed"));
        }
        finally
        {
            SoundUtility.SoundResourceSet = null;
            Directory.Delete(Application.ContentRoot, true);
        }
    }
}
