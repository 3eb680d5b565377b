/*
 * Plays the game in a window on the real clock and gives back the process exit code. Run checks
 * for a display, opens the window, builds the world around the Raylib devices and loads the scene;
 * it then hands over to RunBench or steps the world until a quit, a window close or the time
 * limit. OpenWindow settles multisampling before the window exists and asks GL for the renderer's
 * name after it. The using order matters: runtime, world, audio and render backend are disposed in
 * that order, and the window they depend on goes last.
 */
using System.Runtime.InteropServices;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Net;
using Karvesh.Engine.Raylib;
using Karvesh.Engine.Raylib.Audio;
using Karvesh.Engine.Storage;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Hosting;

/// <summary>The windowed game: a Raylib window, its devices and the frame loop on the real clock.</summary>
internal static partial class DesktopRunner
{
    /// <summary>
    /// Returns 1 without a display or window, 2 when the script, the scene or a raw bench cannot be
    /// used, 0 after a bench, and otherwise the world's own code. Exceptions it does not catch end
    /// in GameHost.Run's crash report.
    /// </summary>
    public static int Run(CommandLine cl, string dataFolder, Log log, SettingsStore settings, WebRequests web)
    {
        ILog ilog = log;
        if (!DisplayCheck.IsDisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Karvesh: no usable display ({reason}); run with --headless to play without a window.");
            return 1;
        }
        RaylibWindow window;
        bool software;
        var playerSettings = new GameSettings(settings, log);
        var display = new DisplaySettings(playerSettings, log);
        try
        {
            window = OpenWindow(cl, display, ilog, out software);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Karvesh: {ex.Message}");
            return 1;
        }
        using (window)
        {
            var clock = new RealClock();
            var devices = new RaylibInputSource();
            // LoadScript may replace this with a scripted source wrapped around the devices, so
            // the Raylib source keeps its own variable for the link to the world's input below.
            IInputSource input = devices;
            var commands = new ScriptCommands();
            if (!GameHost.LoadScript(cl, clock, window, commands, ref input)) return 2;
            using var backend = new RaylibRenderBackend();
            backend.ShaderLibrary.SetLog(m => ((ILog)log).Warning(m));
            SplashRevealShader.Register(backend.ShaderLibrary);
            using var audio = new RaylibAudioDevice(log);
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
                BackgroundScenePreparation = true,
            });
            // The devices had to exist before the world, which takes its input at construction, so
            // the link back is made only now.
            devices.Manager = world.Input;
            // One reader for the window and the game: a bad stored value is warned about once, and the settings
            // screen's changes reach the window.
            world.Services.Set(playerSettings);
            // The world draws through this wrapper, which is how RunBench gets render times and
            // mean counts; the callback reads the backend's latest counts.
            var timing = new TimedBackend(backend, () => (backend.LastDrawnRenderers, backend.LastDrawnVertices));
            world.Rendering.Backend = timing;
            world.Rendering.FontMetrics = backend.FontMetrics;
            // Software GL spends its whole budget on pixels: sun shadows are the first thing to go.
            if (software) world.Rendering.Settings.ShadowsEnabled = false;
            world.Audio.Device = audio;
            commands.Attach(world, backend.CaptureNextFrame);
            GameHost.InstallR3(world);
            using var runtime = GameRuntime.Start(world, GameHost.ConfigFrom(cl, dataFolder, headless: false, backend.CaptureNextFrame));
            commands.Offline += runtime.SetOffline;
            if (!GameHost.CheckScene(world, cl)) return 2;
            var readiness = new SceneReadiness(world);
            world.Scenes.LoadImmediately(cl.Scene);

            try
            {
                // The bench leaves before any frame cap is set, and OpenWindow has kept vsync off
                // for it, so its frames are not held to the display's rate.
                if (cl.Bench) return RunBench(cl, world, backend, timing);
                // Asked afresh on each call, so a later cap change uses the monitor the window is
                // on by then. With no cap, a 144 Hz display gives 144 and a reported rate of 0
                // gives 60.
                static int Refresh() => RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
                RL.SetTargetFPS(display.TargetFps(Refresh()));
                display.Follow(window, Refresh);
                var started = clock.Seconds;
                var frames = new FrameTimes();
                var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                while (!world.QuitRequested && !window.CloseRequested)
                {
                    world.Step();
                    // Start to start, the wait for the frame cap included: what the player sees.
                    var now = System.Diagnostics.Stopwatch.GetTimestamp();
                    frames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                    frameStart = now;
                    readiness.AfterFrame();
                    var keys = world.Input;
                    if (keys.GetKeyDown(Key.F9)) runtime.SetOffline("toggle");
                    if (keys.GetKeyDown(Key.F11) || ((keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt)) && keys.GetKeyDown(Key.Enter)))
                        window.ToggleFullscreen();
                    commands.ThrowIfCrashRequested();
                    // Tested after the step, so a limit of 0 still plays one frame once the loop
                    // is entered.
                    if (cl.QuitAfter is { } q && clock.Seconds - started >= q) break;
                }
                ilog.Info($"[Karvesh] Window run ended after {clock.Seconds - started:0.0} s: {frames.Summary()}");
                if (cl.Screenshot is { } shot)
                {
                    // The capture is only requested here; the extra step draws the frame it takes.
                    // That frame is not in the summary above.
                    backend.CaptureNextFrame(shot);
                    world.Step();
                    ilog.Info($"[Karvesh] Screenshot saved to {shot}");
                }
            }
            finally
            {
                // Runs on every way out of the try, the bench's return and exceptions included, so
                // the world lets go of the audio device before the using declarations dispose of
                // anything.
                world.Audio.Device = null;
            }
            return world.ExitCode;
        }
    }

    private static RaylibWindow OpenWindow(CommandLine cl, DisplaySettings display, ILog log, out bool software)
    {
        // Multisampling under software GL costs more than the whole scene, and raylib keeps window hints once set,
        // so the choice is made before the window exists: no GPU device node means Mesa's software rasteriser.
        var msaa = Environment.GetEnvironmentVariable("KARVESH_MSAA") switch
        {
            "0" => false,
            "1" => true,
            _ => !OperatingSystem.IsLinux() || HasGpuDevice(),
        };
        var (width, height) = display.Size(cl);
        var window = new RaylibWindow(width, height, display.Fullscreen(cl), vsync: !cl.Bench && display.VSync, msaa: msaa);
        // The query needs a current GL context, so it must follow the window. An empty name
        // matches none of the software renderers, which leaves shadows as they were.
        var renderer = GlRenderer();
        software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
        log.Info($"[Karvesh] Graphics: {(renderer.Length == 0 ? "unknown renderer" : renderer)}{(msaa ? ", 4x multisampling" : "")}");
        return window;
    }

    /// <summary>
    /// Looks for a render node such as renderD128. A folder that is absent or cannot be read counts
    /// as no GPU, which turns multisampling off unless KARVESH_MSAA is 1.
    /// </summary>
    private static bool HasGpuDevice()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The import names a Linux library; where it cannot be loaded the answer is an empty string,
    /// which the log shows as an unknown renderer.
    /// </summary>
    private static string GlRenderer()
    {
        try
        {
            var p = GlGetString(0x1F01);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Returns a raw pointer because the string belongs to GL: the caller copies it and must not
    /// free it, as marshalling to a string would.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    private static int RunBench(CommandLine cl, World world, RaylibRenderBackend backend, TimedBackend timing)
    {
        // The plain loop draws through the scene's camera: without one there is nothing to compare against, and
        // that is better said before the engine's own run than after it.
        if (cl.BenchRaw && world.Rendering.MainCamera is null)
        {
            Console.Error.WriteLine($"Karvesh: --bench-raw needs a scene with a camera, and {cl.Scene} has none (try --scene {GameScenes.EngineShowcase})");
            return 2;
        }
        var result = Bench.Measure(cl.BenchFrames, world.Step, timing.Reset);
        var updateMedian = timing.UpdateMedian(result);
        double? raw = null;
        if (cl.BenchRaw)
        {
            // Checked again because the measured frames ran the real game, which may have changed
            // scene since the first check.
            if (world.Rendering.MainCamera is null)
            {
                Console.Error.WriteLine($"Karvesh: --bench-raw needs a camera, and {cl.Scene} no longer has one after {Bench.WarmupFrames + cl.BenchFrames} frames");
                return 2;
            }
            var rawTimings = new RawRaylibBench(world, backend).RunFrames(Bench.WarmupFrames / 2, cl.BenchFrames);
            raw = rawTimings.MedianMs;
            Console.WriteLine(rawTimings.ToLines("raw"));
        }
        Bench.Print("window", cl.Scene, result, world.Time.FrameCount, updateMedian, raw);
        // Invariant formatting keeps the decimal point whatever the system's language, so the
        // key=value lines stay parseable.
        Console.WriteLine(FormattableString.Invariant($"render_ms_median={timing.RenderMedian:0.000}"));
        Console.WriteLine(FormattableString.Invariant($"drawn_renderers={backend.LastDrawnRenderers}"));
        Console.WriteLine(FormattableString.Invariant($"drawn_vertices={backend.LastDrawnVertices}"));
        Console.WriteLine(FormattableString.Invariant($"drawn_renderers_mean={timing.RenderersMean:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"drawn_vertices_mean={timing.VerticesMean:0}"));
        return 0;
    }
}
