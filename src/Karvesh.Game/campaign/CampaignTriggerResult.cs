using Karvesh.Game.Campaign.Level;

namespace Karvesh.Game.Campaign;

/// <summary>Which of the level's trigger volumes got a behaviour, and which are left to the save-point logic.</summary>
public sealed class CampaignTriggerResult
{
    internal readonly List<LevelTrigger> attached = new();
    internal readonly List<LevelTrigger> unhandled = new();

    public IReadOnlyList<LevelTrigger> Attached => attached;

    /// <summary>Volumes of a kind this does not handle ("enable"): the scene gives them their activation.</summary>
    public IReadOnlyList<LevelTrigger> Unhandled => unhandled;
}
