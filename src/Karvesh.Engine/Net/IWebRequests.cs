using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Net;

/// <summary>
/// Web requests over one shared client. Every call has a timeout and a size limit and honours the token.
/// Tasks complete on whatever context awaits them: game code awaits from the frame loop, so it resumes there.
/// No call ever throws for a remote failure; it answers with an error instead.
/// </summary>
public interface IWebRequests
{
    Task<WebResponse> GetAsync(string url, TimeSpan? timeout = null, long? maxBytes = null, CancellationToken cancellationToken = default);

    Task<WebResponse> PostRawAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancellationToken = default);

    /// <summary>Downloads and decodes a PNG or JPEG off the frame thread. Null picture with an error when refused.</summary>
    Task<(ImageData? Picture, string? Error)> GetPictureAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default);
}
