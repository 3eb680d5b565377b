/*
 * Guards the line between engine and game by reflection over the exported types of the assembly
 * holding World, and by looking up layer names. Any hit is gathered first and reported together,
 * so one run lists every offending name.
 */
using System.Reflection;
using Karvesh.Engine.Physics;

namespace Karvesh.Engine.Tests;

/// <summary>The engine is the game's foundation, not the game: its public surface and its tables name nothing of the fight.</summary>
public sealed class EngineBoundaryTests
{
    /// <summary>
    /// Matched as case-sensitive fragments, so "Cover" hits "CoverPoint" but not "Recover". A new
    /// public engine name containing one of these fails the test.
    /// </summary>
    private static readonly string[] GameWords =
        ["Rifle", "Sniper", "Gunshot", "Gun", "Grenade", "Explosion", "Rotor", "Helicopter", "Heli", "Desert", "Footstep", "Enemy", "Soldier", "Cover", "Obstacle", "Weapon", "Ammo"];

    [Fact]
    public void No_public_engine_type_or_member_is_named_after_the_game()
    {
        var found = new SortedSet<string>();
        foreach (var type in typeof(World).Assembly.GetExportedTypes())
        {
            Check(type.FullName!, type.Name);
            // DeclaredOnly reports a member at the type that declares it, not again at each type
            // that inherits it.
            const BindingFlags declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var member in type.GetMembers(declared)) Check($"{type.FullName}.{member.Name}", member.Name);
        }
        Assert.True(found.Count == 0, "game words in the engine: " + string.Join(", ", found));

        void Check(string where, string name)
        {
            // "Gunshot" matches both "Gunshot" and "Gun"; the set keeps its location once.
            foreach (var word in GameWords)
                if (name.Contains(word, StringComparison.Ordinal)) found.Add(where);
        }
    }

    /// <summary>
    /// NameToLayer answers -1 for a name it has no layer for.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("Ground")]
    [InlineData("Cover")]
    [InlineData("Obstacle")]
    [InlineData("Trigger")]
    public void The_engine_has_no_layer_of_the_games(string name) => Assert.Equal(-1, LayerMask.NameToLayer(name));
}
