using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Pickups;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The automated player's set-pieces, played as a player would: in a mine-clearing zone it stands and holds the
/// on-screen "Deactivate" until the path is clear; beside a jeep that has a "drive" route it presses VEHICLE, drives
/// the route and gets out at its end; a dropped key is its next errand; and the locked gate opens to it with the key.
/// Each step goes to the log.
/// </summary>
public sealed class SetPieceAutoplay : Behaviour
{
    private readonly List<(Jeep Jeep, Vector3[] Path)> jeeps = new();
    private readonly HashSet<Jeep> driven = new();
    private readonly List<DeactivateMine> zones = new();
    private readonly List<Key> keys = new();
    private bool holding;
    private DeactivateMine? routeZone;
    private IReadOnlyList<Vector3>? zoneFor;
    private Key? key;
    private float keySearch;
    private bool keyAnnounced;

    public AutoplayBot? Bot { get; set; }

    public VehicleSeat? Seat { get; set; }

    public LevelIndex? Index { get; set; }

    protected override void Start()
    {
        if (Index is not { } index) return;
        foreach (var entry in index.Level.Vehicles)
        {
            if (entry.Kind != VehicleEntry.Jeep || entry.Route is not { } route) continue;
            if (index.Find(entry.Id)?.GetComponent<Jeep>() is { } jeep && index.Route(route) is { Length: >= 2 } path) jeeps.Add((jeep, path));
        }
        foreach (var t in index.Level.Triggers)
            if (t.Kind == TriggerKinds.Demining && index.Find(t.Id)?.GetComponent<DeactivateMine>() is { } zone) zones.Add(zone);
        foreach (var p in index.Level.Pickups)
            if (p.Kind == PickupKinds.Key && index.Find(p.Id)?.GetComponent<Key>() is { } k) keys.Add(k);
        if (Bot is { } bot) bot.Seat = Seat;
    }

    protected override void Update()
    {
        if (Bot is not { } bot) return;
        var zonePoint = Demining(bot);
        Driving(bot);
        var keyPoint = KeyErrand();
        // The key first, then the mine on the road; none: the route leads on.
        bot.Errand = keyPoint ?? zonePoint;
    }

    private Vector3? Demining(AutoplayBot bot)
    {
        var manager = Manager.In(World);
        var inZone = manager is { CurrentZone: not null, deact: false } && !(Seat?.IsSeated ?? false);
        if (inZone && !holding)
        {
            holding = true;
            bot.Halt = true;
            Log.Info("[Autoplay] in the mine's zone: holding DEACTIVATE");
        }
        else if (!inZone && holding)
        {
            holding = false;
            bot.Halt = false;
            World.Input.SetVirtualButton(Manager.DeactivateButton, false);
            if (manager is { deact: true }) Log.Info("[Autoplay] the mine is cleared; on along the road");
        }
        if (holding) World.Input.SetVirtualButton(Manager.DeactivateButton, true);
        // The road's mine is the way on: near it, the bot goes into its zone rather than round it.
        if (inZone || manager is not { deact: false } || ZoneOnRoute(bot) is not { } zone) return null;
        var p = zone.Transform.Position;
        return Flat(p - Transform.Position) < ZoneReach ? p : null;
    }

    /// <summary>How near the road's mine the bot turns into its zone.</summary>
    public const float ZoneReach = 15f;

    // The mine-clearing zone the bot's route runs through (within a few metres), if its mine is still there.
    private DeactivateMine? ZoneOnRoute(AutoplayBot bot)
    {
        if (!ReferenceEquals(zoneFor, bot.Route))
        {
            zoneFor = bot.Route;
            routeZone = null;
            if (bot.Route is { Count: >= 2 } r)
            {
                foreach (var z in zones)
                {
                    if (!z.IsAlive) continue;
                    var p = z.Transform.Position;
                    for (var i = 0; i < r.Count; i++)
                        if (Flat(r[i] - p) < 3f) routeZone = z;
                }
            }
        }
        return routeZone is { IsAlive: true } ? routeZone : null;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void Driving(AutoplayBot bot)
    {
        if (Seat is not { } seat) return;
        if (seat.IsSeated)
        {
            if (bot.DrivePath is null && seat.Vehicle is { } v && PathOf(v) is { } path)
            {
                bot.DrivePath = path;
                Log.Info($"[Autoplay] driving '{v.Name}' along its way");
            }
            return;
        }
        if (bot.DrivePath is not null)
        {
            // Out again: the route leads on from where the jeep was left.
            bot.DrivePath = null;
            bot.Route = bot.Route;
            return;
        }
        if (seat.JeepInReach() is { } jeep && PathOf(jeep) is not null && !driven.Contains(jeep))
        {
            driven.Add(jeep);
            Log.Info($"[Autoplay] getting into '{jeep.Name}'");
            bot.PressVehicleButton();
        }
    }

    private Vector3[]? PathOf(Jeep jeep)
    {
        foreach (var (j, path) in jeeps)
            if (ReferenceEquals(j, jeep)) return path;
        return null;
    }

    // A dropped key (its pickup switched on) is fetched before the way on.
    private Vector3? KeyErrand()
    {
        if (key is not null && (!key.IsAlive || !key.GameObject.IsAlive)) key = null;
        if (key is null)
        {
            keySearch -= Time.DeltaTime;
            if (keySearch > 0f) return null;
            keySearch = 0.5f;
            for (var i = 0; i < keys.Count && key is null; i++)
                if (keys[i].IsAlive && Dropped(keys[i])) key = keys[i];
            if (key is null) return null;
        }
        if (!Dropped(key)) return null;
        if (!keyAnnounced)
        {
            keyAnnounced = true;
            Log.Info("[Autoplay] the officer dropped the key; fetching it");
        }
        return key.Transform.Position;
    }

    private static bool Dropped(Key k) => k.GameObject.ActiveInHierarchy && k.GetComponent<SphereCollider>() is { Enabled: true };
}
