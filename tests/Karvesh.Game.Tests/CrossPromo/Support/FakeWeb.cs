/*
 * Lets a test decide each web answer through Handler and look afterwards at what was asked.
 * GetAsync and PostRawAsync both go through Answer, which records the request and returns the
 * handler's response as a finished task.
 */
using System.Collections.Concurrent;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Net;

namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>Answers requests from a handler at once and records them, so flows run frame by frame without a network.</summary>
public sealed class FakeWeb : IWebRequests
{
    /// <summary>
    /// Until a test sets something else, a request is answered with 404.
    /// </summary>
    public Func<FakeRequest, WebResponse> Handler { get; set; } = _ => Fail(404);

    public ConcurrentQueue<FakeRequest> Requests { get; } = new();

    public int Count(string method, string urlFragment) =>
        Requests.Count(r => r.Method == method && r.Url.Contains(urlFragment, StringComparison.Ordinal));

    /// <summary>
    /// The timeout, size limit and cancellation token have no effect here, so tests cannot provoke
    /// those failures through them.
    /// </summary>
    public Task<WebResponse> GetAsync(string url, TimeSpan? timeout = null, long? maxBytes = null, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer(new FakeRequest("GET", url, null)));

    public Task<WebResponse> PostRawAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer(new FakeRequest("POST", url, body, contentType)));

    /// <summary>
    /// Throws so that a client switching to this method fails loudly instead of going unrecorded.
    /// </summary>
    public Task<(ImageData? Picture, string? Error)> GetPictureAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        throw new NotSupportedException("the promotion client downloads pictures through GetAsync");

    private WebResponse Answer(FakeRequest request)
    {
        // Recorded before the handler runs, so a request counts even when its answer is a failure.
        Requests.Enqueue(request);
        return Handler(request);
    }

    public static WebResponse Ok(byte[] body) => new(200, body, null);

    public static WebResponse Ok(string body) => Ok(System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The error text is what tests look for in the log, for example "HTTP 404".
    /// </summary>
    public static WebResponse Fail(int status) => new(status, [], $"HTTP {status}");
}
