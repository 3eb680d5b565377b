using System.Diagnostics;
using System.Globalization;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Events;
using Microsoft.Net.Http.Headers;

namespace Karvesh.PromoService;

/// <summary>The routes of the service, all under the optional base path.</summary>
internal static class PromoEndpoints
{
    private const string PictureCacheControl = "public, max-age=3600";

    public static void Map(WebApplication app, string basePath, CatalogueStore catalogue, EventStore events, int maxEventBodyBytes, ILogger logger)
    {
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            await next(context);
            logger.LogInformation("{Method} {Path}{Query} -> {Status} in {Elapsed:0.0} ms",
                context.Request.Method, context.Request.PathBase + context.Request.Path, context.Request.QueryString,
                context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });

        var group = app.MapGroup(basePath);

        group.MapGet("/health", () => Results.Text("ok", "text/plain"));

        group.MapGet("/crosspromo", (HttpRequest request, string? gameId) =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                return Refuse(StatusCodes.Status400BadRequest, "gameId is required: /crosspromo?gameId=YourGame");
            }

            var current = catalogue.Current(out var error);
            if (current is null)
            {
                return Refuse(StatusCodes.Status503ServiceUnavailable, "catalogue unavailable: " + error);
            }

            var pictureBase = $"{request.Scheme}://{request.Host}{request.PathBase}{basePath}/pictures/";
            return Results.Json(ConfigDocument.Build(current, gameId, pictureBase));
        });

        group.MapMethods("/pictures/{file}", [HttpMethods.Get, HttpMethods.Head], (HttpResponse response, string file) =>
        {
            if (!PictureNames.IsSafeFileName(file))
            {
                return Refuse(StatusCodes.Status400BadRequest, "not a plain .png or .jpg file name");
            }

            var current = catalogue.Current(out var error);
            if (current is null)
            {
                return Refuse(StatusCodes.Status503ServiceUnavailable, "catalogue unavailable: " + error);
            }

            // Only what the catalogue lists is served, so nothing else lying in the folder leaks out.
            var info = new FileInfo(Path.Combine(catalogue.DataDirectory, file));
            if (!current.PictureFiles.Contains(file) || !info.Exists)
            {
                return Refuse(StatusCodes.Status404NotFound, $"no picture {file} in the catalogue");
            }

            response.Headers.CacheControl = PictureCacheControl;
            var tag = string.Create(CultureInfo.InvariantCulture, $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
            return Results.File(info.FullName, PictureNames.ContentTypeOf(file), lastModified: info.LastWriteTimeUtc,
                entityTag: new EntityTagHeaderValue(tag));
        });

        group.MapPost("/track-event", async (HttpContext context) =>
        {
            var request = context.Request;
            if (request.ContentType is { } contentType && !IsJson(contentType))
            {
                return Refuse(StatusCodes.Status415UnsupportedMediaType, "Content-Type must be application/json");
            }

            var body = await ReadLimitedAsync(request, maxEventBodyBytes, context.RequestAborted);
            if (body is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"body is larger than {maxEventBodyBytes} bytes");
            }

            var trackedEvent = EventValidator.Validate(body, DateTimeOffset.UtcNow, out var error);
            if (trackedEvent is null)
            {
                logger.LogWarning("Event refused: {Reason}", error);
                return Refuse(StatusCodes.Status400BadRequest, error!);
            }

            await events.AppendAsync(trackedEvent, context.RequestAborted);
            return Results.Json(new { accepted = true });
        });

        group.MapGet("/events/stats", async (CancellationToken cancellationToken) =>
            Results.Json(await events.StatsAsync(cancellationToken)));
    }

    private static IResult Refuse(int status, string message) =>
        Results.Json(new ErrorResponse(message), statusCode: status);

    private static bool IsJson(string contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && (media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.Suffix.Equals("json", StringComparison.OrdinalIgnoreCase));

    /// <returns>the body, or null when it is longer than <paramref name="limit"/></returns>
    private static async Task<byte[]?> ReadLimitedAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }

        var buffer = new byte[limit + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken)) > 0)
        {
            length += read;
        }

        return length > limit ? null : buffer[..length];
    }
}
