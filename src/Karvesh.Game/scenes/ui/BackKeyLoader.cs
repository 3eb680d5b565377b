using Karvesh.Engine.Core;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Connectivity;

namespace Karvesh.Game.Scenes.UI;

/// <summary>Loads a scene when the back key is pressed (not while the offline popup holds the screen).</summary>
public sealed class BackKeyLoader : Behaviour
{
    private bool leaving;

    public string SceneName { get; set; } = "";

    protected override void Update()
    {
        if (leaving || !World.Input.BackPressed || RuntimeInternetConnectionGuard.IsOfflineIn(World) || MediationServices.IsFullScreenAdShowing(World)) return;
        Leave();
    }

    public void Leave()
    {
        if (leaving || RuntimeInternetConnectionGuard.IsOfflineIn(World)) return;
        leaving = World.Scenes.LoadScene(SceneName);
    }
}
