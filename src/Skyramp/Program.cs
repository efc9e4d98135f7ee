/*
 * Runs the program from launch to exit code. Options are parsed and checked first, so a request
 * that does not hold together ends before a host exists; image checks and parallel careers also
 * finish there. Then the host is made, a scene is built, optional timers, players and previews are
 * attached, and the host runs until something quits it. Returns of 2 mark a request or setup that
 * cannot be served, 1 marks work that failed, and otherwise the host's own code is passed on.
 */
using Skyramp;
using Skyramp.Engine;
using Skyramp.Game;

// Before anything hashes: runs repeat between processes only with the one hash seed.
if (ProcessHashSeed.Apply() is { } hashSeedFault)
    Console.Error.WriteLine($"skyramp: runs will not repeat in another process: {hashSeedFault}");

LaunchOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"skyramp: {e.Message}");
    return 2;
}

// Help comes ahead of the combination checks, so it is printed even beside options that would be
// refused together.
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}

// Career is 0 when no career was asked for. The policy is tested by the presence of its key, so
// giving it at all is enough to need --career.
if (options.Career == 0 && (options.Jobs > 0 || options.Plot != null || options.Extra.ContainsKey("policy")))
{
    Console.Error.WriteLine("skyramp: --jobs, --policy and --plot need --career N");
    return 2;
}

if (options.Career > 0 && (options.Runs > 0 || options.Scene != null))
{
    Console.Error.WriteLine("skyramp: --career plays its own runs: it does not go with --runs or --scene");
    return 2;
}

// With --jobs or --plot the careers are handed to CareerJobs and its result is the exit code,
// before any host is made here. A career without either goes on to the CareerPlayer set up further
// down.
if (options.Career > 0 && (options.Jobs > 0 || options.Plot != null))
{
    try
    {
        return Skyramp.Career.CareerJobs.Run(options, Console.Out, Console.Error);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine($"skyramp: the careers could not run: {e.Message}");
        return 1;
    }
}

if (options.CheckImage != null)
{
    try
    {
        int colours = ImageCheck.CountDistinctColours(options.CheckImage);
        Console.WriteLine($"{options.CheckImage}: {colours} distinct colours sampled");
        // A picture of one flat colour counts as a failure: 1 colour gives exit code 1, 2 or more
        // give 0.
        return colours > 1 ? 0 : 1;
    }
    catch (Exception e) when (e is IOException or InvalidDataException)
    {
        Console.Error.WriteLine($"skyramp: {e.Message}");
        return 1;
    }
}

// The pattern only checks the shape of the name, so Map99 passes here too. Whether such a map
// exists is settled by MapPreview.Start, once the host is up.
bool mapScene = options.Scene != null && System.Text.RegularExpressions.Regex.IsMatch(options.Scene, "^Map[0-9]{1,2}$");
if (options.Scene != null && options.Scene != Skyramp.Demo.DemoScene.Name && options.Scene != TrackPreview.SceneName && !mapScene)
{
    Console.Error.WriteLine($"skyramp: unknown scene '{options.Scene}' (known: {Skyramp.Demo.DemoScene.Name}, {TrackPreview.SceneName}, Map1 to Map12)");
    return 2;
}

if (options.BenchFrames > 0 && options.Host.Headless)
{
    Console.Error.WriteLine("skyramp: --bench-frames times drawn frames; it needs a window (not --headless)");
    return 2;
}

if (options.BenchDump != null && options.BenchFrames == 0)
{
    Console.Error.WriteLine("skyramp: --bench-dump writes the frames --bench-frames times; it needs --bench-frames");
    return 2;
}

if ((options.Map != null || options.Car != null) && !options.Host.Dev)
{
    Console.Error.WriteLine("skyramp: --map and --car need --dev");
    return 2;
}

// A negative index means no form has that name. Asking now refuses a mistyped name before a window
// opens; the preview itself starts just before the host runs.
if (options.Extra.TryGetValue("form", out var askedForm) && FormPreviewMode.FindFormType(askedForm) < 0)
{
    Console.Error.WriteLine($"skyramp: no form is named '{askedForm}'");
    return 2;
}

// Only a window needs a display, so headless runs skip the question.
if (!options.Host.Headless)
{
    var why = DisplayCheck.WhyNoDisplay();
    if (why != null)
    {
        Console.Error.WriteLine($"skyramp: {why}");
        return 2;
    }
}

// Loaded before the host is made, so an unreadable replay ends the run early. It stays null
// without --replay, and playback begins only when no --scene is given.
ReplayFile? replayFile = null;
if (options.Extra.TryGetValue("replay", out var replayPath))
{
    if (!options.Host.Dev)
    {
        Console.Error.WriteLine("skyramp: --replay needs --dev: it starts on the replay's map and car");
        return 2;
    }
    try { replayFile = ReplayFile.Load(replayPath); }
    catch (ReplayFileException e)
    {
        Console.Error.WriteLine($"skyramp: {e.Message}");
        return 2;
    }
}
if (options.Extra.TryGetValue("replay-save", out var replaySave)) ReplayFile.SavePath = replaySave;

// A window shows frames as they come: the methods the first map load and the first crash need are compiled
// ahead on a helper thread instead of in those frames. Headless runs compile as they go.
if (!options.Host.Headless && Environment.GetEnvironmentVariable("SKYRAMP_WARMUP") != "off")
    JitWarmUp.Start(
        [typeof(GameBoot).Assembly, typeof(Skyramp.Framework.FrameworkEntry).Assembly], // the forms and flow of the first frames
        [typeof(Jitter2.World).Assembly, typeof(GameHost).Assembly]); // the physics of the first map, then the engine

GameHost host;
try
{
    // SKYRAMP_BENCH_STEP=1 gives every windowed bench frame 1/60 s of game time: the same frames whatever the machine.
    if (options.BenchFrames > 0 && Environment.GetEnvironmentVariable("SKYRAMP_BENCH_STEP") == "1") options.Host.WindowFrameTime = 1f / 60f;
    // The frame time has to be set by now, because the host is built from these options.
    host = options.Host.Headless ? new HeadlessHost(options.Host) : new WindowHost(options.Host);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"skyramp: cannot use the data folder: {e.Message}");
    return 2;
}

int exitCode;
// Leaving this block disposes the host, also on the early returns inside it. The fault and
// unsaved-progress checks stand after it so that they see what was recorded up to and during
// disposal.
using (host)
{
    // The stress run needs the host but no scene, and its result is returned directly, past the
    // checks at the end.
    if (options.SaveStress) return SaveStress.Run(Console.Out);
    Log.Info($"Skyramp starting ({(options.Host.Headless ? "headless" : "windowed")}, data folder {Application.PersistentDataPath}, seed {options.Host.Seed})");
    // Unknown names were refused above, so a scene that is neither the track nor a map can only be
    // the demo scene.
    if (options.Scene == TrackPreview.SceneName) TrackPreview.Build();
    else if (mapScene)
    {
        if (!Skyramp.Game.MapPreview.Start(options.Scene!))
        {
            Console.Error.WriteLine($"skyramp: no map scene '{options.Scene}'");
            return 2;
        }
    }
    else if (options.Scene != null)
    {
        Skyramp.Demo.DemoScene.Build();
    }
    else GameBoot.CreateStartScene();
    // SKYRAMP_BENCH_BURN=1 times only the frames while the car's nitrogen jets (SKYRAMP_FX=off: without the car effects).
    if (options.BenchFrames > 0 && options.Scene == null && Environment.GetEnvironmentVariable("SKYRAMP_BENCH_BURN") == "1")
    {
        var timer = new GameObject("Burn Timer").AddComponent<Skyramp.Demo.BurnTimer>();
        timer.Frames = options.BenchFrames;
        timer.EffectsOff = Environment.GetEnvironmentVariable("SKYRAMP_FX") == "off";
    }
    else if (options.BenchFrames > 0) Skyramp.Demo.FrameTimer.Attach(options.BenchFrames, options.BenchDump);
    // SKYRAMP_FINISH_PASSES=1 waits for the GPU after each pass, so the pass times include the drawing.
    Graphics.FinishPasses = options.BenchFrames > 0 && Environment.GetEnvironmentVariable("SKYRAMP_FINISH_PASSES") == "1";
    if (options.BenchFrames > 0) Skyramp.Demo.FirstFrameClock.Attach();
    if (options.FormTest) FormTestMode.Start();
    int collectedRuns = 0;
    CareerPlayer? career = null;
    if (options.Scene == null)
    {
        // The start map and car must be in place before the host runs; an error from using them is
        // read back from DevStart.Error afterwards.
        DevStart.Map = options.Map;
        DevStart.Car = options.Car;
        if (options.Career > 0)
        {
            career = CareerPlayer.Create(options.Policy, options.Career, options.Host.Seed);
            // Each line is flushed at once, so a program reading the output through a pipe gets it
            // while the career is still going.
            career.LineWritten += line =>
            {
                Console.Out.WriteLine(line);
                Console.Out.Flush();
            };
            career.Finished += Application.Quit;
        }
        else if (options.AutoPlay) AutoPlayer.Create();
        if (replayFile != null) ReplayStart.Begin(replayFile);
        // Runs are reported here only outside a career, which writes its own lines.
        if (options.Career == 0) ProcedureGame.RunCollected += run =>
        {
            Console.Out.WriteLine(RunReport.Line(run));
            Console.Out.Flush();
            // The counter moves only when a limit is set: with --runs 3 the third collected run
            // quits, and with 0 play goes on.
            if (options.Runs > 0 && ++collectedRuns >= options.Runs) Application.Quit();
        };
    }
    if (options.Extra.TryGetValue("form", out var formName)) FormPreviewMode.Start(formName);
    int code = host.Run();
    // Later checks win: a failed career or frame dump turns the code into 1, and a start error
    // then replaces either with 2.
    if (career is { Failed: true }) code = 1;
    if (Skyramp.Demo.FrameTimer.DumpFailed) code = 1;
    if (DevStart.Error != null)
    {
        Console.Error.WriteLine($"skyramp: {DevStart.Error}");
        code = 2;
    }
    Log.Info($"Skyramp stopping after {Time.FrameCount} frames, {Time.TimeAsDouble:0.00} s of game time");
    exitCode = code;
}
// The error state ends with one line naming the damaged file, after everything else the run wrote.
if (FatalError.Current is { } fault)
{
    Console.Error.WriteLine(fault.Line);
    return 1;
}
// Reached only without a fatal error, so one run never prints both lines. Either of them replaces
// the code the host returned.
if (GameDataSystem.UnsavedAtExit is { } unsaved)
{
    Console.Error.WriteLine($"skyramp: progress not saved: {unsaved}");
    return 1;
}
return exitCode;
