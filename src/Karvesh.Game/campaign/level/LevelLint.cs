/*
 * Checks a content folder and collects its faults in one report, so a single pass shows them
 * together. Run reads the tuning first, because levels are judged against it, then passes each
 * level to Check, hands the report to the story and sound lints, and finally parses the JSON files
 * no earlier step has listed. Check fills a table of ids, resolves references against it, then
 * builds the level in a private world for the tests that need real geometry. The order matters:
 * the id table must be complete before a reference is looked up, and the save-point numbers before
 * the sector lights are compared with them. Helpers report through the Fault delegate, which ties
 * each fault to the level's file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Checks every content file before it ships: each level and the combat tuning must read, and a level must not
/// name an unknown archetype (or zone, pickup, trigger or route kind, uniform, role, weapon, AI profile), refer to an id it
/// does not define, define one id twice, leave a save-point number missing or repeated, stand a soldier outside
/// the terrain, or put a route point (a patrol point, a soldier's own place) inside a solid; the campaign's level
/// answers to <see cref="CampaignLint"/> as well. Other JSON files must
/// at least be well-formed. Each fault names the file, the object's id and the reason.
/// </summary>
public static class LevelLint
{
    // A character is blocked when its body, not only its feet, would be inside a solid.
    private static readonly float[] BodyHeights = [0.3f, 1.0f, 1.6f];

    /// <summary>
    /// Returns the report even when content is broken; faults are entries in Issues, and Files
    /// holds the names already handled, which the last loop uses to skip them.
    /// </summary>
    public static LintReport Run(string contentFolder)
    {
        var report = new LintReport();
        if (!Directory.Exists(contentFolder))
        {
            // A "-" in place of an id marks a fault of the whole file or folder. Returning here
            // keeps the later directory listing from throwing on a missing folder.
            report.Issues.Add(new LintIssue(contentFolder, "-", "no such content folder"));
            return report;
        }
        var tuningPath = Path.Combine(contentFolder, ContentFiles.TuningPath);
        var tuning = ContentFiles.Read(tuningPath, ContentJson.Default.TuningFile, out var tuningError);
        // Listed even when reading failed, so the last loop does not parse the file again and
        // report it a second time.
        report.Files.Add(ContentFiles.TuningPath);
        if (tuning is null) report.Issues.Add(new LintIssue(ContentFiles.TuningPath, "-", tuningError ?? "cannot be read"));
        else foreach (var (id, reason) in tuning.Problems()) report.Issues.Add(new LintIssue(ContentFiles.TuningPath, id, reason));
        // With unreadable tuning the levels are still checked, against a default TuningFile; its
        // AI profiles then decide which profile names count as defined.
        tuning ??= new TuningFile();

        var levels = Path.Combine(contentFolder, ContentFiles.LevelsFolder);
        // Takes only files directly in the levels folder. A missing folder gives an empty list,
        // not a fault.
        var levelFiles = Directory.Exists(levels) ? Directory.GetFiles(levels, "*.json") : [];
        // The file system promises no order; ordinal sorting keeps the report the same from one
        // machine to the next.
        Array.Sort(levelFiles, StringComparer.Ordinal);
        foreach (var path in levelFiles)
        {
            var name = Relative(contentFolder, path);
            report.Files.Add(name);
            var level = ContentFiles.Read(path, ContentJson.Default.LevelFile, out var error);
            if (level is null) report.Issues.Add(new LintIssue(name, "-", error ?? "cannot be read"));
            else report.Issues.AddRange(Check(name, level, tuning));
        }

        // Both lints write into the same report before the loop below, so a name they add to Files
        // is not parsed there again.
        StoryLint.Run(contentFolder, report);
        Sound.SoundLint.Run(contentFolder, report);

        foreach (var path in Directory.GetFiles(contentFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Relative(contentFolder, path);
            // The match is by text, so a name must be entered in the form Relative gives, with
            // forward slashes, to be recognised here.
            if (report.Files.Contains(name)) continue;
            report.Files.Add(name);
            try
            {
                // The parsed document is thrown away; only whether parsing fails matters. Comments
                // and trailing commas are accepted.
                using var _ = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException ex)
            {
                report.Issues.Add(new LintIssue(name, "-", $"not well-formed JSON: {ex.Message}"));
            }
        }
        return report;
    }

    /// <summary>All faults of one level, read from <paramref name="file"/>.</summary>
    public static List<LintIssue> Check(string file, LevelFile level, TuningFile tuning)
    {
        var issues = new List<LintIssue>();
        void Fault(string id, string reason) => issues.Add(new LintIssue(file, id, reason));

        // Ids: one namespace for every entry of the level.
        var defined = new Dictionary<string, string>(StringComparer.Ordinal);
        // Records the kind under the id, which Refers later compares. The first definition stays:
        // a prop and then a zone called "crate" give "is defined twice (prop and zone)". An entry
        // without an id is named by its place counted from 1, such as "prop #1", and stays out of
        // the table.
        void Define(string id, string what, int index)
        {
            if (id.Length == 0) Fault($"{what} #{index + 1}", "has no id");
            else if (!defined.TryAdd(id, what)) Fault(id, $"is defined twice ({defined[id]} and {what})");
        }
        for (var i = 0; i < level.Sets.Count; i++) Define(level.Sets[i].Id, "set", i);
        for (var i = 0; i < level.Props.Count; i++) Define(level.Props[i].Id, "prop", i);
        for (var i = 0; i < level.Zones.Count; i++) Define(level.Zones[i].Id, "zone", i);
        for (var i = 0; i < level.Groups.Count; i++) Define(level.Groups[i].Id, "group", i);
        for (var i = 0; i < level.Soldiers.Count; i++) Define(level.Soldiers[i].Id, "soldier", i);
        for (var i = 0; i < level.Pickups.Count; i++) Define(level.Pickups[i].Id, "pickup", i);
        for (var i = 0; i < level.Triggers.Count; i++) Define(level.Triggers[i].Id, "trigger", i);
        for (var i = 0; i < level.Routes.Count; i++) Define(level.Routes[i].Id, "route", i);
        for (var i = 0; i < level.Vehicles.Count; i++) Define(level.Vehicles[i].Id, "vehicle", i);
        if (level.Maya is { } maya) Define(maya.Id, "hostage", 0);

        // Kinds and names the game knows.
        foreach (var p in level.Props)
            if (Archetypes.Find(p.Archetype) is null) Fault(p.Id, $"unknown archetype '{p.Archetype}' (known: {string.Join(", ", Archetypes.Names)})");
        foreach (var z in level.Zones)
            if (z.Kind is not ("dark" or "grass" or "light" or "search")) Fault(z.Id, $"unknown zone kind '{z.Kind}' (known: dark, grass, light, search)");
        foreach (var p in level.Pickups)
            if (!PickupKinds.TryDefaultAmount(p.Kind, out _)) Fault(p.Id, $"unknown pickup kind '{p.Kind}' (known: {string.Join(", ", PickupKinds.All)})");
        foreach (var t in level.Triggers)
            if (!TriggerKinds.IsKnown(t.Kind)) Fault(t.Id, $"unknown trigger kind '{t.Kind}' (known: {string.Join(", ", TriggerKinds.All)})");
        foreach (var r in level.Routes)
            if (r.Kind is not ("patrol" or "vehicle" or "player" or "truck" or "drive")) Fault(r.Id, $"unknown route kind '{r.Kind}' (known: patrol, vehicle, player, truck, drive)");
        // ToDictionary throws on a repeated key, so routes are grouped first and the first of each
        // id is used; Define has already reported the repetition.
        var routeKindOf = level.Routes.Where(r => r.Id.Length > 0).GroupBy(r => r.Id).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        foreach (var v in level.Vehicles)
        {
            if (!VehicleEntry.Kinds.Contains(v.Kind)) Fault(v.Id, $"unknown vehicle kind '{v.Kind}' (known: {string.Join(", ", VehicleEntry.Kinds)})");
            // Any kind but a truck, even an unknown one, is held to a "drive" route.
            var wants = v.Kind == VehicleEntry.Truck ? "truck" : "drive";
            // The chain gives at most one route fault per vehicle, and each test relies on the one
            // before it. Only a truck must have a route; other vehicles may simply stand.
            if (v.Route is null)
            {
                if (v.Kind == VehicleEntry.Truck) Fault(v.Id, "a truck needs a \"truck\" route to drive");
            }
            else if (!routeKindOf.TryGetValue(v.Route, out var route)) Fault(v.Id, $"route '{v.Route}' is referenced but not defined");
            else if (route.Kind != wants) Fault(v.Id, $"route '{v.Route}' is a \"{route.Kind}\" route; a {v.Kind} needs a \"{wants}\" one");
            else if (route.Points.Count < 2) Fault(v.Id, $"route '{v.Route}' needs two points or more");
            // Written as a negated "is valid" test so that NaN, which fails each comparison, is
            // reported as well; IsFinite rejects infinity.
            if (!(v.Speed > 0f && float.IsFinite(v.Speed))) Fault(v.Id, "a vehicle's speed must be above zero");
            if (v.Health is { } h && !(h > 0f && float.IsFinite(h))) Fault(v.Id, "a vehicle's health must be above zero");
        }
        foreach (var s in level.Soldiers)
        {
            if (!Uniforms.TryGet(s.Uniform, out _)) Fault(s.Id, $"unknown uniform '{s.Uniform}' (known: {string.Join(", ", Uniforms.All)})");
            if (s.Role is not (null or "boss" or "counter")) Fault(s.Id, $"unknown role '{s.Role}' (known: boss, counter)");
            if (!SoldierWeapons.TryGet(s.Weapon, out _)) Fault(s.Id, $"unknown weapon '{s.Weapon}' (known: {string.Join(", ", SoldierWeapons.All)})");
        }
        // No profile is valid for a group or soldier, since the choice then falls back, in the end
        // to the level's own profile. That one is checked too, so a level that names none needs
        // "standard" in the tuning.
        void Profile(string id, string? profile)
        {
            if (profile is not null && !tuning.Ai.ContainsKey(profile)) Fault(id, $"AI profile '{profile}' is not defined in {ContentFiles.TuningPath}");
        }
        Profile(level.Id.Length > 0 ? level.Id : "level", level.Ai);
        foreach (var g in level.Groups) Profile(g.Id, g.Ai);
        foreach (var s in level.Soldiers) Profile(s.Id, s.Ai);

        // References.
        void Refers(string owner, string? id, string role, string? mustBe = null)
        {
            // A null reference means the option is unused. Without mustBe any kind will do; with
            // it, a soldier whose route names the prop "crate" gets "route 'crate' is a prop, not
            // a route".
            if (id is null) return;
            if (!defined.TryGetValue(id, out var what)) Fault(owner, $"{role} '{id}' is referenced but not defined");
            else if (mustBe is not null && what != mustBe) Fault(owner, $"{role} '{id}' is a {what}, not a {mustBe}");
        }
        foreach (var e in Entries(level)) Refers(e.Id, e.Parent, "parent", "set");
        foreach (var s in level.Soldiers)
        {
            Refers(s.Id, s.Group, "group", "group");
            Refers(s.Id, s.Route, "route", "route");
            Refers(s.Id, s.Drops, "dropped object", "pickup");
        }
        foreach (var t in level.Triggers)
        {
            // Targets may be of any kind in the id table. Save points are not entered there, so a
            // trigger cannot name one.
            foreach (var id in t.Targets) Refers(t.Id, id, "target");
            foreach (var id in t.Disable) Refers(t.Id, id, "switched-off object");
        }

        // What the campaign's triggers and roles need of what they name.
        var archetypeOf = level.Props.Where(p => p.Id.Length > 0).GroupBy(p => p.Id).ToDictionary(g => g.Key, g => g.First().Archetype, StringComparer.Ordinal);
        var pickupKindOf = level.Pickups.Where(p => p.Id.Length > 0).GroupBy(p => p.Id).ToDictionary(g => g.Key, g => g.First().Kind, StringComparer.Ordinal);
        foreach (var t in level.Triggers)
        {
            // Null means the trigger kind asks nothing of its targets. Otherwise one fitting prop
            // is enough, and the other targets may be anything.
            var needs = t.Kind switch { TriggerKinds.Demining => "mine", TriggerKinds.Gate or TriggerKinds.Lock => "gate", _ => null };
            if (needs is not null && !t.Targets.Any(id => archetypeOf.GetValueOrDefault(id) == needs))
                Fault(t.Id, $"a {t.Kind} trigger must target a {needs} prop");
            if (t.Kind == TriggerKinds.Music && t.Param("music") is not ("Normal" or "Five" or "Boss"))
                Fault(t.Id, $"a music trigger's \"music\" must be Normal, Five or Boss, not '{t.Param("music")}'");
        }
        if (level.Maya is { } hostage && !level.Triggers.Any(t => t.Kind == TriggerKinds.Rescue && InsideTrigger(t, hostage.Position)))
            Fault(hostage.Id, string.Create(CultureInfo.InvariantCulture,
                $"the hostage at ({hostage.Position.X}, {hostage.Position.Z}) must sit inside a \"{TriggerKinds.Rescue}\" trigger's volume, where the rescue button shows"));
        // Covers a boss with no drop, an undefined one, or a pickup of another kind. The null test
        // must come first, because a dictionary lookup throws on a null key.
        foreach (var s in level.Soldiers)
            if (s.Role == "boss" && (s.Drops is null || pickupKindOf.GetValueOrDefault(s.Drops) != PickupKinds.Key))
                Fault(s.Id, "a boss must drop a key pickup");

        // Save points: numbered 0, 1, 2... once each.
        var numbers = new HashSet<int>();
        for (var i = 0; i < level.SavePoints.Count; i++)
        {
            var sp = level.SavePoints[i];
            // Without a number there is no id to report under, so the entry's activation lists are
            // skipped as well.
            if (sp.Id is not { } n)
            {
                Fault($"save point #{i + 1}", "has no id (its number)");
                continue;
            }
            var id = SavePointEntry.ObjectId(n);
            if (n < 0) Fault(id, "a save point's number cannot be negative");
            else if (!numbers.Add(n)) Fault(id, $"save point {n} is defined twice");
            // Save points live outside the id table, so a clash with an ordinary entry that took
            // the same object id is looked for here.
            if (defined.ContainsKey(id)) Fault(id, $"is defined twice ({defined[id]} and save point)");
            foreach (var e in sp.Enable) Refers(id, e, "activated object");
            foreach (var e in sp.Disable) Refers(id, e, "deactivated object");
        }
        // Max throws on an empty set, hence the guard; a level without save points is allowed.
        // With 0, 1 and 3 defined, the loop runs from 0 to 2 and reports 2 as missing. Negative
        // numbers were never added.
        if (numbers.Count > 0)
        {
            var max = numbers.Max();
            for (var n = 0; n < max; n++)
                if (!numbers.Contains(n)) Fault(SavePointEntry.ObjectId(n), $"save point {n} is missing: the numbers must run from 0 to {max} without a gap");
        }

        SectorLights(level, numbers, Fault);

        // Where things stand.
        var t0 = level.Terrain;
        foreach (var s in level.Soldiers)
            if (!t0.Contains(s.Position.X, s.Position.Z))
                Fault(s.Id, string.Create(CultureInfo.InvariantCulture, $"stands outside the terrain at ({s.Position.X}, {s.Position.Z}); the terrain is {t0.Width} × {t0.Depth} m around the origin"));
        // A throwaway world with a manual clock and no log, disposed when Check returns. The build
        // runs whatever faults were found above.
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = NullLog.Instance });
        new LevelBuilder(world, level, tuning).Build();
        // Spatial tests the level as built, so it runs before the campaign check. Pickups must
        // come last: it walks the world as that check leaves it, and run earlier it could find a
        // way still shut by a gate.
        Spatial(level, world, Fault);
        if (level.Id == CampaignLint.LevelId) CampaignLint.Check(level, world, Fault);
        Pickups(level, world, Fault);
        return issues;
    }

    // Every pickup can be walked to from the automated player's way (up stairs to a roof, if that is where it lies),
    // in the world as the campaign's rules leave it: the gates that open are open.
    private static void Pickups(LevelFile level, World world, Action<string, string> fault)
    {
        // A route needs two points because the nearest place is sought on segments. With no such
        // route there is nowhere to walk from, and no pickup is reported.
        var routes = level.Routes.Where(r => r.Kind == PlayerRoutes.Kind && r.Points.Count >= 2).ToList();
        if (routes.Count == 0) return;
        // Brings the colliders to where their objects now stand, so the walk tests do not meet
        // outdated positions.
        world.Physics.SyncTransforms();
        foreach (var p in level.Pickups)
        {
            var start = NearestOnRoutes(routes, p.Position);
            if (WalkReach.CanWalk(world, start, p.Position)) continue;
            fault(p.Id, string.Create(CultureInfo.InvariantCulture,
                $"cannot be reached on foot from the \"player\" route: no way climbs to ({p.Position.X}, {p.Position.Y}, {p.Position.Z}) from ({start.X:0.#}, {start.Z:0.#}) without a ledge taller than a step"));
        }
    }

    /// <summary>
    /// Projects the point onto each segment as seen from above and keeps the closest result; height
    /// does not count in the distance but is interpolated into the answer. From (0,0,0) to
    /// (10,0,0), a pickup at (4,5,3) gives t = 0.4 and the start (4,0,0); one at x = 14 is clamped
    /// to the segment's end. The list must hold at least one route with a point.
    /// </summary>
    private static Vector3 NearestOnRoutes(List<RouteEntry> routes, Vector3 p)
    {
        var best = routes[0].Points[0];
        var bestDistance = float.MaxValue;
        foreach (var r in routes)
            for (var i = 1; i < r.Points.Count; i++)
            {
                var a = r.Points[i - 1];
                var ab = r.Points[i] - a;
                var flat = new Vector2(ab.X, ab.Z);
                // A segment shorter than about a millimetre on the ground would mean dividing by
                // almost zero, so its first point is used.
                var t = flat.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), flat) / flat.LengthSquared(), 0f, 1f) : 0f;
                var q = a + ab * t;
                var d = new Vector2(q.X - p.X, q.Z - p.Z).LengthSquared();
                // On a tie the earlier segment wins.
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = q;
            }
        return best;
    }

    /// <summary>Whether a ground point is inside a trigger's box (seen from above, turned by its heading).</summary>
    public static bool InsideTrigger(TriggerEntry t, Vector3 p)
    {
        // Turning the offset back by the heading lets the box be tested along its own axes. For a
        // trigger at the origin, 2 wide in X and 6 in Z, heading 90, the point (2.5, 0, 0) becomes
        // x = 0, z = 2.5 and is inside; at heading 0 it would be outside. The edge counts as
        // inside, and height is ignored.
        var yaw = -t.Heading * MathUtil.Deg2Rad;
        var d = p - t.Position;
        var x = d.X * MathF.Cos(yaw) + d.Z * MathF.Sin(yaw);
        var z = -d.X * MathF.Sin(yaw) + d.Z * MathF.Cos(yaw);
        return MathF.Abs(x) <= t.Size.X / 2 && MathF.Abs(z) <= t.Size.Z / 2;
    }

    // A level with sector lights gives exactly one to each save point, and each one a light a sector can stand in.
    private static void SectorLights(LevelFile level, HashSet<int> savePoints, Action<string, string> fault)
    {
        void Light(string id, LevelEnvironment e)
        {
            // This test and those below ask whether the value is good and negate the answer, so
            // NaN is reported too.
            if (!(e.FogStart >= 0f && e.FogStart < e.FogEnd))
                fault(id, string.Create(CultureInfo.InvariantCulture, $"the fog must start before it ends, and not behind the eye (from {e.FogStart} to {e.FogEnd} m)"));
            if (!(e.SunIntensity >= 0f)) fault(id, "the sun's intensity cannot be negative");
            if (!(e.Cloudiness >= 0f && e.Cloudiness <= 1f)) fault(id, "cloudiness runs from 0 to 1");
            // Pitch down from the horizon: a sun below it would light the ground from underneath.
            var pitch = MathUtil.DeltaAngle(0f, e.Sun.X);
            // Zero, a sun exactly on the horizon, is refused; 90, straight down, passes, as does
            // the default of 48.
            if (!(pitch > 0f && pitch <= 90f)) fault(id, string.Create(CultureInfo.InvariantCulture, $"the sun must stand above the horizon (pitch 0 to 90 degrees, not {e.Sun.X})"));
        }
        // Checked even when sector lights exist, because each of them is laid over this
        // environment.
        Light(level.Id.Length > 0 ? level.Id : "environment", level.Environment);
        if (level.SectorLight.Count == 0) return;
        var lit = new HashSet<int>();
        for (var i = 0; i < level.SectorLight.Count; i++)
        {
            var entry = level.SectorLight[i];
            if (entry?.SavePoint is not { } n)
            {
                fault($"sector light #{i + 1}", "names no save point");
                continue;
            }
            var id = $"sector-light-{n.ToString(CultureInfo.InvariantCulture)}";
            // A repeated or unknown save point is reported without looking at its values.
            // Otherwise the light is judged after Over has combined it with the level's
            // environment, not by the entry alone.
            if (!lit.Add(n)) fault(id, $"save point {n} is given a light twice");
            else if (!savePoints.Contains(n)) fault(id, $"names save point {n}, which the level does not define");
            else Light(id, entry.Over(level.Environment));
        }
        // Sorted because a hash set has no promised order. Only valid numbers are in it, so a
        // faulty save point is not reported again here.
        foreach (var n in savePoints.Order())
            if (!lit.Contains(n)) fault(SavePointEntry.ObjectId(n), $"has no sector light: with sector lights, every save point needs one");
    }

    /// <summary>
    /// Cast sets the element type to the shared base, so the other lists can be joined. A new kind
    /// of entry must be added here for its parent to be checked, and to the Define calls for its
    /// id.
    /// </summary>
    private static IEnumerable<LevelEntry> Entries(LevelFile level) =>
        level.Sets.Cast<LevelEntry>().Concat(level.Props).Concat(level.Zones).Concat(level.Groups).Concat(level.Soldiers).Concat(level.Pickups).Concat(level.Triggers)
            .Concat(level.Vehicles);

    // Tests points against the solids of the level, built in a world of its own (no window, nothing stepped).
    private static void Spatial(LevelFile level, World world, Action<string, string> fault)
    {
        var solids = new List<BoxCollider>();
        // Inactive objects are included, so something built switched off, to be activated later,
        // already counts as an obstacle.
        foreach (var root in world.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(solids, includeInactive: true);
        // A vehicle moves off its point (a route starts where its vehicle is parked).
        solids.RemoveAll(static b => b.IsTrigger || b.GameObject.Layer == KitLayers.Ground || b.GameObject.CompareTag(VehicleFactory.Tag));

        void Point(string owner, string what, Vector3 p)
        {
            if (Blocking(solids, p) is not { } solid) return;
            // The collider may sit deep within an object, so the fault names the top of its
            // hierarchy.
            var inside = solid.GameObject.Transform.Root.GameObject.Name;
            fault(owner, string.Create(CultureInfo.InvariantCulture, $"{what} ({p.X}, {p.Y}, {p.Z}) is inside the solid '{inside}'"));
        }
        foreach (var r in level.Routes)
            for (var i = 0; i < r.Points.Count; i++) Point(r.Id, $"route point {i + 1}", r.Points[i]);
        foreach (var s in level.Soldiers)
        {
            Point(s.Id, "its place", s.Position);
            if (s.Patrol is { } patrol)
                for (var i = 0; i < patrol.Count; i++) Point(s.Id, $"patrol point {i + 1}", patrol[i]);
        }
        if (level.Player is { } player) Point("player", "the player's start", player.Position);
        // The spawn point falls back to the save point's own position. One without a number has
        // already been reported.
        foreach (var sp in level.SavePoints)
            if (sp.Id is { } n) Point(SavePointEntry.ObjectId(n), "its spawn point", sp.Spawn ?? sp.Position);
    }

    /// <summary>
    /// Returns the first solid that holds one of the body heights above the ground point, or null
    /// when none does. A kerb 0.2 m high does not block, as the lowest sample is at 0.3 m; a crate
    /// 1 m high on the same ground does.
    /// </summary>
    private static BoxCollider? Blocking(List<BoxCollider> solids, Vector3 ground)
    {
        foreach (var box in solids)
        {
            var half = box.Size * 0.5f;
            foreach (var h in BodyHeights)
            {
                // Testing in the box's own space makes a turned box as simple as a straight one.
                // The comparisons are strict, so a point exactly on a face is still free.
                var local = box.Transform.InverseTransformPoint(ground + new Vector3(0, h, 0)) - box.Center;
                if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z) return box;
            }
        }
        return null;
    }

    /// <summary>
    /// Forward slashes on each platform keep report names comparable with those already in Files.
    /// </summary>
    private static string Relative(string folder, string path) => Path.GetRelativePath(folder, path).Replace('\\', '/');
}
