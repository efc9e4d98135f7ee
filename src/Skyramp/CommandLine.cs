/*
 * Turns the process arguments into one LaunchOptions, driven by a single table whose rows pair an
 * option's name, value hint and help text with the action that stores it. Parse looks each
 * argument up there, takes a value from the same or the next argument and runs the action, while
 * HelpText prints the same rows, so a new row is parsed and documented at once. Converters check
 * the values and throw CommandLineException, which ends parsing at the first bad argument.
 * Accepted options also land in Extra as text, which is the only place some of them are kept.
 */
using System.Globalization;
using Skyramp.Engine;

namespace Skyramp;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Created once and without a setter: the table's actions change its members in place, and
    /// whatever no option touches keeps the default of HostOptions.
    /// </summary>
    public HostOptions Host { get; } = new();
    /// <summary>
    /// Only recorded while parsing; Parse reads on after --help, so a bad option later on the line
    /// still throws.
    /// </summary>
    public bool ShowHelp { get; set; }
    public string? CheckImage { get; set; }
    public bool FormTest { get; set; }
    public bool SaveStress { get; set; }

    /// <summary>A scene built in code to open instead of the game (<c>--scene</c>).</summary>
    public string? Scene { get; set; }

    /// <summary>Frames to time in bench mode (<c>--bench-frames</c>); 0 when off.</summary>
    public int BenchFrames { get; set; }

    /// <summary>With <c>--bench-frames</c>: the file each timed frame is written to (<c>--bench-dump</c>), or null.</summary>
    public string? BenchDump { get; set; }

    /// <summary>The built-in player plays the runs (<c>--autoplay</c>).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Quit after this many evaluated runs (<c>--runs</c>); 0 when off.</summary>
    public int Runs { get; set; }

    /// <summary>Runs of the built-in player's career (<c>--career</c>); 0 when off.</summary>
    public int Career { get; set; }

    /// <summary>How the career spends its coins (<c>--policy</c>).</summary>
    public Skyramp.Game.CareerPolicy Policy { get; set; }

    /// <summary>Careers played side by side in processes of their own (<c>--jobs</c>); 0 when off.</summary>
    public int Jobs { get; set; }

    /// <summary>Where to write the career's chart (<c>--plot</c>), or null.</summary>
    public string? Plot { get; set; }

    /// <summary>With <c>--dev</c>: the map level and car to start with.</summary>
    public int? Map { get; set; }
    /// <summary>
    /// Null when the option is absent, otherwise at least 1, because PositiveInt refuses the rest.
    /// Parse does not check that --dev was given too.
    /// </summary>
    public int? Car { get; set; }

    /// <summary>Options that later parts of the game read (name without dashes to its value; flags map to "true").</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);
}

/// <summary>Parses the command line. An unknown or malformed option is a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// A null Arg marks a flag, and Apply then receives an empty string. Otherwise Arg is the hint
    /// shown in the help and in the missing-value error, and Apply must throw CommandLineException
    /// on a value it can't take.
    /// </summary>
    private sealed record Option(string Name, string? Arg, string Help, Action<LaunchOptions, string> Apply);

    /// <summary>
    /// Row order is the order of the help. Names need their two leading dashes, since Parse cuts
    /// two characters off to form the Extra key. The rows for --form, --replay-save and --replay
    /// only check their value and store nothing, so readers must fetch it from Extra. SizeGiven,
    /// MsaaGiven and FullscreenGiven record that the user chose, which the value alone can't show:
    /// --width 540 equals the default.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--help", null, "show this help and exit", (o, _) => o.ShowHelp = true),
        new("--headless", null, "run without window, audio or renderer, on a virtual clock", (o, _) => o.Host.Headless = true),
        new("--frames", "N", "quit after N frames", (o, v) => o.Host.MaxFrames = PositiveInt("--frames", v)),
        new("--seconds", "S", "quit after S seconds of game time", (o, v) => o.Host.MaxSeconds = PositiveDouble("--seconds", v)),
        new("--data-dir", "DIR", "keep saves, logs and screenshots in DIR", (o, v) => o.Host.DataDir = NonEmpty("--data-dir", v)),
        new("--content", "DIR", "read Assets/Game from DIR instead of next to the executable", (o, v) => o.Host.ContentRoot = NonEmpty("--content", v)),
        new("--dev", null, "development run: plain-text save file, ads complete at once", (o, _) => o.Host.Dev = true),
        new("--ads", "KEY=V,...", "local ad network: load=S, fail-load=P, fail-show=P, rewarded=S, interstitial=S, seed=N", (o, v) => o.Host.Ads = Ads(v)),
        new("--seed", "N", "seed of the random source", (o, v) => o.Host.Seed = Int("--seed", v)),
        new("--platform", "desktop|android|ios", "take the branches of that platform", (o, v) => o.Host.Platform = Platform(v)),
        new("--width", "W", "window width in pixels (default 540)", (o, v) => { o.Host.Width = PositiveInt("--width", v); o.Host.SizeGiven = true; }),
        new("--height", "H", "window height in pixels (default 960)", (o, v) => { o.Host.Height = PositiveInt("--height", v); o.Host.SizeGiven = true; }),
        new("--no-msaa", null, "no multisampling (faster on software renderers)", (o, _) => { o.Host.Msaa = false; o.Host.MsaaGiven = true; }),
        new("--fullscreen", null, "start full screen (F11 toggles)", (o, _) => { o.Host.Fullscreen = true; o.Host.FullscreenGiven = true; }),
        new("--check-image", "PATH", "tool: exit 0 when the PNG at PATH is not one flat colour", (o, v) => o.CheckImage = NonEmpty("--check-image", v)),
        new("--form-test", null, "developer run: show the UI test form over the game", (o, _) => o.FormTest = true),
        new("--save-stress", null, "tool: save the player data over and over until killed (save crash test)", (o, _) => o.SaveStress = true),
        new("--form", "NAME", "developer run: open the form NAME (for example MainForm) over the game", (o, v) => NonEmpty("--form", v)),
        new("--screenshot", "PATH", "write the last frame of a windowed run to PATH (PNG)", (o, v) => o.Host.ScreenshotPath = NonEmpty("--screenshot", v)),
        new("--autoplay", null, "the built-in player holds the finger until the launch and collects every evaluation", (o, _) => o.AutoPlay = true),
        new("--runs", "N", "quit after N evaluated runs, printing one 'run {json}' line per run", (o, v) => o.Runs = PositiveInt("--runs", v)),
        new("--career", "N", "the built-in player plays a career of N runs: it upgrades, changes map and car, prints run and career lines", (o, v) => o.Career = PositiveInt("--career", v)),
        new("--policy", "cheapest|engine|boost|balanced", "with --career: how the career spends its coins (cheapest by default)", (o, v) => o.Policy = Policy(v)),
        new("--jobs", "J", "with --career: J careers (seeds seed..seed+J-1) in parallel processes, then a table per map", (o, v) => o.Jobs = PositiveInt("--jobs", v)),
        new("--plot", "PATH", "with --career: write a PNG chart of the career(s) to PATH", (o, v) => o.Plot = NonEmpty("--plot", v)),
        new("--map", "L", "with --dev: start on map level L (unlocked in this data folder's save)", (o, v) => o.Map = PositiveInt("--map", v)),
        new("--car", "C", "with --dev: start with car C (unlocked in this data folder's save)", (o, v) => o.Car = PositiveInt("--car", v)),
        new("--replay-save", "PATH", "write each run's replay to PATH when it reaches the evaluation", (o, v) => NonEmpty("--replay-save", v)),
        new("--replay", "PATH", "with --dev: show the replay file PATH on its map and car", (o, v) => NonEmpty("--replay", v)),
        new("--scene", "NAME", "open a scene built in code instead of the game (demo, track)", (o, v) => o.Scene = NonEmpty("--scene", v)),
        new("--bench-frames", "N", "time N drawn frames uncapped (a scene or the game), print median and p99, quit (SKYRAMP_BENCH_BURN=1: only while the nitrogen jets)", (o, v) => o.BenchFrames = PositiveInt("--bench-frames", v)),
        new("--bench-dump", "PATH", "with --bench-frames: write every timed frame (time, game time and status, draws, triangles, visible, shadow casters, pass times) to PATH", (o, v) => o.BenchDump = NonEmpty("--bench-dump", v)),
    };

    /// <summary>
    /// Reads left to right, and a repeated option overwrites the earlier one: "--runs 3 --runs=5"
    /// leaves Runs at 5 and Extra["runs"] at "5". Rules between options, such as "with --career",
    /// are not checked here.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            // The first equals sign splits, so a value may hold more of them:
            // "--ads=load=2,seed=7" gives the name --ads and the value "load=2,seed=7".
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Names match exactly, including case. A stray word without dashes ends here too, and
            // the message quotes the argument as typed, with any inline value.
            var opt = Array.Find(Options, o => o.Name == a) ?? throw new CommandLineException($"unknown option '{args[i]}' (see --help)");
            string value = string.Empty;
            if (opt.Arg != null)
            {
                // An inline value leaves the next argument alone and may be empty, as in
                // "--runs=", which the converter then refuses. A separate value must not start
                // with two dashes, so "--plot --dev" reports a missing value instead of swallowing
                // the flag; a single dash passes, so "--seed -5" works. Taking it moves i on, or
                // the loop would read the value as an option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new CommandLineException($"option {opt.Name} needs a value ({opt.Arg})");
            }
            else if (inline != null)
            {
                // Refuses "--dev=false", which would otherwise switch the flag on.
                throw new CommandLineException($"option {opt.Name} takes no value");
            }
            // Runs before the Extra entry is written, so a value that fails its check never gets
            // there.
            opt.Apply(result, value);
            result.Extra[opt.Name[2..]] = opt.Arg == null ? "true" : value;
        }
        return result;
    }

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Skyramp: hold the mouse button (or Space) to drive down the ramp, fly, flip and crash.",
            "",
            "usage: Skyramp [options]",
            "",
        };
        foreach (var o in Options)
        {
            // Heads are padded to 32 characters but not cut: "--policy
            // cheapest|engine|boost|balanced" has 39 and pushes its help text to the right.
            var head = o.Arg == null ? o.Name : $"{o.Name} {o.Arg}";
            lines.Add($"  {head,-32} {o.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Allows a sign and surrounding blanks but no decimal point or group separator. A number too
    /// large for an int gets the same message as text that is no number.
    /// </summary>
    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new CommandLineException($"option {name} needs a whole number, not '{v}'");

    /// <summary>
    /// Zero is refused because Runs, Career, Jobs and BenchFrames use 0 for "off".
    /// </summary>
    private static int PositiveInt(string name, string v)
    {
        int n = Int(name, v);
        return n > 0 ? n : throw new CommandLineException($"option {name} needs a number above 0, not '{v}'");
    }

    /// <summary>
    /// The decimal sign is a point whatever the system's language, and exponents work: "2e1" is 20.
    /// NaN fails the comparison with 0, and infinity fails IsFinite.
    /// </summary>
    private static double PositiveDouble(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new CommandLineException($"option {name} needs a number of seconds above 0, not '{v}'");

    /// <summary>
    /// Returns the value untrimmed and does not look at whether a path exists.
    /// </summary>
    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"option {name} needs a value") : v;

    /// <summary>
    /// The accepted names and the error text come from CareerPolicies, but the --policy row spells
    /// them out by hand, so a new policy needs both changed.
    /// </summary>
    private static Skyramp.Game.CareerPolicy Policy(string v) =>
        Skyramp.Game.CareerPolicies.TryParse(v, out var p)
            ? p
            : throw new CommandLineException($"option --policy takes {string.Join(", ", Skyramp.Game.CareerPolicies.Names)}, not '{v}'");

    /// <summary>
    /// Rewraps the parser's FormatException so that a malformed value surfaces as the same
    /// exception type as other bad options.
    /// </summary>
    private static LocalAdOptions Ads(string v)
    {
        try { return LocalAdOptions.Parse(v); }
        catch (FormatException e) { throw new CommandLineException($"option --ads: {e.Message}"); }
    }

    /// <summary>
    /// Case matters: "ios" is taken, "iOS" is refused.
    /// </summary>
    private static RuntimePlatform Platform(string v) => v switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => throw new CommandLineException($"option --platform takes desktop, android or ios, not '{v}'"),
    };
}

/// <summary>
/// Carries just a message worded for the user; the exception behind it, as in Ads, is not kept as
/// an inner one.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
