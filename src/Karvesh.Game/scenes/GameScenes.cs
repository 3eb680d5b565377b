using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.Showcase;

namespace Karvesh.Game.Scenes;

/// <summary>Registers every scene of the game with the world, by name.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string MainMenu = "MainMenu";
    public const string Campaign = "Campaign";
    public const string EngineShowcase = "EngineShowcase";
    public const string Arena = "Arena";
    public const string Story = "Story";
    public const string Gunship = "Gunship";

    /// <summary>Every scene <see cref="RegisterAll"/> registers, for checking a name before any world exists.</summary>
    public static readonly IReadOnlyList<string> Names = [Boot, MainMenu, Campaign, EngineShowcase, Arena, Story, Gunship];

    public static void RegisterAll(World world, GameConfig config)
    {
        // Scenes look layers up by name as they build.
        KitLayers.Define();
        world.Scenes.Register(new EngineShowcaseScene());
        world.Scenes.Register(new BootScene(config));
        world.Scenes.Register(new MainMenuScene(config));
        world.Scenes.Register(new CampaignScene(config));
        world.Scenes.Register(new ArenaScene(config));
        world.Scenes.Register(new Story.StoryScene(config));
        world.Scenes.Register(new GunshipScene(config));
    }
}
