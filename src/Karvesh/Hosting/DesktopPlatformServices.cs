using System.Diagnostics;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Platform;

namespace Karvesh.Hosting;

/// <summary>Opens web addresses in the system browser. Only http and https addresses are handed over.</summary>
internal sealed class DesktopPlatformServices(ILog log) : IPlatformServices
{
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"[Karvesh] Not opening '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            // The address goes as one argument to the opener, never through a shell.
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var p = Process.Start(psi);
            return p is not null || OperatingSystem.IsWindows();
        }
        catch (Exception ex)
        {
            log.Warning($"[Karvesh] Could not open '{uri.GetLeftPart(UriPartial.Path)}': {ex.Message}");
            return false;
        }
    }
}
