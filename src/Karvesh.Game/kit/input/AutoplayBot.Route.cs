using System.Numerics;

namespace Karvesh.Game.Kit;

// The bot on a route: it walks the route's points in order while nothing is close enough to fight, fights what
// comes near with its usual tactics, and rejoins the route where it stands afterwards. Before the last leg (into
// the next save point, which scores the sector) it hunts the enemies still about, for a while.
public sealed partial class AutoplayBot
{
    private IReadOnlyList<Vector3>? route;
    private int routePoint;
    private bool followingRoute;
    private bool rejoin;
    private float huntTime;
    private float routeStuckTime;
    private Vector3 routeLastPosition;
    private float sidestepTime;
    private int sidestepSide = 1;
    private int sidesteps;
    private Vector3 sidestepHeading;
    private float sidestepBest;

    /// <summary>The points to walk, in order (on the ground); none: the bot fights where it is.</summary>
    public IReadOnlyList<Vector3>? Route
    {
        get => route;
        set
        {
            route = value;
            routePoint = value is { Count: > 1 } ? 1 : 0;
            followingRoute = value is { Count: > 0 };
            rejoin = true;
            huntTime = 0f;
            hasGoal = false;
        }
    }

    /// <summary>An enemy the bot sees nearer than this draws it off its route to fight...</summary>
    public float EngageRange { get; set; } = 45f;

    /// <summary>...and one it cannot see, nearer than this.</summary>
    public float CloseRange { get; set; } = 12f;

    /// <summary>Before the last leg, enemies this near are hunted down...</summary>
    public float HuntRange { get; set; } = 80f;

    /// <summary>...for at most this long (game seconds), so one hidden soldier cannot hold the bot for ever.</summary>
    public float HuntPatience { get; set; } = 150f;

    /// <summary>The index of the route point the bot is walking to; the route's length once it has arrived.</summary>
    public int RoutePoint => routePoint;

    /// <summary>Whether the bot has walked its whole route.</summary>
    public bool RouteFinished => route is { } r && routePoint >= r.Count;

    /// <summary>Whether the bot is walking its route rather than fighting (tests read it).</summary>
    public bool IsFollowingRoute => followingRoute;

    private void ThinkRoute(Actor? best, float distance, bool visible)
    {
        if (route is not { Count: > 0 } r)
        {
            followingRoute = false;
            return;
        }
        var lastLeg = routePoint >= r.Count - 1;
        if (lastLeg && best is not null && distance < HuntRange) huntTime += 0.2f;
        // An enemy out of sight is only fought when it is close and no wall stands between (a soldier in the lane
        // behind a row of houses): the route, not a straight line through a wall, leads to the others.
        var engage = best is not null && (IsHealing || (visible && distance < EngageRange) || (distance < CloseRange && Open(best.Position))
            || (hasGoal && goalCover is null && Above(best) && distance < RoofRange)
            || (lastLeg && !RouteFinished && distance < HuntRange && huntTime < HuntPatience));
        if (engage)
        {
            followingRoute = false;
            rejoin = true;
            return;
        }
        if (!followingRoute)
        {
            // A fight's goal is dropped: the route leads on.
            hasGoal = false;
            goalCover = null;
        }
        followingRoute = true;
    }

    private void FollowRoute(ThirdPersonController c, CharacterMotor m, ThirdPersonCamera cam, float dt)
    {
        if (route is not { } r) return;
        if (m.Cover is not null) m.LeaveCover();
        if (rejoin)
        {
            rejoin = false;
            routePoint = Rejoin(r, routePoint);
        }
        var here = Transform.Position;
        while (routePoint < r.Count && (Flat(r[routePoint] - here) < 1.2f || Passed(r, routePoint, here))) routePoint++;
        if (routePoint >= r.Count) return;
        if (m.CurrentGun is { } g && g.Clip < g.ClipSize / 2 && g.Ammo > 0) m.Reload();

        // An errand (a key to pick up) comes before the way on.
        var heading = Errand is { } errand && Flat(errand - here) > 0.3f ? errand : r[routePoint];
        var to = heading - here;
        to.Y = 0f;
        var direction = Vector3.Normalize(to);
        // Stopped against something on the way: step aside for a moment, then on again. Each try goes the other
        // way and twice as far, so the bot gets round the end of a long wall instead of pacing its middle; getting
        // nearer to where it heads (or a new heading) starts the tries over.
        var distance = Flat(to);
        if (Vector3.DistanceSquared(heading, sidestepHeading) > 0.25f || distance < sidestepBest - 2f)
        {
            sidestepHeading = heading;
            sidestepBest = distance;
            sidesteps = 0;
        }
        routeStuckTime = Vector3.DistanceSquared(routeLastPosition, here) < 0.0004f ? routeStuckTime + dt : 0f;
        routeLastPosition = here;
        if (routeStuckTime > 1f)
        {
            routeStuckTime = 0f;
            sidestepTime = 0.8f * (1 << Math.Min(sidesteps, 4));
            sidesteps++;
            sidestepSide = -sidestepSide;
        }
        if (sidestepTime > 0f)
        {
            sidestepTime -= dt;
            direction = Vector3.Normalize(new Vector3(direction.Z * sidestepSide, 0f, -direction.X * sidestepSide) + direction * 0.3f);
        }
        c.MovementDirection = direction;
        c.MovementMagnitude = 1f;
        c.RunInput = true;
        LookAt(cam, heading + new Vector3(0f, 1.5f, 0f), dt);
    }

    // Whether the bot has gone beyond point i along the way to the point after it.
    private static bool Passed(IReadOnlyList<Vector3> r, int i, Vector3 here)
    {
        if (i + 1 >= r.Count) return false;
        var leg = r[i + 1] - r[i];
        leg.Y = 0f;
        var past = here - r[i];
        past.Y = 0f;
        return Vector3.Dot(leg, past) > 0f && Flat(r[i + 1] - here) < Flat(leg);
    }

    // After a fight: the point ending the leg nearest the bot (not behind where it had got to), or the nearest
    // earlier one it can walk straight to when a wall stands between.
    private int Rejoin(IReadOnlyList<Vector3> r, int from)
    {
        var here = Transform.Position;
        var start = Math.Max(1, from - 1);
        var best = Math.Min(from, r.Count - 1);
        var bestDistance = float.MaxValue;
        for (var i = start; i < r.Count; i++)
        {
            var d = SegmentDistance(here, r[i - 1], r[i]);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        for (var i = best; i >= Math.Max(0, from - 2); i--)
            if (Reachable(here, r[i])) return i;
        return best;
    }

    // Nothing tall (a wall, a house) on the straight line at chest height; low cover does not count.
    private bool Open(Vector3 to)
    {
        var a = Transform.Position + new Vector3(0f, 1.5f, 0f);
        var d = to + new Vector3(0f, 1.5f, 0f) - a;
        d.Y = 0f;
        var length = d.Length();
        return length < 0.3f || !World.Physics.Raycast(a, d / length, out _, length, KitLayers.Level);
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        ab.Y = 0f;
        var ap = p - a;
        ap.Y = 0f;
        var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Flat(ap - ab * t);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
