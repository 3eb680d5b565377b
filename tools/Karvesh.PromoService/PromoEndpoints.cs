/*
 * Maps the HTTP routes and wraps them in one middleware that logs requests and turns escaped
 * exceptions into JSON errors. Handlers ask the catalogue store for its current state on each
 * request, so a missing catalogue gives 503 for that request without stopping the service. Posted
 * events pass through body reading, validation and storage in that order, and a failure at one
 * step ends the request there. Expected refusals are returned through Refuse; WriteErrorAsync
 * answers for exceptions.
 */
using System.Diagnostics;
using System.Globalization;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Events;
using Microsoft.Net.Http.Headers;

namespace Karvesh.PromoService;

/// <summary>The routes of the service, all under the optional base path.</summary>
internal static class PromoEndpoints
{
    /// <summary>
    /// Lets browsers and shared caches reuse a picture for 3600 seconds, so a replaced file may
    /// take an hour to show up.
    /// </summary>
    private const string PictureCacheControl = "public, max-age=3600";

    /// <param name="PublicBase">the address clients reach the service at, base path included, no trailing slash</param>
    public sealed record Settings(string BasePath, Lazy<string> PublicBase, int MaxEventBodyBytes, TimeSpan BodyReadTimeout);

    public static void Map(WebApplication app, Settings settings, CatalogueStore catalogue, IEventStore events, ILogger logger)
    {
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e)
            {
                // Kestrel's own limits (body rate, size, framing) are the client's fault: a warning and a JSON reason, no stack.
                logger.LogWarning("{Method} {Path} refused: {Reason}", context.Request.Method, context.Request.Path, e.Message);
                // A 408 gets fixed wording; other statuses pass on the exception's own message.
                await WriteErrorAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status408RequestTimeout ? "body not received in time" : e.Message);
            }
            catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
            {
                // Reached when the request was aborted and the exception is a cancellation or I/O
                // error. The same exceptions with the client still connected fall through to the
                // 500 below. Returning skips the summary line, as nobody received an answer.
                logger.LogInformation("{Method} {Path}: the client went away", context.Request.Method, context.Request.Path);
                return;
            }
            catch (Exception e)
            {
                logger.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                await WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error");
            }

            logger.LogInformation("{Method} {Path}{Query} -> {Status} in {Elapsed:0.0} ms",
                context.Request.Method, context.Request.PathBase + context.Request.Path, context.Request.QueryString,
                context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });

        var group = app.MapGroup(settings.BasePath);

        group.MapGet("/health", () => Results.Text("ok", "text/plain"));

        group.MapGet("/crosspromo", (string? gameId) =>
        {
            // The parameter is nullable so that a missing gameId reaches this check and gets a
            // JSON reason, not the framework's own 400.
            if (string.IsNullOrWhiteSpace(gameId))
            {
                return Refuse(StatusCodes.Status400BadRequest, "gameId is required: /crosspromo?gameId=YourGame");
            }

            var current = catalogue.Current(out var error);
            if (current is null)
            {
                return Refuse(StatusCodes.Status503ServiceUnavailable, "catalogue unavailable: " + error);
            }

            // From the configured address only: a Host header would let one request poison a shared cache.
            return Results.Json(ConfigDocument.Build(current, gameId, settings.PublicBase.Value + "/pictures/"));
        });

        group.MapMethods("/pictures/{file}", [HttpMethods.Get, HttpMethods.Head], (HttpResponse response, string file) =>
        {
            // The name is checked before it is joined to the folder path below.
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
            // A listed picture missing from disk and a file present but unlisted get the same 404.
            if (!current.PictureFiles.Contains(file) || !info.Exists)
            {
                return Refuse(StatusCodes.Status404NotFound, $"no picture {file} in the catalogue");
            }

            response.Headers.CacheControl = PictureCacheControl;
            // Length and last write time in hex, so rewriting the file changes the tag; a
            // 4096-byte file starts with "1000-". The quotes belong to the ETag syntax.
            var tag = string.Create(CultureInfo.InvariantCulture, $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
            // Given the date and tag, the framework can answer a conditional request with 304
            // instead of resending the picture.
            return Results.File(info.FullName, PictureNames.ContentTypeOf(file), lastModified: info.LastWriteTimeUtc,
                entityTag: new EntityTagHeaderValue(tag));
        });

        group.MapPost("/track-event", async (HttpContext context) =>
        {
            var request = context.Request;
            // A request with no Content-Type is let through; just a declared type that is not JSON
            // is refused.
            if (request.ContentType is { } contentType && !IsJson(contentType))
            {
                return Refuse(StatusCodes.Status415UnsupportedMediaType, "Content-Type must be application/json");
            }

            var limit = settings.MaxEventBodyBytes;
            // The two outcomes handled below end the request; otherwise the body goes on to
            // validation.
            var (body, outcome) = await EventBodyReader.ReadAsync(context, limit, settings.BodyReadTimeout);
            switch (outcome)
            {
                case EventBodyReader.Outcome.TooLarge:
                    logger.LogWarning("Event refused: body over {Limit} bytes", limit);
                    return Refuse(StatusCodes.Status413PayloadTooLarge, $"body is larger than {limit} bytes");
                case EventBodyReader.Outcome.Aborted:
                    logger.LogInformation("Event dropped: the client went away while sending it");
                    return Results.Empty;
            }

            var trackedEvent = EventValidator.Validate(body, DateTimeOffset.UtcNow, out var error);
            if (trackedEvent is null)
            {
                logger.LogWarning("Event refused: {Reason}", error);
                return Refuse(StatusCodes.Status400BadRequest, error!);
            }

            try
            {
                // Awaited before answering, so "accepted" is sent after the store has taken the
                // event. If the client disconnects, the cancellation surfaces in the middleware
                // above.
                await events.AppendAsync(trackedEvent, context.RequestAborted);
            }
            catch (EventStoreException e)
            {
                logger.LogWarning("Event not stored: {Reason}", e.Message);
                // The store's own message goes to the log, while the client gets a fixed text.
                return Refuse(StatusCodes.Status503ServiceUnavailable, "events cannot be stored right now; try again later");
            }

            return Results.Json(new { accepted = true });
        });

        group.MapGet("/events/stats", async (CancellationToken cancellationToken) =>
        {
            // Per-ad counts only for what the catalogue lists, so made-up ids never grow the answer.
            var current = catalogue.Current(out _);
            // Without a catalogue the list is empty, and the statistics are still requested.
            IReadOnlyCollection<string> adIds = current is null ? [] : [.. current.Entries.Select(e => e.AdId)];
            try
            {
                return Results.Json(await events.StatsAsync(adIds, cancellationToken));
            }
            catch (EventStoreException e)
            {
                logger.LogWarning("Statistics unavailable: {Reason}", e.Message);
                return Refuse(StatusCodes.Status503ServiceUnavailable, "statistics unavailable: " + e.Message);
            }
        });
    }

    private static IResult Refuse(int status, string message) =>
        Results.Json(new ErrorResponse(message), statusCode: status);

    private static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        // Once the headers are sent the status can no longer change, so the response is left as it
        // is.
        if (context.Response.HasStarted)
        {
            return;
        }

        // Drops headers a handler may already have set, such as Cache-Control, so they do not
        // apply to the error.
        context.Response.Clear();
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new ErrorResponse(message));
    }

    /// <summary>
    /// Parameters are ignored, so "application/json; charset=utf-8" passes, as does a "+json"
    /// suffix like "application/problem+json". A value that cannot be parsed counts as not JSON.
    /// </summary>
    private static bool IsJson(string contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && (media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.Suffix.Equals("json", StringComparison.OrdinalIgnoreCase));
}
