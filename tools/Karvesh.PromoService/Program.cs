using Karvesh.PromoService;
using Karvesh.PromoService.Sample;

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

await using var server = await PromoServer.StartAsync(command.Options);
Console.WriteLine($"Cross-promotion service running. Start the game with --promo-url {server.BaseUrl}");
await server.WaitForShutdownAsync();
return 0;
