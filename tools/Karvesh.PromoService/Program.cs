/*
 * Runs the command-line tool, taking the first path that applies: argument error, help, sample,
 * event export, or the server. The exit code is 0 on success, 2 for rejected arguments and 1 for
 * store, file or access errors while exporting or serving.
 */
using Karvesh.PromoService;
using Karvesh.PromoService.Events;
using Karvesh.PromoService.Sample;
using Microsoft.Extensions.Logging.Abstractions;

var command = PromoCommandLine.Parse(args);
if (command.Error is not null)
{
    Console.Error.WriteLine("karvesh-promo: " + command.Error);
    Console.Error.WriteLine(PromoCommandLine.Usage);
    return 2;
}

if (command.ShowHelp)
{
    Console.WriteLine(PromoCommandLine.Usage);
    return 0;
}

if (command.GenerateSampleFolder is { } folder)
{
    Console.WriteLine("Sample catalogue written to " + SampleCatalogue.Write(folder));
    return 0;
}

try
{
    if (command.ExportEventsFile is { } exportPath)
    {
        var toStdout = exportPath == "-";
        await using var destination = toStdout ? Console.OpenStandardOutput() : File.Create(exportPath);
        var count = await PromoServer.ExportEventsAsync(command.Options, destination, NullLogger.Instance);
        // On standard output the count would end up among the exported JSON lines, so it is
        // printed just for a file.
        if (!toStdout)
        {
            Console.WriteLine($"{count} events written to {Path.GetFullPath(exportPath)}");
        }

        return 0;
    }

    await using var server = await PromoServer.StartAsync(command.Options);
    Console.WriteLine($"Cross-promotion service running. Start the game with --promo-url {server.BaseUrl}");
    // Holds the process open until shutdown is requested; leaving the block then disposes the
    // server.
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is EventStoreException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("karvesh-promo: " + e.Message);
    return 1;
}
