using Karvesh.Engine.Core;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Hands the automated player the level's "player" route from the stored save point to the next, and the next
/// one whenever the stored save point moves on (a sector closed) or back (a sector failed and rolled back).
/// </summary>
public sealed class CampaignAutoplay : Behaviour
{
    private int following = int.MinValue;

    public AutoplayBot? Bot { get; set; }

    public LevelFile? Level { get; set; }

    /// <summary>The save point whose route the bot was last given (tests read it).</summary>
    public int Following => following;

    protected override void Update()
    {
        if (Bot is not { } bot || Level is not { } level) return;
        var stored = World.Settings.GetInt(ProgressKeys.SavePoint, 0);
        if (stored == following) return;
        following = stored;
        var route = PlayerRoutes.Leaving(level, stored);
        if (route is null)
        {
            World.Log.Warning($"[Autoplay] the level has no \"player\" route from save point {stored}; the bot fights where it stands");
            bot.Route = null;
            return;
        }
        World.Log.Info($"[Autoplay] following route '{route.Id}' from save point {stored}");
        bot.Route = route.Points;
    }
}
