namespace Karvesh.PromoService;

/// <summary>What the command line asked for: run the service, write the sample, print help, or an error.</summary>
public sealed record PromoCommandLine(PromoServerOptions Options, string? GenerateSampleFolder, bool ShowHelp, string? Error)
{
    public const string Usage = """
        Karvesh cross-promotion service

        Options:
          --urls URLS             addresses to listen on, ';'-separated (default http://127.0.0.1:5080)
          --data DIR              catalogue folder: catalogue.json and its pictures (default: a generated sample)
          --events FILE           JSON-lines file accepted events are appended to (default DIR/events.jsonl)
          --base-path /PATH       prefix of every route, e.g. /api (default: none)
          --generate-sample DIR   write the sample catalogue into DIR and exit
          --help                  this text
        """;

    public static PromoCommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new PromoServerOptions();
        string? sample = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?")
            {
                return new PromoCommandLine(options, null, true, null);
            }

            // Both "--name value" and "--name=value", as ASP.NET's own --urls accepts.
            var equals = arg.IndexOf('=');
            var name = equals > 0 && arg.StartsWith("--", StringComparison.Ordinal) ? arg[..equals] : arg;
            string? value = equals > 0 && name != arg ? arg[(equals + 1)..] : null;
            if (name is not ("--urls" or "--data" or "--events" or "--base-path" or "--generate-sample"))
            {
                return Fail(options, $"unknown option {arg}");
            }

            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(options, $"{name} needs a value");
                }

                value = args[++i];
            }

            if (value.Trim().Length == 0)
            {
                return Fail(options, $"{name} needs a value");
            }

            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--data": options.DataDirectory = value; break;
                case "--events": options.EventsFile = value; break;
                case "--generate-sample": sample = value; break;
                default:
                    try
                    {
                        options.BasePath = PromoServer.NormaliseBasePath(value);
                    }
                    catch (ArgumentException e)
                    {
                        return Fail(options, e.Message);
                    }

                    break;
            }
        }

        return new PromoCommandLine(options, sample, false, null);
    }

    private static PromoCommandLine Fail(PromoServerOptions options, string error) => new(options, null, false, error);
}
