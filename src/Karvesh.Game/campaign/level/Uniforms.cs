/*
 * Maps the uniform names a level may use to enemy colours; a new name belongs in the list, the
 * switch and the closing test.
 */
using Karvesh.Engine.Graphics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>The uniforms a level's soldiers may wear, by name.</summary>
public static class Uniforms
{
    public static IReadOnlyList<string> All { get; } = ["desert", "olive"];

    /// <summary>
    /// Case-sensitive; an unknown name returns false with the default colour.
    /// </summary>
    public static bool TryGet(string name, out Color color)
    {
        color = name switch
        {
            "desert" => CharacterFactory.EnemyUniformA,
            "olive" => CharacterFactory.EnemyUniformB,
            _ => default,
        };
        return name is "desert" or "olive";
    }
}
