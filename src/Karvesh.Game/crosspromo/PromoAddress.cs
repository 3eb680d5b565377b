namespace Karvesh.Game.CrossPromo;

/// <summary>Which addresses the promotion client will talk to or hand to the system.</summary>
public static class PromoAddress
{
    /// <summary>
    /// Service and picture addresses: HTTPS, or plain HTTP to this machine only (127.0.0.0/8, ::1, localhost),
    /// so player ids and pictures never travel the network in the clear.
    /// </summary>
    public static bool IsAllowedServiceAddress(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>A promoted game's store page: only web addresses go to the system, never files or app schemes.</summary>
    public static bool IsOpenableGameUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
