using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;

namespace Karvesh.Game.Campaign;

/// <summary>Small button operations for scenes: load a scene after a pause, open a web address.</summary>
public sealed class Utils2 : Behaviour
{
    private static readonly WaitForSeconds LoadDelay = new(3f);

    /// <summary>Loads the scene <paramref name="name"/> after 3 seconds of game time.</summary>
    public void LoadScene(string name) => StartRoutine(LoadSceneWithDelay(name));

    private IEnumerator LoadSceneWithDelay(string name)
    {
        yield return LoadDelay;
        World.Scenes.LoadScene(name);
    }

    public void OpenUrl(string url) => World.Platform.OpenUrl(url);

    /// <summary>Kept for buttons wired to it; ads are shown by the ad service's own placements.</summary>
    public void ShowAds()
    {
    }

    /// <summary>Kept for buttons wired to it; rewarded ads are shown by the in-game menu.</summary>
    public void ShowAdsReward()
    {
    }
}
