/*
 * Sets up what a run needs, picks the windowed or headless runner and turns the outcome into an
 * exit code. Run claims the data folder first, then opens the log, settings and crash report, and
 * only then starts a runner. RunHeadless steps the world on a manual clock. ConfigFrom,
 * LoadScript, InstallR3 and CheckScene are shared with DesktopRunner, so both kinds of run are
 * prepared in the same order: script, world, R3, runtime, scene check, load.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Net;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Soak;

namespace Karvesh.Hosting;

/// <summary>Composition root: picks the backends, builds the world and runs the frame loop.</summary>
internal static class GameHost
{
    /// <summary>
    /// Returns 1 when the data folder cannot be used, 2 when another game holds it,
    /// CrashReport.ExitCode after an unhandled exception, and otherwise the runner's code. The lock
    /// is declared first and so released last, after the settings and the log are closed.
    /// </summary>
    public static int Run(CommandLine cl)
    {
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(cl.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Karvesh: cannot use the data folder: {ex.Message}");
            return 1;
        }
        // Before the log or the settings are opened: a second game on this folder must not touch either.
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var inUse, out var lockError);
        // A null lock has two meanings: in use ends the run here, while any other failure is only
        // warned about once the log is open.
        if (folderLock is null && inUse)
        {
            Console.Error.WriteLine($"Karvesh: {lockError}");
            return 2;
        }
        LogLevelNames.TryParse(cl.LogLevel, out var level);
        using var log = Log.CreateDefault(dataFolder, level);
        // A folder that cannot even hold the lock file cannot hold saves either: play on, as the store will say.
        if (folderLock is null)
            ((ILog)log).Warning($"[Karvesh] Playing without the data folder's lock: {lockError}");
        using var settings = new SettingsStore(dataFolder, log);
        using var crash = new CrashReport(log, settings, dataFolder);
        try
        {
            // Created inside the try, so it is already disposed when the catch runs; the log and
            // settings stay outside because Report still writes to both.
            using var web = new WebRequests(log);
            if (cl.Headless)
                return RunHeadless(cl, dataFolder, log, settings, web);
            return DesktopRunner.Run(cl, dataFolder, log, settings, web);
        }
        catch (Exception ex)
        {
            return crash.Report(ex);
        }
    }

    /// <summary>
    /// The window passes captureFrame and the headless run passes keys and soakLog; what is not
    /// passed stays null. An explicit ad simulation path wins over the soak's own file, and with
    /// neither the path is null.
    /// </summary>
    internal static GameConfig ConfigFrom(CommandLine cl, string dataFolder, bool headless, Action<string>? captureFrame = null, SimulatedInputSource? keys = null, SoakLog? soakLog = null) => new()
    {
        DataFolder = dataFolder,
        PromoUrl = cl.PromoUrl,
        // A soak makes the ad networks fail on purpose, unless it is told how they behave.
        AdSimPath = cl.AdSim ?? (cl.Soak is null ? null : Path.Combine(AppContext.BaseDirectory, "content", "ads", SoakRun.AdSimFile)),
        SoakSeconds = cl.Soak,
        SoakSeed = cl.Seed ?? 1,
        SoakKeys = keys,
        SoakLog = soakLog,
        StartOffline = cl.Offline,
        Autoplay = cl.Autoplay,
        AutoplayDifficulty = cl.AutoplayDifficulty,
        AutoplaySkipIntro = cl.AutoplaySkipIntro,
        AutoplayHuman = cl.AutoplayHuman,
        AutoplayShotsFolder = cl.AutoplayShots,
        CaptureFrame = captureFrame,
        ArenaSoldiers = cl.Bench && cl.Scene == GameScenes.Arena ? 40 : null,
        GunshipSoldiers = cl.Bench && cl.Scene == GameScenes.Gunship ? 7 : null,
        CampaignBench = cl.Bench && cl.Scene == GameScenes.Campaign,
        Headless = headless,
    };

    /// <summary>Checks the start scene exists; prints the known ones otherwise.</summary>
    internal static bool CheckScene(World world, CommandLine cl)
    {
        // Both runners ask before LoadImmediately and exit with 2 on false.
        if (world.Scenes.HasScene(cl.Scene)) return true;
        Console.Error.WriteLine($"Karvesh: unknown scene '{cl.Scene}'. Scenes: {string.Join(", ", world.Scenes.SceneNames.Order())}");
        return false;
    }

    private static int RunHeadless(CommandLine cl, string dataFolder, Log log, SettingsStore settings, WebRequests web)
    {
        // Each frame is 1/60 s of clock time, however fast the machine runs it.
        var clock = new ManualClock();
        var window = new HeadlessWindow(cl.WindowWidth, cl.WindowHeight);
        var commands = new ScriptCommands();
        // Kept apart from input, which a script may wrap, because the runtime's config needs this
        // very source.
        var keys = new SimulatedInputSource();
        IInputSource input = keys;
        if (!LoadScript(cl, clock, window, commands, ref input)) return 2;
        using var world = new World(new WorldOptions
        {
            Clock = clock,
            Log = log,
            Settings = settings,
            Web = web,
            Input = input,
            Window = window,
            Platform = new DesktopPlatformServices(log),
            Seed = cl.Seed ?? Environment.TickCount,
        });
        commands.Attach(world, takeScreenshot: null);
        InstallR3(world);
        SoakLog? soakLog = null;
        if (cl.Soak is not null)
        {
            // Attached before the runtime starts, so it also receives what is logged during the
            // start; the same instance goes into the config.
            soakLog = new SoakLog();
            log.AddSink(soakLog);
        }
        using var runtime = GameRuntime.Start(world, ConfigFrom(cl, dataFolder, headless: true, keys: keys, soakLog: soakLog));
        commands.Offline += runtime.SetOffline;
        if (!CheckScene(world, cl)) return 2;
        var readiness = new SceneReadiness(world);
        world.Scenes.LoadImmediately(cl.Scene);

        if (cl.Bench) return Bench.RunHeadless(world, clock, cl.BenchFrames, cl.Scene);

        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!world.QuitRequested)
        {
            // Time moves before the step and nothing waits, so 600 frames are 10 s of game clock
            // even if they take one real second. QuitAfter below counts real seconds.
            clock.Advance(1.0 / 60.0);
            world.Step();
            readiness.AfterFrame();
            if (world.Input.GetKeyDown(Key.F9)) runtime.SetOffline("toggle");
            commands.ThrowIfCrashRequested();
            if (cl.QuitAfter is { } q && wall.Elapsed.TotalSeconds >= q) break;
        }
        ((ILog)log).Info($"[Karvesh] Headless run ended after {world.Time.FrameCount} frames, {world.Time.UnscaledTime:0.0} s of game clock in {wall.Elapsed.TotalSeconds:0.0} s");
        // Matches only a soak that exists and has not ended, for instance one cut short by
        // QuitAfter; without a soak the world's code is returned.
        if (runtime.Soak is { Ended: false })
        {
            ((ILog)log).Error($"[Soak] the run ended after {world.Time.UnscaledTime:0} s, before the soak's {cl.Soak:0} s: no report");
            return SoakRun.FailedExitCode;
        }
        return world.ExitCode;
    }

    /// <summary>
    /// Call it before building the world, which takes input at construction. Without a script it
    /// succeeds and leaves input alone; an unreadable or malformed one prints a message and returns
    /// false, also with input unchanged.
    /// </summary>
    internal static bool LoadScript(CommandLine cl, IClock clock, IWindow window, ScriptCommands commands, ref IInputSource input)
    {
        if (cl.InputScript is null) return true;
        try
        {
            var script = InputScript.Parse(File.ReadAllText(cl.InputScript));
            input = new ScriptedInputSource(input, script, clock, window, commands.Handle);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Karvesh: cannot use the input script: {ex.Message}");
            return false;
        }
    }

    /// <summary>R3's operators default to providers that are not ours; point them at the frame loop.</summary>
    internal static void InstallR3(World world)
    {
        // These defaults are static and shared by the whole process, so both runners set them
        // before GameRuntime.Start. An exception that reaches the handler is logged and does not
        // end the run.
        R3.ObservableSystem.DefaultFrameProvider = world.FrameProvider;
        R3.ObservableSystem.DefaultTimeProvider = world.TimeProvider;
        R3.ObservableSystem.RegisterUnhandledExceptionHandler(ex => world.Log.Error($"Unhandled exception in a stream: {ex}"));
    }
}
