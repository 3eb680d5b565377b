using System.Globalization;

namespace Karvesh.Game.Kit;

// What the bot is doing, in one line: written when a run stops making progress, so a stalled run in CI says where
// and why without being played again.
public sealed partial class AutoplayBot
{
    public string Describe()
    {
        var here = Transform.Position;
        var nearest = NearestEnemy(here, out var distance);
        return string.Create(CultureInfo.InvariantCulture,
            $"at ({here.X:F1}, {here.Y:F1}, {here.Z:F1}) health {health?.Health ?? 0f:F0}; route point {routePoint}/{route?.Count ?? 0}" +
            $"{(followingRoute ? " following" : " fighting")}{(Halt ? ", halted" : "")}{(Errand is { } e ? $", errand ({e.X:F1}, {e.Z:F1})" : "")}" +
            $"{(hasGoal ? $", goal ({goal.X:F1}, {goal.Z:F1})" : "")}{(detourCount > 0 ? $", way round {detourPoint}/{detourCount}" : "")}{(DetoursPlanned > 0 ? $", {DetoursPlanned} ways searched" : "")}{(motor?.Cover is not null ? ", in cover" : "")}{(IsHealing ? ", healing" : "")}" +
            $"{(Seat is { IsSeated: true } ? ", seated" : "")}; {motor?.CurrentGun?.Name ?? "no gun"} {motor?.CurrentGun?.Clip ?? 0}+{motor?.CurrentGun?.Ammo ?? 0}, {motor?.GrenadeCount ?? 0} grenades; target {(target is null ? "none" : $"{target.Name}{(targetVisible ? " (seen)" : "")}")}" +
            $"; nearest enemy {(nearest is null ? "none" : $"{(nearest as Actor)?.Name ?? "an enemy"} at ({nearest.Position.X:F1}, {nearest.Position.Y:F1}, {nearest.Position.Z:F1}), {distance:F1} m")}");
    }
}
