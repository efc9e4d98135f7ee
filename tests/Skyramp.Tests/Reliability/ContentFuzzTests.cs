/*
 * Damages one content file at a time in a temporary copy, boots the game on a map that uses it and
 * sorts the result into played on, clear error or idle. The test loop draws a map, a file and a
 * kind of damage from one seeded generator, hands the copy to RunCase and puts the file back
 * before the next case. RunCase returns null or a fault, and throws IdleException when a stage
 * uses up its frames. ContentCopy owns the folder and decides which files a map can draw. Idle
 * cases are collected and fail the test together at the end.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Skyramp.Engine;
using Skyramp.Game;
using Xunit.Abstractions;

namespace Skyramp.Tests.Reliability;

/// <summary>
/// Seeded damage to one content file per case (cut short, emptied, bytes flipped, numbers made NaN or huge,
/// garbage), then the real start-up headless on a map that uses the file: every case must reach the ready
/// run or end in the error state naming a file; nothing may hang, idle or crash.
/// SKYRAMP_FUZZ_SEED and SKYRAMP_FUZZ_CASES run other or deeper searches.
/// </summary>
public partial class ContentFuzzTests(ITestOutputHelper output)
{
    private const int DefaultSeed = 20270103;
    private const int DefaultCases = 160;

    // Start-up and the first map load take about 400 frames; a case that has neither reached the ready
    // run nor the error state by then is idling.
    private const int FramesToReady = 1500;

    // Every so many cases the built-in player then drives, launches, crashes and collects the evaluation,
    // so damage that only shows in flight (in the physics step, in a crash) or after it is reached too.
    private const int DefaultPlayEvery = 8;
    /// <summary>
    /// Allows 3,600 frames for each of two waits, first for the evaluation and then for the next
    /// loading, so a played case may take up to 1,500 + 3,600 + 3,600 = 8,700 frames.
    /// </summary>
    private const int FramesToEvaluation = 60 * 60;

    [Fact]
    public void DamagedContentFile_EitherPlaysOnOrEndsInTheErrorStateNamingAFile()
    {
        int seed = EnvInt("SKYRAMP_FUZZ_SEED", DefaultSeed);
        int cases = EnvInt("SKYRAMP_FUZZ_CASES", DefaultCases);
        int playEvery = EnvInt("SKYRAMP_FUZZ_PLAY_EVERY", DefaultPlayEvery);
        using var content = ContentCopy.Copy();
        // This one generator feeds the map, the file and the damage in that order. A case
        // therefore depends on the draws of all cases before it, and adding or reordering a draw
        // changes what a given seed and case number mean.
        var random = new Random(seed);
        var idle = new List<string>();
        int playedOn = 0, errors = 0, namedDamagedFile = 0;
        var perKind = new SortedDictionary<string, int>(StringComparer.Ordinal);

        for (int n = 0; n < cases; n++)
        {
            // The upper bound is exclusive, so this gives maps 1 to 10, the same range ContentCopy
            // fills perMap for.
            int map = random.Next(1, 11);
            var file = content.PickFile(random, map);
            var original = File.ReadAllBytes(content.Full(file));
            var (how, damaged) = Damage(random, file, original);
            File.WriteAllBytes(content.Full(file), damaged);
            var label = $"case {n}: map {map}, {file} {how}";
            try
            {
                // With the default of 8, cases 0, 8, 16 and so on are played, which makes 20 of
                // 160.
                var outcome = RunCase(content.Root, map, play: n % playEvery == 0);
                perKind[Path.GetExtension(file)] = perKind.GetValueOrDefault(Path.GetExtension(file)) + 1;
                switch (outcome)
                {
                    case null: playedOn++; break;
                    case { File.Length: > 0 } f:
                        errors++;
                        // Compared both ways because a fault may name a shorter path than the
                        // asset path, such as Table/Level.bytes for Assets/Game/Table/Level.bytes,
                        // or a longer one that ends with it.
                        if (f.File.EndsWith(file, StringComparison.Ordinal) || file.EndsWith(f.File, StringComparison.Ordinal)) namedDamagedFile++;
                        break;
                    default: idle.Add(label + ": error state without a file"); break;
                }
            }
            catch (IdleException e)
            {
                idle.Add(label + ": " + e.Message);
            }
            finally
            {
                // The copy is shared by all cases, so the undamaged bytes go back even after an
                // exception; otherwise later cases would run on several damaged files.
                File.WriteAllBytes(content.Full(file), original);
            }
        }

        output.WriteLine($"seed {seed}, {cases} cases: {playedOn} played on, {errors} clear errors ({namedDamagedFile} naming the damaged file), {idle.Count} idle");
        output.WriteLine("files damaged by kind: " + string.Join(", ", perKind.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.True(idle.Count == 0, string.Join("\n", idle));
        // Guards against a search that proves nothing, for example when damage never reaches the
        // loader. It needs at least one case of each outcome, so a run of a single case cannot
        // pass.
        Assert.True(playedOn > 0 && errors > 0, "the damage should both pass and fail some cases");
    }

    private sealed class IdleException(string message) : Exception(message);

    /// <summary>The fault the case ended with, or null when it reached the ready run.</summary>
    private static Fault? RunCase(string contentRoot, int map, bool play)
    {
        using var t = new TestHost(configure: o =>
        {
            o.ContentRoot = contentRoot;
            o.Dev = true;
        });
        // The save selects the map, so it must exist before the start scene is created, and it can
        // only be written once the host has its data folder. The doubled braces come out as single
        // ones: map 3 gives {"currentMapLevel": 3, "unlockedMaxMapLevel": 3}.
        File.WriteAllText(Path.Combine(t.DataDir, GameDataSystem.SaveFileName),
            string.Format(CultureInfo.InvariantCulture, "{{\"currentMapLevel\": {0}, \"unlockedMaxMapLevel\": {0}}}", map));
        if (FatalError.Current == null) GameBoot.CreateStartScene();
        // False means the error state was entered. True means either that the condition was met or
        // that the frames ran out, so the status is read again below to tell the two apart.
        bool ok = t.Host.RunGuarded(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, FramesToReady, () => t.Host.Options.HeadlessFrameTime);
        if (!ok) return FatalError.Current;
        if (CommonUtility.CurrentGameStatus() != GameStatus.Ready)
        {
            var last = Log.Recent().LastOrDefault(l => l.Contains("ERROR", StringComparison.Ordinal)) ?? "no error logged";
            throw new IdleException($"neither ready nor in the error state after {FramesToReady} frames ({last})");
        }
        if (!play) return null;
        AutoPlayer.Create();
        if (!t.Host.RunGuarded(() => CommonUtility.CurrentGameStatus() == GameStatus.Evaluating, FramesToEvaluation, () => t.Host.Options.HeadlessFrameTime))
            return FatalError.Current;
        if (CommonUtility.CurrentGameStatus() != GameStatus.Evaluating)
            throw new IdleException($"the built-in player's run did not reach the evaluation in {FramesToEvaluation} frames (status {CommonUtility.CurrentGameStatus()})");
        // The built-in player collects the coins and the next run starts loading: the run ends whole.
        if (!t.Host.RunGuarded(() => CommonUtility.CurrentGameStatus() == GameStatus.Loading, FramesToEvaluation, () => t.Host.Options.HeadlessFrameTime))
            return FatalError.Current;
        if (CommonUtility.CurrentGameStatus() != GameStatus.Loading)
            throw new IdleException($"the evaluation did not end in {FramesToEvaluation} frames");
        return null;
    }

    /// <summary>
    /// Spliced in as raw text, so they break a value's syntax, type or range: 2147483648 is one
    /// above the largest int, and -1e39 and 1e300 lie outside the range of a float.
    /// </summary>
    private static readonly string[] Numbers = { "NaN", "\"NaN\"", "1e30", "-1e39", "1e300", "2147483648", "-1", "\"x\"", "null", "[]" };

    private static (string how, byte[] bytes) Damage(Random random, string file, byte[] original)
    {
        // Works on a clone because the caller writes the original array back afterwards.
        var bytes = (byte[])original.Clone();
        bool text = file.EndsWith(".scene", StringComparison.Ordinal) || file.EndsWith(".prefab", StringComparison.Ordinal) ||
                    file.EndsWith(".asset", StringComparison.Ordinal) || file.EndsWith(".mat", StringComparison.Ordinal) || file.EndsWith(".sprite", StringComparison.Ordinal);
        switch (random.Next(6))
        {
            case 0:
                // The cut is below the length, so a file that has bytes loses at least one.
                int cut = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                return ($"cut to {cut} bytes", bytes[..cut]);
            case 1:
                return ("emptied", Array.Empty<byte>());
            case 2:
                int flips = random.Next(1, 9);
                // The mask is 1 to 255 and never zero, so each flip changes its byte.
                for (int i = 0; i < flips && bytes.Length > 0; i++) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                return ($"{flips} bytes flipped", bytes);
            // Only text files stop here; for binary files a 3 falls to the float overwrite below,
            // which they thus get for two of the six draws.
            case 3 when text:
                var s = Encoding.UTF8.GetString(bytes);
                var numbers = NumberToken().Matches(s);
                if (numbers.Count == 0) goto default;
                var m = numbers[random.Next(numbers.Count)];
                var with = Numbers[random.Next(Numbers.Length)];
                return ($"number at {m.Index} -> {with}", Encoding.UTF8.GetBytes(s[..m.Index] + with + s[(m.Index + m.Length)..]));
            case 3:
            case 4:
                if (bytes.Length < 8) goto default;
                float[] specials = { float.NaN, float.PositiveInfinity, 1e30f, -1e30f, 3e38f };
                // Picks a four-byte boundary that leaves room for a whole float: 10 bytes give
                // offset 0 or 4, so the write ends at byte 8 at the latest.
                int at = random.Next(bytes.Length / 4) * 4;
                var value = specials[random.Next(specials.Length)];
                BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), value);
                return ($"float at {at} -> {value.ToString(CultureInfo.InvariantCulture)}", bytes);
            default:
                random.NextBytes(bytes);
                return ("garbage", bytes);
        }
    }

    /// <summary>
    /// Matches numbers standing alone, such as -1.5e3, and skips digits inside a name like Car01 or
    /// directly inside quotes like "12".
    /// </summary>
    [GeneratedRegex(@"(?<![\w.""])-?\d+(\.\d+)?([eE][-+]?\d+)?(?![\w""])")]
    private static partial Regex NumberToken();

    /// <summary>
    /// An unset, unreadable, zero or negative value gives the fallback, so a seed of 0 runs the
    /// default seed.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
}

/// <summary>A copy of the shipped content in a temporary folder (removed on dispose), and the files a run on each map reads.</summary>
internal sealed partial class ContentCopy : IDisposable
{
    private readonly string[] global;
    private readonly Dictionary<int, string[]> perMap = new();

    private ContentCopy(string root)
    {
        Root = root;
        var game = Path.Combine(root, "Assets", "Game");
        // Files any map may draw. They are sorted because the order of a directory listing is not
        // guaranteed, and PickFile chooses by index, so a seed would otherwise pick different
        // files.
        global = Directory.GetFiles(game, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/Scene/", StringComparison.Ordinal) && !f.Contains("/Probe", StringComparison.Ordinal) && !f.EndsWith(".txt", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        for (int map = 1; map <= 10; map++)
        {
            var scene = $"Assets/Game/Scene/Map{map}.scene";
            // Takes only paths written in the scene file itself that lie under a Scene folder; the
            // filter above keeps those out of the global list.
            var referenced = AssetReference().Matches(File.ReadAllText(Full(scene))).Select(m => m.Groups[1].Value)
                .Where(p => p.Contains("/Scene/", StringComparison.Ordinal)).Distinct().OrderBy(p => p, StringComparer.Ordinal);
            perMap[map] = new[] { scene }.Concat(referenced).ToArray();
        }
    }

    public string Root { get; }

    public string Full(string assetPath) => Path.Combine(Root, assetPath);

    public static ContentCopy Copy()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-tests", "fuzz-" + Guid.NewGuid().ToString("N"));
        var from = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, "Assets", "Game", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return new ContentCopy(root);
    }

    /// <summary>A file kind first (so the many meshes do not crowd out the five tables), then a file of it.</summary>
    public string PickFile(Random random, int map)
    {
        var pool = global.Concat(perMap[map]).ToArray();
        // With 5 tables and 100 meshes as the only kinds, each table would have a chance of 1 in
        // 10 and each mesh 1 in 200.
        var kinds = pool.Select(Path.GetExtension).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToArray();
        var kind = kinds[random.Next(kinds.Length)];
        var files = pool.Where(f => Path.GetExtension(f) == kind).ToArray();
        return files[random.Next(files.Length)];
    }

    [GeneratedRegex("\"(Assets/Game/[^\"]+)\"")]
    private static partial Regex AssetReference();

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
