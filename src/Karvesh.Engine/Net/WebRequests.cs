using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;

namespace Karvesh.Engine.Net;

/// <summary>
/// Web requests over one shared <see cref="HttpClient"/>. Every request has a timeout (whole request,
/// body included) and a body limit enforced while reading, honours its token, and answers failures with a
/// <see cref="WebResponse"/> carrying an error rather than an exception. Each failure is logged once as a
/// warning naming scheme, host and path only: query strings may carry player ids.
/// Internals never capture the caller's context; the caller's own await resumes on its context
/// (the frame loop, for game code).
/// </summary>
public sealed class WebRequests : IWebRequests, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    public const long MaxPictureBytes = 8L * 1024 * 1024;

    /// <summary>Largest picture side accepted by <see cref="GetPictureAsync"/>.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>Redirects followed before a request counts as failed.</summary>
    public const int MaxRedirects = 5;

    private const int ReadChunk = 16 * 1024;

    private readonly HttpClient _client;
    private readonly ILog _log;
    private readonly TimeSpan _defaultTimeout;
    private readonly long _defaultMaxBytes;

    public WebRequests(ILog log, TimeSpan? defaultTimeout = null, long? defaultMaxBytes = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _defaultTimeout = defaultTimeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        _defaultMaxBytes = defaultMaxBytes is { } m && m > 0 ? m : DefaultMaxBytes;
        var handler = new SocketsHttpHandler
        {
            // Long-lived client: recycle connections so DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = _defaultTimeout,
            // Followed by hand (see SendAsync): the handler's own redirects throw on a Location of another
            // scheme, and would follow an HTTPS answer down to plain HTTP.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Per-request timeouts come from our own token; the client's would fire with a different exception.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Karvesh", "1.0"));
    }

    public Task<WebResponse> GetAsync(string url, TimeSpan? timeout = null, long? maxBytes = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, url, null, null, timeout, maxBytes, cancellationToken);

    public Task<WebResponse> PostRawAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, url, body ?? [], contentType, timeout, null, cancellationToken);

    public async Task<(ImageData? Picture, string? Error)> GetPictureAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var response = await GetAsync(url, timeout, MaxPictureBytes, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccess)
            return (null, response.Error ?? $"HTTP {response.StatusCode}");

        (ImageData? Picture, string? Error) decoded;
        try
        {
            decoded = await Task.Run(
                () => ImageCodec.TryDecode(response.Body, MaxPictureSide, MaxPictureSide, out var picture, out var error)
                    ? (picture, null)
                    : ((ImageData?)null, error),
                cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return (null, "cancelled");
        }

        if (decoded.Picture is null)
        {
            var error = decoded.Error ?? "unreadable picture";
            _log.Warning($"[Web] GET {Describe(url)} refused: {error}");
            return (null, error);
        }
        return decoded;
    }

    public void Dispose() => _client.Dispose();

    private async Task<WebResponse> SendAsync(
        HttpMethod method, string url, byte[]? body, string? contentType, TimeSpan? timeout, long? maxBytes, CancellationToken cancellationToken)
    {
        if (!TryParseUrl(url, out var uri, out var urlError))
            return Fail(method, url, 0, urlError, []);

        var limit = maxBytes is { } m && m > 0 ? m : _defaultMaxBytes;
        var wait = timeout is { } t && t > TimeSpan.Zero ? t : _defaultTimeout;
        long status = 0;

        MediaTypeHeaderValue? mediaType = null;
        if (body is not null && !MediaTypeHeaderValue.TryParse(contentType, out mediaType))
            return Fail(method, url, 0, $"bad content type \"{contentType}\"", []);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(wait);
        HttpResponseMessage? response = null;
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, uri);
                if (body is not null)
                {
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.ContentType = mediaType;
                }
                response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (!IsRedirect(response.StatusCode))
                    break;
                if (redirects == MaxRedirects)
                    return Fail(method, url, status, $"more than {MaxRedirects} redirects", []);
                if (!TryFollow(method, response.StatusCode, uri, response.Headers.Location, out var next, out var refusal))
                    return Fail(method, url, status, refusal, []);
                response.Dispose();
                response = null;
                uri = next;
            }

            var tooLarge = $"body exceeds {limit} bytes";
            // A declared length over the limit is refused without reading; an honest-looking one is not trusted either.
            if (response.Content.Headers.ContentLength is { } declared && declared > limit)
                return Fail(method, url, status, tooLarge, []);

            var (bytes, overLimit) = await ReadLimitedAsync(response.Content, limit, response.Content.Headers.ContentLength, deadline.Token).ConfigureAwait(false);
            if (overLimit)
                return Fail(method, url, status, tooLarge, []);
            if (!response.IsSuccessStatusCode)
                return Fail(method, url, status, $"HTTP {status}", bytes);
            return new WebResponse(status, bytes, null);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Asked for by the caller: not a failure worth a warning.
            return new WebResponse(0, [], "cancelled");
        }
        catch (OperationCanceledException)
        {
            return Fail(method, url, 0, "timeout", []);
        }
        catch (HttpRequestException ex)
        {
            return Fail(method, url, status, Describe(ex, uri), []);
        }
        catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return Fail(method, url, status, "connection closed before the response was complete", []);
        }
        catch (IOException ex)
        {
            return Fail(method, url, status, $"connection lost: {ex.Message}", []);
        }
        catch (ObjectDisposedException)
        {
            return Fail(method, url, 0, "web requests are shut down", []);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever else the stack throws (a Location it cannot parse, a handler in a bad state) is this
            // request's failure, never the caller's exception.
            return Fail(method, url, status, $"{ex.GetType().Name}: {ex.Message}", []);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// Where a redirect leads, if it may be followed: HTTP or HTTPS only, never from HTTPS down to HTTP, and a
    /// body is only re-sent where the status says the method stays (307, 308).
    /// </summary>
    private static bool TryFollow(HttpMethod method, HttpStatusCode code, Uri from, Uri? location, out Uri next, out string refusal)
    {
        next = from;
        if (method != HttpMethod.Get && code is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
        {
            refusal = $"HTTP {(int)code}: a redirect that would drop the body is not followed";
            return false;
        }
        if (location is null)
        {
            refusal = "redirect without a Location";
            return false;
        }
        Uri target;
        try
        {
            target = location.IsAbsoluteUri ? location : new Uri(from, location);
        }
        catch (UriFormatException)
        {
            refusal = "redirect to a malformed address";
            return false;
        }
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(target.Host))
        {
            refusal = $"redirect to an unsupported scheme \"{target.Scheme}\" refused";
            return false;
        }
        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttps)
        {
            refusal = "redirect from HTTPS to plain HTTP refused";
            return false;
        }
        refusal = "";
        next = target;
        return true;
    }

    private static async Task<(byte[] Body, bool OverLimit)> ReadLimitedAsync(HttpContent content, long limit, long? declared, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var initial = (int)Math.Min(declared ?? ReadChunk, Math.Min(limit, int.MaxValue - 64));
        using var body = new MemoryStream(Math.Max(initial, 0));
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunk), token).ConfigureAwait(false);
                if (read == 0)
                    return (body.ToArray(), false);
                if (body.Length + read > limit)
                    return ([], true); // stop here; disposing the response drops the connection
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private WebResponse Fail(HttpMethod method, string url, long status, string error, byte[] body)
    {
        _log.Warning($"[Web] {method.Method} {Describe(url)} failed: {error}");
        return new WebResponse(status, body, error);
    }

    internal static bool TryParseUrl(string? url, out Uri uri, out string error)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "empty URL";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Host))
        {
            error = "not an absolute URL";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"unsupported scheme \"{parsed.Scheme}\"";
            return false;
        }
        uri = parsed;
        error = string.Empty;
        return true;
    }

    /// <summary>Scheme, host, port and path: no user info, query or fragment, which may carry ids.</summary>
    internal static string Describe(string? url)
    {
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile || string.IsNullOrEmpty(uri.Authority))
                return uri.Scheme + ":";
            return $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
        }
        return "(malformed URL)";
    }

    private static string Describe(HttpRequestException ex, Uri uri)
    {
        var socket = FindSocketError(ex);
        return ex.HttpRequestError switch
        {
            _ when socket == SocketError.ConnectionRefused => $"connection refused: {uri.Authority}",
            HttpRequestError.NameResolutionError => $"host not found: {uri.Host}",
            HttpRequestError.ResponseEnded => "connection closed before the response was complete",
            HttpRequestError.SecureConnectionError => $"secure connection failed: {ex.Message}",
            HttpRequestError.ConnectionError => $"connection failed: {ex.Message}",
            HttpRequestError.InvalidResponse => $"invalid response: {ex.Message}",
            _ => ex.Message,
        };
    }

    private static SocketError? FindSocketError(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException socket)
                return socket.SocketErrorCode;
        }
        return null;
    }
}
