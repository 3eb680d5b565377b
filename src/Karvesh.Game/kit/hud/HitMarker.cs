using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>A brief mark at the crosshair when one of the player's shots (or grenades) hits an enemy.</summary>
public sealed class HitMarker : Behaviour
{
    private Action<Gun, GameObject>? onShot;
    private Action<Grenade, GameObject>? onBlast;
    private float left;

    /// <summary>The player's motor: only its guns and grenades count.</summary>
    public CharacterMotor? Motor { get; set; }

    /// <summary>The mark, shown while a hit is fresh.</summary>
    public GameObject? Mark { get; set; }

    /// <summary>Seconds (real time) the mark stays.</summary>
    public float ShowTime { get; set; } = 0.2f;

    public bool IsShown => Mark is { ActiveSelf: true };

    protected override void OnEnable()
    {
        var events = CombatWorld.Of(World).Events;
        events.ShotHitEnemy += onShot ??= OnShotHit;
        events.EnemyCaughtInBlast += onBlast ??= OnBlast;
    }

    protected override void OnDisable()
    {
        var events = CombatWorld.Of(World).Events;
        events.ShotHitEnemy -= onShot;
        events.EnemyCaughtInBlast -= onBlast;
    }

    private void OnShotHit(Gun gun, GameObject target)
    {
        var m = Motor;
        if (m is null) return;
        for (var i = 0; i < m.Weapons.Count; i++)
            if (ReferenceEquals(m.Weapons[i].Gun, gun)) left = ShowTime;
    }

    private void OnBlast(Grenade grenade, GameObject target)
    {
        if (Motor is not null && ReferenceEquals(grenade.Thrower, Motor)) left = ShowTime;
    }

    protected override void LateUpdate()
    {
        left -= Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var show = left > 0f;
        if (Mark is not null && Mark.ActiveSelf != show) Mark.SetActive(show);
    }
}
