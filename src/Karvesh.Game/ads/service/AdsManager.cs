using Karvesh.Engine.Core;

namespace Karvesh.Game.Ads.Service;

/// <summary>A reward hook for scene bindings: heals the player by 50, with no upper bound applied here.</summary>
public sealed class AdsManager : Behaviour
{
    public const float RewardHealth = 50f;

    public void Reward()
    {
        var player = World.FindWithTag("Player");
        if (player is null)
        {
            Log.Warning("[Ads] AdsManager --> no object tagged Player; reward not given");
            return;
        }
        var health = player.GetComponent<ICharacterHealth>();
        if (health is null)
        {
            Log.Warning("[Ads] AdsManager --> the player has no health component; reward not given");
            return;
        }
        health.Health += RewardHealth;
    }
}
