namespace Karvesh.Game.Platform;

/// <summary>The native-features kit's network reachability: whether the internet is active, and changes to it.</summary>
public interface INetworkReachability
{
    /// <summary>False when the device has no reachability service at all (the game then treats it as connected).</summary>
    bool IsAvailable { get; }

    bool IsInternetActive { get; }

    /// <summary>Raised on the main loop when connectivity changes; the argument is the new IsInternetActive.</summary>
    event Action<bool>? ConnectivityChanged;
}
