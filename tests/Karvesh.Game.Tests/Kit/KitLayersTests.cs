/*
 * Checks that layer names and the kit's layer numbers agree in both directions, and that the
 * combined masks hold exactly the expected layers.
 */
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class KitLayersTests
{
    [Fact]
    public void The_game_names_its_layers_so_lookups_by_name_agree_with_the_kits_numbers()
    {
        // The names are registered before any lookup below relies on them.
        KitLayers.Define();
        var table = new (string Name, int Layer)[]
        {
            ("Player", KitLayers.Player), ("Enemy", KitLayers.Enemy), ("Ground", KitLayers.Ground),
            ("Cover", KitLayers.Cover), ("Obstacle", KitLayers.Obstacle), ("Trigger", KitLayers.Trigger),
        };
        foreach (var (name, layer) in table)
        {
            Assert.Equal(layer, LayerMask.NameToLayer(name));
            Assert.Equal(name, LayerMask.LayerToName(layer));
        }
        Assert.Equal(LayerMask.GetMask("Default", "Ground", "Cover", "Obstacle"), KitLayers.Level);
        // Shot is the Level set plus both character layers, so bullets meet walls and people
        // alike.
        Assert.Equal(LayerMask.GetMask("Default", "Ground", "Cover", "Obstacle", "Player", "Enemy"), KitLayers.Shot);
        Assert.Equal(LayerMask.GetMask("Player", "Enemy"), KitLayers.Characters);
        // The engine's own layers are untouched.
        Assert.Equal(("Default", "UI"), (LayerMask.LayerToName(0), LayerMask.LayerToName(5)));
    }
}
