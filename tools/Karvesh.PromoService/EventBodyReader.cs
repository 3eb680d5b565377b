using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Karvesh.PromoService;

/// <summary>Reads a small request body with a size cap and a deadline, whether or not it announces its length.</summary>
internal static class EventBodyReader
{
    /// <summary>Kestrel's own default floor: far below any real client, far above a stalled one.</summary>
    private const double MinBytesPerSecond = 240;

    public enum Outcome { Read, TooLarge, Aborted }

    /// <summary>
    /// A body that has not arrived at <see cref="MinBytesPerSecond"/> once <paramref name="timeout"/> has passed
    /// fails with Kestrel's 408 <see cref="BadHttpRequestException"/>, which the pipeline answers. The deadline is
    /// Kestrel's rather than a cancelled read, because a read cancelled midway leaves the connection unusable.
    /// </summary>
    public static async Task<(byte[] Body, Outcome Outcome)> ReadAsync(HttpContext context, int limit, TimeSpan timeout)
    {
        var request = context.Request;
        if (request.ContentLength > limit)
        {
            return ([], Outcome.TooLarge);
        }

        if (context.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
        {
            rate.MinDataRate = new MinDataRate(MinBytesPerSecond, timeout);
        }

        var buffer = new byte[limit + 1];
        var length = 0;
        try
        {
            int read;
            while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
            {
                length += read;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && e is not BadHttpRequestException)
        {
            return ([], Outcome.Aborted);
        }

        // A chunked body announces no length, so the cap is enforced while reading.
        return length > limit ? ([], Outcome.TooLarge) : (buffer[..length], Outcome.Read);
    }
}
