/*
 * Turns the argument list into a checked settings object, or into one error message. TryParse
 * reads the arguments from left to right, handing values to the small Parse helpers, which throw
 * FormatException on bad text; the first such failure ends the parse. Rules that involve several
 * options are checked after the loop, so the order in which options are typed does not matter to
 * them. Scene defaults are filled in next and the final scene name is checked last. Combinations
 * that work but have no effect are collected in Warnings instead of failing.
 */
using System.Globalization;
using Karvesh.Game.Scenes;

namespace Karvesh.Hosting;

/// <summary>
/// The game's command line. Unknown or malformed options are errors (exit code 2), never ignored, and are found
/// here, before the data folder, the log or a window exist: a mistyped scene or an empty folder path must not
/// touch anything first.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The defaults and limits quoted here are plain text. They repeat the property initialisers
    /// and MaxBenchFrames, so a change to either side must be made in both.
    /// </summary>
    public const string Usage = """
        Operation Karvesh: The Last Signal

        Usage: Karvesh [options]

          --data-dir DIR        where settings, logs and caches live (default: the per-user data folder)
          --scene NAME          start in that scene (default: Boot)
          --window WxH          window size in pixels (default: 1280x720)
          --fullscreen          start fullscreen (F11 or Alt+Enter toggles while playing)
          --headless            no window: the same game on headless backends, a 1/60 s step per frame
          --quit-after SECONDS  quit after this much real time
          --screenshot PATH     save a PNG of the last frame at quit
          --input-script FILE   play scripted input events (see README)
          --offline             report no network connection (F9 toggles while playing)
          --ad-sim FILE         behaviour of the simulated ad networks
          --promo-url URL       base address of the cross-promotion service
          --log-level LEVEL     info, warning or error (default: info)
          --bench               run the scene (default: EngineShowcase) for a fixed number of frames and print figures
          --bench-raw           with --bench, in a window: draw the same geometry with a plain Raylib loop
          --bench-frames N      frames measured by --bench, a whole number from 1 to 1000000 (default: 600)
          --autoplay            hand the player to the automated player
          --autoplay-difficulty easy, medium or hard: what the automated player picks (default: medium)
          --autoplay-skip-intro the automated player skips the intro instead of watching it
          --autoplay-human      the automated player plays at a person's pace and skill (reads every text, aims by hand)
          --autoplay-shots DIR  in a window: the automated player's pictures of each result, the gunship, the rescue and the end
          --soak SECONDS        with --autoplay --headless: play the campaign over and over for this much game time
                                under random input, network drops and ad faults, then report and exit (6: a fault)
          --seed N              seed of the gameplay random numbers
          --overview PATH       write a top-down PNG of the level (the campaign's, or --scene Arena's or Gunship's) and exit
          --version             print the version
          --help                show this text
        """;

    public string? DataDir { get; private set; }

    /// <summary>
    /// Replaced by the campaign for a soak and by the showcase for a benchmark when no scene was
    /// named, so read it only after TryParse has returned.
    /// </summary>
    public string Scene { get; private set; } = "Boot";

    /// <summary>
    /// Separates an explicit "--scene Boot" from the default, which has the same value; only the
    /// default may be replaced.
    /// </summary>
    public bool SceneGiven { get; private set; }

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    /// <summary>True when --window was given: it wins over the stored window size.</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>True when --fullscreen was given: it wins over the stored window mode.</summary>
    public bool FullscreenGiven { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when the option was not given; otherwise finite and above zero, as ParsePositive
    /// ensures.
    /// </summary>
    public double? QuitAfter { get; private set; }

    public string? Screenshot { get; private set; }

    public string? InputScript { get; private set; }

    public bool Offline { get; private set; }

    public string? AdSim { get; private set; }

    public string? PromoUrl { get; private set; }

    /// <summary>
    /// Holds "info", "warning" or "error" only, since ParseLevel folds the accepted synonyms into
    /// these.
    /// </summary>
    public string LogLevel { get; private set; } = "info";

    public bool Bench { get; private set; }

    public bool BenchRaw { get; private set; }

    public int BenchFrames { get; private set; } = 600;

    public bool Autoplay { get; private set; }

    /// <summary>0 Easy, 1 Medium, 2 Hard.</summary>
    public int AutoplayDifficulty => difficulty ?? 1;

    /// <summary>
    /// Stays null until the option is given, so TryParse can refuse it without --autoplay even when
    /// the chosen value equals the default, medium.
    /// </summary>
    private int? difficulty;

    public bool AutoplaySkipIntro { get; private set; }

    public bool AutoplayHuman { get; private set; }

    public string? AutoplayShots { get; private set; }

    /// <summary>
    /// Null when no seed was given, which differs from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>Where --overview writes the level's map; null: no map, the game runs.</summary>
    public string? Overview { get; private set; }

    /// <summary>Game seconds of a soak run; none: no soak.</summary>
    public double? Soak { get; private set; }

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>The program's version as the build stamped it (the project's version, then the commit when known).</summary>
    public static string VersionText =>
        typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion : "unknown";

    /// <summary>Options that were accepted but will not do what they say, for one line each on the console.</summary>
    public List<string> Warnings { get; } = [];

    public const int MaxBenchFrames = 1_000_000;

    /// <summary>Parses the arguments; on failure returns null and a message naming the bad option.</summary>
    public static CommandLine? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following word that starts with two dashes is taken as the next option, so
                // "--screenshot --bench" reports a missing value instead of saving to a file named
                // "--bench". A single dash passes, which lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                // Advances the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": c.DataDir = ParseFolder(Value()); break;
                    // The name is only stored here; it is checked after the loop, once the
                    // defaults have been applied.
                    case "--scene": c.Scene = Value(); c.SceneGiven = true; break;
                    case "--window": (c.WindowWidth, c.WindowHeight) = ParseSize(Value()); c.WindowGiven = true; break;
                    case "--fullscreen": c.Fullscreen = true; c.FullscreenGiven = true; break;
                    case "--headless": c.Headless = true; break;
                    case "--quit-after": c.QuitAfter = ParsePositive(a, Value()); break;
                    case "--screenshot": c.Screenshot = Value(); break;
                    case "--input-script": c.InputScript = Value(); break;
                    case "--offline": c.Offline = true; break;
                    case "--ad-sim": c.AdSim = Value(); break;
                    case "--promo-url": c.PromoUrl = ParseUrl(Value()); break;
                    case "--log-level": c.LogLevel = ParseLevel(Value()); break;
                    case "--bench": c.Bench = true; break;
                    case "--bench-raw": c.BenchRaw = true; break;
                    case "--bench-frames": c.BenchFrames = ParseWhole(a, Value(), 1, MaxBenchFrames); break;
                    case "--autoplay": c.Autoplay = true; break;
                    case "--autoplay-difficulty": c.difficulty = ParseDifficulty(Value()); break;
                    case "--autoplay-skip-intro": c.AutoplaySkipIntro = true; break;
                    case "--autoplay-human": c.AutoplayHuman = true; break;
                    case "--autoplay-shots": c.AutoplayShots = ParseFolder(Value()); break;
                    case "--soak": c.Soak = ParsePositive(a, Value()); break;
                    // The whole int range is accepted, negative numbers included.
                    case "--seed": c.Seed = ParseWhole(a, Value(), int.MinValue, int.MaxValue); break;
                    case "--overview": c.Overview = Value(); break;
                    // Help does not end the parse: a bad option beside it still returns an error,
                    // and the caller acts on the flag.
                    case "--help" or "-h": c.Help = true; break;
                    case "--version": c.Version = true; break;
                    // A stray word without dashes ends up here as well, because no positional
                    // arguments exist.
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                // Only FormatException is turned into a message, so a new Parse helper must throw
                // that type for its errors to reach the player this way.
                error = ex.Message;
                return null;
            }
        }
        // Each of these options only shapes the automated player, so giving one without it is
        // refused rather than ignored.
        if ((c.AutoplaySkipIntro || c.AutoplayHuman || c.difficulty is not null || c.AutoplayShots is not null) && !c.Autoplay)
        {
            error = "--autoplay-difficulty, --autoplay-skip-intro, --autoplay-human and --autoplay-shots need --autoplay";
            return null;
        }
        // The two ask for opposite things, watching the intro and skipping it, so neither is
        // allowed to win silently.
        if (c.AutoplayHuman && c.AutoplaySkipIntro)
        {
            error = "--autoplay-human watches the intro as a person does: leave out --autoplay-skip-intro";
            return null;
        }
        if (c.BenchRaw && !c.Bench)
        {
            error = "--bench-raw needs --bench";
            return null;
        }
        if (c.BenchRaw && c.Headless)
        {
            error = "--bench-raw draws with Raylib and needs a window: leave out --headless";
            return null;
        }
        if (c.Soak is not null)
        {
            if (!c.Autoplay || !c.Headless)
            {
                error = "--soak needs --autoplay and --headless";
                return null;
            }
            // The default must be set before the comparison below; otherwise a soak without
            // --scene would be refused for naming Boot.
            if (!c.SceneGiven) c.Scene = GameScenes.Campaign;
            if (c.Scene != GameScenes.Campaign)
            {
                error = $"--soak plays the campaign, not '{c.Scene}'";
                return null;
            }
        }
        // The boot scene is a loading screen and a menu: the showcase is what a benchmark is for.
        if (c.Bench && !c.SceneGiven)
            c.Scene = GameScenes.EngineShowcase;
        // Ordinal comparison makes names case-sensitive, so "boot" is refused while "Boot" passes.
        // The message lists the known names in sorted order to help with a typing error.
        if (!GameScenes.Names.Contains(c.Scene, StringComparer.Ordinal))
        {
            error = $"unknown scene '{c.Scene}'. Scenes: {string.Join(", ", GameScenes.Names.Order(StringComparer.Ordinal))}";
            return null;
        }
        // A run without pictures is still useful, so this and the next check add a warning and let
        // the parse succeed.
        if (c.Headless && c.AutoplayShots is not null)
            c.Warnings.Add($"--autoplay-shots {c.AutoplayShots}: nothing to capture with --headless, so no pictures will be saved");
        if (c.Headless && c.Screenshot is not null)
            c.Warnings.Add($"--screenshot {c.Screenshot}: nothing to capture with --headless (no frame is drawn), so no picture will be saved");
        return c;
    }

    private static (int, int) ParseSize(string v)
    {
        // Either case of the letter separates the numbers. "1280X720" gives two parts, while
        // "1280" or "1x2x3" gives another count and fails.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new FormatException($"--window wants WIDTHxHEIGHT (at least 320x240), not '{v}'");
    }

    private static string ParseFolder(string v)
    {
        // An unset variable in a script ("--data-dir $DIR") must not quietly fall back to the player's own saves.
        if (string.IsNullOrWhiteSpace(v))
            throw new FormatException("--data-dir wants a folder, not an empty value");
        return v;
    }

    private static int ParseWhole(string option, string v, int min, int max)
    {
        // Text that is not a number, a value too large for int and one outside the limits all fall
        // through to the same message.
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        // Words the limits for the message: the full int range adds nothing, an open top gives "of
        // at least", and --bench-frames gives "from 1 to 1000000".
        var range = min == int.MinValue ? "" : max == int.MaxValue ? $" of at least {min}" : $" from {min} to {max}";
        throw new FormatException($"option {option} wants a whole number{range}, not '{v}'");
    }

    private static double ParsePositive(string option, string v)
    {
        // Accepts decimals and exponents with a dot whatever the system's language, so "1.5" and
        // "1e3" pass. Zero and NaN fail the test for being above zero, and infinity fails the
        // finite test.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)) return d;
        throw new FormatException($"option {option} wants a positive number, not '{v}'");
    }

    private static string ParseUrl(string v)
    {
        // The text is returned as typed except for trailing slashes, so a base ending in "/api/"
        // becomes "/api" and a path beginning with a slash can be appended without doubling it.
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return v.TrimEnd('/');
        throw new FormatException($"--promo-url wants an http or https address, not '{v}'");
    }

    /// <summary>
    /// Case is ignored, so "Hard" gives 2. The numbers are those that AutoplayDifficulty returns.
    /// </summary>
    private static int ParseDifficulty(string v) => v.ToLowerInvariant() switch
    {
        "easy" => 0,
        "medium" => 1,
        "hard" => 2,
        _ => throw new FormatException($"--autoplay-difficulty wants easy, medium or hard, not '{v}'"),
    };

    /// <summary>
    /// Case is ignored and synonyms are folded, so "WARN" becomes "warning" and later code compares
    /// against three words only.
    /// </summary>
    private static string ParseLevel(string v) => v.ToLowerInvariant() switch
    {
        "info" or "information" => "info",
        "warning" or "warn" => "warning",
        "error" => "error",
        _ => throw new FormatException($"--log-level wants info, warning or error, not '{v}'"),
    };
}
