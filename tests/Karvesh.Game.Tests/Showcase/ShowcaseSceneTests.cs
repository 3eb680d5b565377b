using Karvesh.Engine;
using Karvesh.Engine.Platform;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Showcase;

public sealed class ShowcaseSceneTests
{
    [Fact]
    public void Hud_pieces_sit_inside_the_window()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Window = new HeadlessWindow(1280, 720) });
        GameScenes.RegisterAll(world, new GameConfig());
        world.Scenes.LoadImmediately(GameScenes.EngineShowcase);
        for (var i = 0; i < 3; i++) { clock.Advance(1 / 60.0); world.Step(); }
        foreach (var name in new[] { "Call Fire", "Cross L", "Signal Lost", "Strikes", "Banner" })
        {
            var r = world.Find(name)!.GetComponent<RectTransform>()!.GetWindowRect();
            Assert.True(r.Width > 0 && r.X >= 0 && r.Right <= 1280 && r.Y >= 0 && r.Bottom <= 720, $"{name}: {r}");
        }
        // The HUD is on the draw list, over forty call-sign tags.
        var texts = 0;
        for (var i = 0; i < world.Ui.DrawList.Count; i++)
            if (world.Ui.DrawList[i].Kind == UiCommandKind.Text) texts++;
        Assert.True(texts >= 20, $"only {texts} labels drawn");
    }
}
