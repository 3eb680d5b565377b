using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

// The campaign's end: the gunship over the airfield, and the automated player's way through the final fight.
public sealed partial class CampaignScene
{
    /// <summary>The set the gunship comes in with: the airfield's, which the last save point switches on.</summary>
    public const string GunshipSet = "sector-8-soldiers";

    /// <summary>The level's trigger around the hostage.</summary>
    public const string RescueVolume = "s8-rescue";

    /// <summary>
    /// Game seconds after the airfield opens by which the gunship comes in even with soldiers still standing:
    /// a player who hangs back is not left waiting for ever.
    /// </summary>
    public const float GunshipLatestArrival = 150f;

    /// <summary>Rifle rounds the player holds at least when the gunship comes in: enough for its health from cover.</summary>
    public const int GunshipAmmo = 150;

    /// <summary>Rifle rounds the player holds at least when the final group is switched on.</summary>
    public const int FinalFightAmmo = 90;

    // The airfield's boss flies its level routes. It comes in once the airfield's soldiers are down (or after
    // GunshipLatestArrival), so the player meets the ground troops and the gunship one after the other; its crash
    // closes sector 8. With the automated player, returns its end-of-campaign driver.
    private static EndgameAutoplay? BuildEndgame(World world, LevelIndex index, Engine.Core.GameObject player, Statistics stats,
        PlayerAmmo ammo, DesertStoryController story, Panels ui, bool autoplay)
    {
        FinalFight(index)?.AddComponent(new AmmoResupply { Ammo = ammo, Floor = FinalFightAmmo, Reason = "resupply for the hangar" });
        if (index.Find(GunshipSet) is not { } set) return null;
        var troops = new List<CharacterHealth>();
        set.GetComponentsInChildren(troops, includeInactive: true);
        var airfield = troops.ToArray();
        EndgameAutoplay? driver = null;
        if (autoplay)
        {
            var rescue = index.Level.Triggers.Find(t => t.Id == RescueVolume)?.Position ?? Vector3.Zero;
            driver = world.CreateObject("Endgame autoplay").AddComponent(new EndgameAutoplay
            {
                Statistics = stats,
                Story = story,
                Ui = ui,
                FinalFight = FinalFight(index),
                Airfield = airfield,
                RescuePoint = rescue,
                HangarRoute = HangarRoute(index, rescue),
            });
        }
        if (index.Route(GunshipScene.ApproachRoute) is not { Length: > 0 } approach
            || index.Route(GunshipScene.CirclingRoute) is not { Length: > 0 } circling) return driver;
        var lift = new Vector3(0, GunshipScene.FlightHeight, 0);
        var a = approach.Select(p => p + lift).ToArray();
        var c = circling.Select(p => p + lift).ToArray();
        var from = a[0] + Vector3.Normalize(a[0] - a[^1]) * 60f;
        var openedAt = -1.0;
        var supply = set.AddComponent(new AmmoResupply { Ammo = ammo, Floor = GunshipAmmo, Reason = "resupply before the gunship" });
        supply.Enabled = false;
        set.AddComponent(new GunshipSpawner
        {
            Due = () =>
            {
                if (openedAt < 0) openedAt = world.Time.TimeAsDouble;
                if (world.Time.TimeAsDouble - openedAt >= GunshipLatestArrival) return true;
                foreach (var h in airfield)
                    if (!h.IsDead) return false;
                return true;
            },
            Spawn = () =>
            {
                world.Log.Info("[Campaign] the gunship comes in over the airfield");
                var boss = GunshipFactory.Create(world, from, a, c, GunshipScene.BossHealth);
                boss.player = player.Transform;
                boss.statistics = stats;
                supply.Apply();
                driver?.BossArrived(boss);
            },
        });
        return driver;
    }

    // The last player route's end, then straight on to the hostage's volume (the hangar is open at its front).
    private static Vector3[] HangarRoute(LevelIndex index, Vector3 rescue)
    {
        var last = PlayerRoutes.Leaving(index.Level, CampaignLint.LastSavePoint);
        var from = last is { Points.Count: > 0 } r ? r.Points[^1] : rescue - new Vector3(0, 0, 60f);
        var points = new List<Vector3> { from };
        var to = rescue with { Y = 0f };
        var step = 20f;
        var d = Vector3.Distance(from, to);
        for (var s = step; s < d; s += step) points.Add(Vector3.Lerp(from, to, s / d));
        points.Add(to);
        return [.. points];
    }
}
