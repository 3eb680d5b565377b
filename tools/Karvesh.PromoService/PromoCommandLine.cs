/*
 * Turns the argument list into one immutable result that the caller inspects. Parse walks the
 * arguments once, left to right, filling the options as it goes, and stops at the first help
 * switch or mistake. Bad input is reported through Error instead of an exception, so Error has to
 * be checked before the other members are used.
 */
namespace Karvesh.PromoService;

/// <summary>What the command line asked for: run the service, write the sample, print help, or an error.</summary>
public sealed record PromoCommandLine(PromoServerOptions Options, string? GenerateSampleFolder, bool ShowHelp, string? Error)
{
    /// <summary>Write every stored event to this file ("-" for standard output) and exit.</summary>
    public string? ExportEventsFile { get; init; }

    public const string Usage = """
        Karvesh cross-promotion service

        Options:
          --urls URLS             addresses to listen on, ';'-separated (default http://127.0.0.1:5080)
          --data DIR              catalogue folder: catalogue.json and its pictures (default: a generated sample)
          --store FILE            SQLite database of accepted events (default DIR/events.db)
          --events FILE           JSON-lines event file of an earlier version, imported into the store
                                  on start, once (default DIR/events.jsonl)
          --public-url URL        address the game reaches the service at, for picture addresses
                                  (default: the first --urls address plus --base-path)
          --base-path /PATH       prefix of every route, e.g. /api (default: none)
          --export-events FILE    write every stored event to FILE as JSON lines ('-': standard output) and exit
          --generate-sample DIR   write the sample catalogue into DIR and exit
          --help                  this text
        """;

    public static PromoCommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new PromoServerOptions();
        string? sample = null;
        string? export = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help ends parsing at once, so later arguments go unchecked, but a mistake before it
            // has already been returned as an error.
            if (arg is "--help" or "-h" or "-?")
            {
                return new PromoCommandLine(options, null, true, null);
            }

            // Both "--name value" and "--name=value", as ASP.NET's own --urls accepts.
            var equals = arg.IndexOf('=');
            // Splits at the first '=', so "--data=a=b" gives the name "--data" and the value
            // "a=b". An argument without the leading dashes stays whole and is refused below as
            // unknown.
            var name = equals > 0 && arg.StartsWith("--", StringComparison.Ordinal) ? arg[..equals] : arg;
            string? value = equals > 0 && name != arg ? arg[(equals + 1)..] : null;
            // Keep this list in step with the switch below: a name added here without its own case
            // would reach the default branch and be taken as a base path.
            if (name is not ("--urls" or "--data" or "--store" or "--events" or "--public-url" or "--base-path" or "--generate-sample" or "--export-events"))
            {
                return Fail(options, $"unknown option {arg}");
            }

            if (value is null)
            {
                // A following "--" word counts as the next option, not as a value, so such a value
                // has to be written as "--name=value". A lone "-" passes, which --export-events
                // relies on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(options, $"{name} needs a value");
                }

                value = args[++i];
            }

            // Catches "--data=" as well as a quoted blank argument.
            if (value.Trim().Length == 0)
            {
                return Fail(options, $"{name} needs a value");
            }

            // A repeated option overwrites the earlier value, so the last one wins.
            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--data": options.DataDirectory = value; break;
                case "--store": options.StorePath = value; break;
                case "--events": options.LegacyEventsFile = value; break;
                case "--generate-sample": sample = value; break;
                case "--export-events": export = value; break;
                default:
                    // The normalisers throw ArgumentException on malformed input, which becomes an
                    // ordinary usage error here. A base path of "api/" is stored as "/api".
                    try
                    {
                        if (name == "--public-url")
                        {
                            options.PublicUrl = PromoServer.NormalisePublicUrl(value);
                        }
                        else
                        {
                            options.BasePath = PromoServer.NormaliseBasePath(value);
                        }
                    }
                    catch (ArgumentException e)
                    {
                        return Fail(options, e.Message);
                    }

                    break;
            }
        }

        return new PromoCommandLine(options, sample, false, null) { ExportEventsFile = export };
    }

    private static PromoCommandLine Fail(PromoServerOptions options, string error) => new(options, null, false, error);
}
