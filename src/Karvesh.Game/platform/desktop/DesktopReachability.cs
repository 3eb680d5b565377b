using System.Net.NetworkInformation;
using System.Net.Sockets;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Platform.Desktop;

/// <summary>
/// Reachability from the operating system: connected while some interface other than loopback is up with an address.
/// System change notifications arrive on a pool thread and are handed to the main loop. A switch simulates going
/// offline (the --offline option and the F9 key), so the offline path can be played on any machine.
/// </summary>
public sealed class DesktopReachability : INetworkReachability, IDisposable
{
    private readonly SynchronizationContext mainLoop;
    private readonly ILog log;
    private readonly Func<bool> probe;
    private volatile bool systemConnected;
    private bool simulateOffline;
    private bool lastReported;

    public DesktopReachability(SynchronizationContext mainLoop, ILog log, bool startOffline = false, Func<bool>? probe = null)
    {
        this.mainLoop = mainLoop;
        this.log = log;
        this.probe = probe ?? HasUsableInterface;
        simulateOffline = startOffline;
        systemConnected = SafeProbe();
        lastReported = IsInternetActive;
        NetworkChange.NetworkAddressChanged += OnSystemChange;
        NetworkChange.NetworkAvailabilityChanged += OnSystemAvailability;
    }

    public bool IsAvailable => true;

    public bool IsInternetActive => systemConnected && !simulateOffline;

    public event Action<bool>? ConnectivityChanged;

    /// <summary>Simulated loss of the network; raises the change notification when the answer changes.</summary>
    public bool SimulateOffline
    {
        get => simulateOffline;
        set
        {
            if (simulateOffline == value) return;
            simulateOffline = value;
            log.Info(value ? "[Network] Simulating no connection" : "[Network] Simulated connection restored");
            Report();
        }
    }

    private void OnSystemChange(object? sender, EventArgs e) => Reprobe();

    private void OnSystemAvailability(object? sender, NetworkAvailabilityEventArgs e) => Reprobe();

    private void Reprobe()
    {
        systemConnected = SafeProbe();
        mainLoop.Post(static s => ((DesktopReachability)s!).Report(), this);
    }

    private void Report()
    {
        var now = IsInternetActive;
        if (now == lastReported) return;
        lastReported = now;
        ConnectivityChanged?.Invoke(now);
    }

    private bool SafeProbe()
    {
        try
        {
            return probe();
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or SocketException)
        {
            log.Warning($"[Network] Could not read the network interfaces: {ex.Message}; assuming connected");
            return true;
        }
    }

    private static bool HasUsableInterface()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus != OperationalStatus.Up && ni.OperationalStatus != OperationalStatus.Unknown) continue;
            if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
            {
                if (a.Address.AddressFamily == AddressFamily.InterNetwork
                    || (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal))
                    return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnSystemChange;
        NetworkChange.NetworkAvailabilityChanged -= OnSystemAvailability;
    }
}
