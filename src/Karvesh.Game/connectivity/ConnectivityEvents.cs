using Karvesh.Engine;

namespace Karvesh.Game.Connectivity;

/// <summary>One world's connectivity notifications; kept in the world's services so listeners outlive a guard.</summary>
public sealed class ConnectivityEvents
{
    /// <summary>Raised with true when the offline state begins and false when it ends.</summary>
    public event Action<bool>? OfflineStateChanged;

    public static ConnectivityEvents Of(World world) => world.Services.GetOrAdd(static _ => new ConnectivityEvents());

    internal void RaiseOfflineStateChanged(bool offline) => OfflineStateChanged?.Invoke(offline);
}
