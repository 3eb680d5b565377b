using System.Globalization;
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// What the campaign's level must hold beyond any level's rules: save points 0 to 7, each switching on first the
/// set of the sector ahead, holding as many soldiers as the sector expects; the final fight's seven in their own set;
/// every other soldier in some sector's set; and
/// a "player" route from each save point to the next that a character can walk (no solid crossed on the way; the
/// gates that a vehicle knocks down or the key opens do not count), and for each jeep a "drive" route that starts
/// at it, that a "player" route passes within reach of, and that the jeep's body can drive (no solid crossed).
/// </summary>
public static class CampaignLint
{
    /// <summary>The id of the campaign's level file.</summary>
    public const string LevelId = "campaign";

    /// <summary>The highest save point: it opens sector 8, the airfield, which the gunship closes.</summary>
    public const int LastSavePoint = 7;

    /// <summary>Enemies expected in areas 1 to 8 (index = area − 1), as the sector results count them.</summary>
    public static IReadOnlyList<int> SectorSoldiers { get; } = [7, 7, 7, 7, 7, 7, 11, 8];

    /// <summary>The gunship counts as one of the airfield's enemies when it goes down: one soldier fewer stands there.</summary>
    public const int GunshipKills = 1;

    /// <summary>The set of the final fight at the hangar, switched on after the gunship.</summary>
    public const string FinalFightSet = "set-final";

    /// <summary>The role of the final fight's soldiers, whose deaths count towards the rescue.</summary>
    public const string FinalFightRole = "counter";

    /// <summary>The final fight's soldiers: the seventh death shows the rescue objective.</summary>
    public const int FinalFightSoldiers = 7;

    /// <summary>How far (flat) a route's first point may lie from the spawn of the save point it leaves.</summary>
    public const float RouteStartReach = 2f;

    // The character's capsule, as the sweep along a route sees it: the feet are left out, so a kerb does not count.
    private const float BodyRadius = 0.35f;
    private static readonly Vector3 BodyLow = new(0f, 0.6f, 0f);
    private static readonly Vector3 BodyHigh = new(0f, 1.5f, 0f);
    private static readonly int Solids = KitLayers.Level & ~(1 << KitLayers.Ground);

    /// <summary>The faults of <paramref name="level"/>, whose scenery is built in <paramref name="world"/>.</summary>
    public static void Check(LevelFile level, World world, Action<string, string> fault)
    {
        var points = new Dictionary<int, SavePointEntry>();
        foreach (var sp in level.SavePoints)
            if (sp.Id is { } n) points.TryAdd(n, sp);
        for (var n = 0; n <= LastSavePoint; n++)
            if (!points.ContainsKey(n)) fault(SavePointEntry.ObjectId(n), $"the campaign needs save points 0 to {LastSavePoint}; {n} is missing");
        foreach (var n in points.Keys)
            if (n > LastSavePoint) fault(SavePointEntry.ObjectId(n), $"the campaign ends at save point {LastSavePoint}; {n} is one too many");

        // Each sector is told apart by its hour of day; the level-wide rules check the entries themselves.
        if (level.SectorLight.Count == 0) fault("sectorLight", $"the campaign needs a sector light for each save point 0 to {LastSavePoint}");

        var sets = new HashSet<string>(level.Sets.Select(s => s.Id), StringComparer.Ordinal);
        var inactive = new HashSet<string>(level.Sets.Where(s => !s.Active).Select(s => s.Id), StringComparer.Ordinal);
        var sectorSets = new HashSet<string>(StringComparer.Ordinal);
        for (var n = 0; n <= LastSavePoint; n++)
        {
            if (!points.TryGetValue(n, out var sp)) continue;
            var id = SavePointEntry.ObjectId(n);
            var area = n + 1;
            if (sp.Enable.Count == 0 || !sets.Contains(sp.Enable[0]))
            {
                fault(id, $"its first activated object must be the set of sector {area}'s soldiers");
                continue;
            }
            var set = sp.Enable[0];
            if (!sectorSets.Add(set)) fault(id, $"sector {area}'s soldiers '{set}' are already another sector's");
            if (!inactive.Contains(set)) fault(id, $"sector {area}'s soldiers '{set}' must start switched off, until the sector opens");
            var count = level.Soldiers.Count(s => s.Parent == set);
            var expected = SectorSoldiers[n] - (n == LastSavePoint ? GunshipKills : 0);
            if (count != expected) fault(id, $"sector {area} has {count} soldiers in '{set}'; it expects {expected}");
        }
        if (!sets.Contains(FinalFightSet)) fault(FinalFightSet, "the campaign needs the final fight's set at the hangar");
        else if (!inactive.Contains(FinalFightSet)) fault(FinalFightSet, "the final fight's set must start switched off, until the gunship is down");
        var finalCount = level.Soldiers.Count(s => s.Parent == FinalFightSet);
        if (sets.Contains(FinalFightSet) && finalCount != FinalFightSoldiers)
            fault(FinalFightSet, $"the final fight has {finalCount} soldiers; the rescue counts {FinalFightSoldiers}");
        foreach (var s in level.Soldiers)
        {
            if (s.Parent == FinalFightSet)
            {
                if (s.Role != FinalFightRole) fault(s.Id, $"a soldier of the final fight must have the role \"{FinalFightRole}\", or its death is not counted");
            }
            else if (s.Parent is null || !sectorSets.Contains(s.Parent))
            {
                fault(s.Id, "a campaign soldier must belong to a sector's set of soldiers or to the final fight's");
            }
        }

        if (level.Maya is null) fault(MayaEntry.DefaultId, "the campaign ends with Maya's rescue: the hangar needs her \"maya\" entry");

        var routes = level.Routes.Where(r => r.Kind == "player" && r.Points.Count >= 2).ToList();
        for (var n = 0; n <= LastSavePoint; n++)
        {
            if (!points.TryGetValue(n, out var from)) continue;
            var spawn = from.Spawn ?? from.Position;
            var leaving = routes.Where(r => Flat(r.Points[0], spawn) <= RouteStartReach).ToList();
            // The last save point's route leads onto the airfield; every other one ends in the next save point.
            if (points.TryGetValue(n + 1, out var to))
            {
                if (!leaving.Any(r => Inside(to, r.Points[^1])))
                    fault(SavePointEntry.ObjectId(n), $"no \"player\" route leads from its spawn to save point {n + 1}");
            }
            else if (n == LastSavePoint && leaving.Count == 0)
            {
                fault(SavePointEntry.ObjectId(n), "no \"player\" route leads on from its spawn");
            }
        }
        // The way is open once the gates are down; the vehicles are not in the way of a sweep.
        var opening = new HashSet<string>(level.Triggers.Where(t => t.Kind is TriggerKinds.Gate or TriggerKinds.Lock).SelectMany(t => t.Targets), StringComparer.Ordinal);
        foreach (var id in opening) LevelIndex.Of(world)?.Find(id)?.SetActive(false);
        foreach (var v in level.Vehicles) LevelIndex.Of(world)?.Find(v.Id)?.SetActive(false);
        world.Physics.SyncTransforms();
        foreach (var r in routes)
            for (var i = 1; i < r.Points.Count; i++)
                if (Crossing(world, r.Points[i - 1], r.Points[i]) is { } solid)
                    fault(r.Id, string.Create(CultureInfo.InvariantCulture, $"the way from point {i} to point {i + 1} runs into the solid '{solid}'"));
        foreach (var jeep in level.Vehicles.Where(v => v.Kind == VehicleEntry.Jeep)) CheckJeep(level, world, jeep, routes, fault);
    }

    /// <summary>How far (flat) a jeep's "drive" route may start from where it is parked.</summary>
    public const float DriveStartReach = 4f;

    private static void CheckJeep(LevelFile level, World world, VehicleEntry jeep, List<RouteEntry> playerRoutes, Action<string, string> fault)
    {
        if (!playerRoutes.Any(r => PassesWithin(r.Points, jeep.Position, VehicleSeat.EnterReach - 0.4f)))
            fault(jeep.Id, "no \"player\" route passes within reach of the jeep, so the automated player cannot get in");
        if (jeep.Route is null)
        {
            fault(jeep.Id, "a campaign jeep needs the \"drive\" route the automated player takes in it");
            return;
        }
        var drive = level.Routes.Find(r => r.Id == jeep.Route && r.Kind == "drive");
        if (drive is not { Points.Count: >= 2 }) return;
        if (Flat(drive.Points[0], jeep.Position) > DriveStartReach)
            fault(jeep.Id, $"its \"drive\" route '{drive.Id}' must start where the jeep is parked");
        for (var i = 1; i < drive.Points.Count; i++)
            if (Driving(world, drive.Points[i - 1], drive.Points[i]) is { } solid)
                fault(drive.Id, string.Create(CultureInfo.InvariantCulture, $"the jeep cannot drive from point {i} to point {i + 1}: it runs into the solid '{solid}'"));
    }

    private static bool PassesWithin(IReadOnlyList<Vector3> points, Vector3 p, float reach)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            ab.Y = 0f;
            var ap = p - a;
            ap.Y = 0f;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var d = ap - ab * t;
            if (MathF.Sqrt(d.X * d.X + d.Z * d.Z) <= reach) return true;
        }
        return false;
    }

    // The jeep's body swept along a leg: a capsule across its width at the height of its box.
    private static string? Driving(World world, Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0f;
        var length = d.Length();
        if (length < 1e-3f) return null;
        var dir = d / length;
        var across = new Vector3(dir.Z, 0f, -dir.X) * (VehicleFactory.JeepBox.X / 2f - 0.5f);
        var up = new Vector3(0f, Jeep.Clearance + 0.55f, 0f);
        if (!world.Physics.CapsuleCast(a + up - across, a + up + across, 0.5f, dir, out var hit, length, Solids)) return null;
        return hit.Collider?.GameObject.Transform.Root.GameObject.Name ?? "?";
    }

    /// <summary>Whether a ground point is inside a save point's volume (seen from above).</summary>
    public static bool Inside(SavePointEntry sp, Vector3 p)
    {
        var yaw = -sp.Heading * MathUtil.Deg2Rad;
        var d = p - sp.Position;
        var x = d.X * MathF.Cos(yaw) + d.Z * MathF.Sin(yaw);
        var z = -d.X * MathF.Sin(yaw) + d.Z * MathF.Cos(yaw);
        return MathF.Abs(x) <= sp.Size.X / 2 && MathF.Abs(z) <= sp.Size.Z / 2;
    }

    private static string? Crossing(World world, Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0f;
        var length = d.Length();
        if (length < 1e-3f) return null;
        if (!world.Physics.CapsuleCast(a + BodyLow, a + BodyHigh, BodyRadius, d / length, out var hit, length, Solids)) return null;
        return hit.Collider?.GameObject.Transform.Root.GameObject.Name ?? "?";
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
