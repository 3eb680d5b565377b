namespace Karvesh.Game.Kit.Contracts;

/// <summary>
/// The world's live combat participants. The kit adds and removes entries; the AI walks the lists by index
/// (or with their struct enumerators), so reading them never allocates.
/// </summary>
public sealed class CombatRegistry
{
    /// <summary>Characters that take part in combat.</summary>
    public List<IActor> Actors { get; } = new();

    /// <summary>Thrown grenades that have not exploded yet.</summary>
    public List<IGrenade> Grenades { get; } = new();

    /// <summary>Alerts generated and still audible.</summary>
    public List<GeneratedAlert> Alerts { get; } = new();

    /// <summary>Characters the HUD may mark, player included.</summary>
    public List<IMarkedCharacter> Characters { get; } = new();
}
