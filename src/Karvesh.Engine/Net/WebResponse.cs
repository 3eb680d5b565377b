namespace Karvesh.Engine.Net;

/// <summary>Outcome of one web request. A failed request carries an error text and never throws.</summary>
public sealed class WebResponse
{
    public WebResponse(long statusCode, byte[] body, string? error)
    {
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    /// <summary>HTTP status, or 0 when no answer came (connection refused, timeout, cancelled).</summary>
    public long StatusCode { get; }

    public byte[] Body { get; }

    /// <summary>Null on success; otherwise a short human-readable reason.</summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null && StatusCode is >= 200 and < 300;

    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}
