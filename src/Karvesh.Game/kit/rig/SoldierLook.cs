using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Kit.Rig;

/// <summary>The colours and headgear of one kind of soldier; the rig is the same for every look.</summary>
/// <remarks>
/// For a civilian the uniform is the jacket, the vest the shirt under it and the headwear the hair; a civilian
/// carries no vest, pouches, pack or gun, and wears <see cref="Trousers"/>.
/// </remarks>
public sealed record SoldierLook(string Name, Color Uniform, Color Vest, Color Headwear, Headgear Headgear, Color Skin, bool Backpack)
{
    /// <summary>A civilian's clothes instead of a soldier's kit.</summary>
    public bool Civilian { get; init; }

    /// <summary>The trousers' colour; the uniform's when not given.</summary>
    public Color? Trousers { get; init; }


    private static readonly Color Tan = new(0.70f, 0.52f, 0.38f);

    /// <summary>Our side: slate blue-grey, a dark helmet with goggles, no pack (the camera looks over it).</summary>
    public static readonly SoldierLook Player = new("player", CharacterFactory.PlayerUniform, new Color(0.17f, 0.20f, 0.23f),
        new Color(0.20f, 0.23f, 0.26f), Headgear.Helmet, Tan, Backpack: false);

    /// <summary>Militia in desert khaki with sand headscarves.</summary>
    public static readonly SoldierLook Desert = new("desert", CharacterFactory.EnemyUniformA, new Color(0.36f, 0.29f, 0.19f),
        new Color(0.84f, 0.78f, 0.64f), Headgear.Headscarf, new Color(0.62f, 0.45f, 0.32f), Backpack: true);

    /// <summary>Regulars in olive with steel helmets.</summary>
    public static readonly SoldierLook Olive = new("olive", CharacterFactory.EnemyUniformB, new Color(0.22f, 0.24f, 0.14f),
        new Color(0.28f, 0.30f, 0.20f), Headgear.Helmet, new Color(0.66f, 0.48f, 0.35f), Backpack: true);

    /// <summary>
    /// Maya, the hostage: a teal field jacket (a colour no side wears, cool against the warm sand) over a cream
    /// shirt, dark blue trousers, dark hair tied back; no helmet, vest or gun.
    /// </summary>
    public static readonly SoldierLook Maya = new("maya", new Color(0.16f, 0.50f, 0.52f), new Color(0.86f, 0.82f, 0.72f),
        new Color(0.16f, 0.10f, 0.07f), Headgear.Hair, new Color(0.72f, 0.53f, 0.40f), Backpack: false)
    {
        Civilian = true,
        Trousers = new Color(0.16f, 0.19f, 0.30f),
    };

    /// <summary>The look for a uniform colour: the known factions by name, anything else as a capped soldier in that colour.</summary>
    public static SoldierLook For(Color uniform, bool isPlayer)
    {
        if (isPlayer) return Player;
        if (uniform == Desert.Uniform) return Desert;
        if (uniform == Olive.Uniform) return Olive;
        return new SoldierLook($"custom-{uniform.R8:x2}{uniform.G8:x2}{uniform.B8:x2}", uniform,
            new Color(uniform.R * 0.55f, uniform.G * 0.55f, uniform.B * 0.55f), new Color(uniform.R * 0.7f, uniform.G * 0.7f, uniform.B * 0.7f),
            Headgear.Cap, Tan, Backpack: true);
    }
}
