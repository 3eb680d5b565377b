using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Combat;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The gunship's test ground (content/levels/gunship.json): open sand with a few covers and ammunition, the player
/// and the boss, which flies in from the north, with a stand-in referee and result panel for sector 8. The level's
/// soldiers stand down unless the benchmark asks for them.
/// </summary>
public sealed class GunshipScene(GameConfig config) : SceneDefinition
{
    public const string LevelId = "gunship";
    public const string ApproachRoute = "gunship-approach";
    public const string CirclingRoute = "gunship-circling";

    /// <summary>Height of the boss's routes above the ground.</summary>
    public const float FlightHeight = 14f;

    /// <summary>Full health: a player on Medium firing from cover needs one to two minutes.</summary>
    public const float BossHealth = 3400f;

    public override string Name => GameScenes.Gunship;

    /// <summary>The scene's boss and referee (tests read them).</summary>
    public Helicopter? Boss { get; private set; }

    public GunshipReferee? Referee { get; private set; }

    public override void Build(World world, Scene scene)
    {
        CombatEffects.Create(world);
        var level = ContentFiles.LoadLevel(config.ContentFolder, LevelId, world.Log) ?? new LevelFile { Id = LevelId };
        var tuning = ContentFiles.LoadTuning(config.ContentFolder, world.Log);
        var builder = new LevelBuilder(world, level, tuning);
        builder.BuildScenery();

        var start = level.Player ?? new PlayerStart();
        // The ears go with the camera, so the rotor swells as the gunship comes in and fades as it circles off.
        var (player, _, cam, tpc, input) = LevelPlayer.Create(world, start.Position, start.Heading, tuning.Weapons, farClip: 500f, listener: true);

        var hud = ArenaScene.BuildHud(world, player, tpc, GameScenes.Gunship);
        player.AddComponent<DeathReset>().Menu = hud.GameOver;
        var bench = config.GunshipSoldiers is not null;
        // As in the arena: the promotion client for the pause, game-over and result cards, never in a benchmark.
        if (!bench) BootScene.BuildCrossPromo(world, config);
        var botPlays = config.Autoplay || bench;
        var onScreen = OnScreenControlsBuilder.Build(world, hud.Root, input, tpc, captureCursor: !config.Headless && !botPlays);
        if (botPlays) onScreen.GameObject.SetActive(false);

        builder.BuildActors();
        var soldiers = builder.Index.Soldiers;
        var wanted = config.GunshipSoldiers ?? 0;
        for (var i = 0; i < soldiers.Count; i++) soldiers[i].GameObject.SetActive(i < wanted);

        var approach = Lift(builder.Index.Route(ApproachRoute), [new Vector3(0, 0, 90), new Vector3(0, 0, 30)]);
        var circling = Lift(builder.Index.Route(CirclingRoute), [new Vector3(-20, 0, 8), new Vector3(20, 0, 8)]);
        var from = approach[0] + Vector3.Normalize(approach[0] - approach[^1]) * 60f;
        var boss = GunshipFactory.Create(world, from, approach, circling, BossHealth);
        boss.player = player.Transform;
        Boss = boss;

        var hudRect = hud.Root.GameObject.GetComponent<RectTransform>()!;
        BossBar(world, hud.Root, boss);
        var panel = ArenaScene.Menu(world, hudRect, "Sector result", "SECTOR 8 PASSED", 32, "Again", "PLAY AGAIN", () => ArenaScene.Leave(world, GameScenes.Gunship), CrossPromoLocation.GameWin);
        var card = panel.Transform.Find("Card")?.GameObject.GetComponent<RectTransform>();
        var referee = world.CreateObject("Statistics stand-in").AddComponent<GunshipReferee>();
        referee.Panel = panel;
        if (card is not null) referee.Summary = MenuUi.Label(world, "Summary", card, "", 34, SceneArt.Mist, new Vector2(0, 70), new Vector2(600, 50));
        referee.QuitWhenDone = config.Autoplay && !bench;
        boss.statistics = referee;
        Referee = referee;
        hud.GameOver.Transform.SetAsLastSibling();

        if (botPlays)
        {
            input.Enabled = false;
            var bot = player.AddComponent<AutoplayBot>();
            bot.Camera = tpc;
            bot.Boss = new GunshipBotTarget(boss);
            // The bot fights the boss far longer than a soldier's firefight and cannot see its bullets coming:
            // a sturdier body keeps a seeded run about the boss, not about one unlucky rocket.
            var h = player.GetComponent<CharacterHealth>()!;
            h.MaxHealth = h.Health = 300f;
            h.Regeneration = 10f;
        }
        if (bench) player.GetComponent<CharacterHealth>()!.IsImmune = true;
    }

    private static Vector3[] Lift(Vector3[]? points, Vector3[] fallback)
    {
        var src = points is { Length: > 0 } ? points : fallback;
        var lifted = new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) lifted[i] = src[i] + new Vector3(0, FlightHeight, 0);
        return lifted;
    }

    // The boss's bar, top centre, in the HUD's look: a dark plate, a red fill whose right edge is the health left.
    private static void BossBar(World world, Transform hud, Helicopter boss)
    {
        var plate = ArenaScene.Rect(world, "Gunship health", hud, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(620, 30), new Color(0.05f, 0.05f, 0.06f, 0.55f));
        var fill = ArenaScene.Rect(world, "Fill", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 0), new Color(0.9f, 0.2f, 0.15f, 0.95f));
        var rt = fill.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(5, 0);
        rt.SizeDelta = new Vector2(-10, -10);
        ArenaScene.Label(world, "Title", plate.Transform, new Vector2(0.5f, 1f), new Vector2(0, 20), new Vector2(620, 32), "GUNSHIP", 26, TextAlignment.MiddleCenter);
        boss.FillRect = rt;
        boss.healthBar = plate;
        plate.SetActive(false);
    }
}
