using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Connectivity;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The first scene: the persistent services (ad bootstrap, connection guard), the analytics start, and a
/// loading screen with the fading logo while the main menu loads behind it.
/// </summary>
public sealed class BootScene(GameConfig config) : SceneDefinition
{
    /// <summary>A desktop player waits this long, not the seven seconds a phone's splash allows.</summary>
    public const float LoadingSeconds = 3f;

    public override string Name => GameScenes.Boot;

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken)
    {
        SceneArt.Warm();
        progress.Report(1f);
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        BuildServices(world, config);

        var canvas = world.Ui.CreateCanvas("BootCanvas");
        var root = canvas.RectTransform;
        MenuUi.Cover(world, "Background", root, SceneArt.Background, Color.White);
        MenuUi.Cover(world, "Vignette", root, SceneArt.Vignette, Color.White);

        // The logo: the emblem fades in (and would fade out after its delay); the title follows its alpha.
        var emblem = MenuUi.Picture(world, "Emblem", root, SceneArt.Emblem, Color.White, new Vector2(0, 250), new Vector2(230, 230));
        emblem.GameObject.AddComponent(new ScreenFader { ShowLogoDelay = LoadingSeconds + 2f });
        var logo = MenuUi.Logo(world, root, new Vector2(0, 20), 1f);
        var logoGroup = logo.GameObject.AddComponent<CanvasGroup>();
        logoGroup.Alpha = 0f;
        logo.GameObject.AddComponent(new AlphaFollower { Source = emblem, Group = logoGroup });

        var loaderObject = world.CreateObject("SceneLoader");
        var loader = loaderObject.AddComponent(new SceneLoader { SceneNameToLoad = GameScenes.MainMenu, LoadingDurationSeconds = LoadingSeconds });

        var track = MenuUi.Picture(world, "LoadingTrack", root, SceneArt.Panel(900, 26, 13, PanelStyle.Track), Color.White, new Vector2(0, -330), new Vector2(900, 26));
        var fill = MenuUi.Picture(world, "LoadingFill", track.RectTransform, SceneArt.Panel(892, 18, 9, PanelStyle.Fill), Color.White, Vector2.Zero, new Vector2(892, 18));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        MenuUi.Label(world, "LoadingCaption", root, "ESTABLISHING UPLINK", 28, SceneArt.Mist.WithAlpha(0.85f), new Vector2(-250, -285), new Vector2(400, 40), TextAlignment.MiddleLeft);
        var percent = MenuUi.Label(world, "LoadingPercent", root, "0%", 28, SceneArt.Sand, new Vector2(350, -285), new Vector2(200, 40), TextAlignment.MiddleRight);
        loaderObject.AddComponent(new LoadingBar { Loader = loader, Fill = fill, Percent = percent });

        MenuUi.Label(world, "Footer", root, "TOLVANE GAMES", 22, SceneArt.Mist.WithAlpha(0.45f), new Vector2(760, -500), new Vector2(360, 40), TextAlignment.MiddleRight);
    }

    /// <summary>
    /// The services that outlive every scene: analytics, the ad stack, the connection guard and the promotion
    /// client. Each is a singleton that keeps its first instance, so building them again (the boot scene loaded
    /// twice, or a scene started on its own with <c>--scene</c>) changes nothing. Every scene that can be the first
    /// one calls this, so a scene started alone behaves as it does after Boot.
    /// </summary>
    public static void BuildServices(World world, GameConfig config)
    {
        world.CreateObject("AnalyticsStartup").AddComponent<AnalyticsStartup>();
        if (Singletons.In<MediationServices>(world) is null)
        {
            var source = AdsSettingsSource.Of(world, config);
            // Settings that could not be read were reported with the first bootstrap; a later scene goes without ads quietly.
            if (source.Settings is not null || !source.Used)
            {
                source.Used = true;
                world.CreateObject("MediationServices").AddComponent(new MediationServices { AdsSettings = source.Settings });
            }
        }
        if (Singletons.In<RuntimeInternetConnectionGuard>(world) is null) OfflinePopupBuilder.Build(world);
        BuildCrossPromo(world, config);
    }

    /// <summary>The promotion client; properties are set before it is added, since its Awake runs on add.</summary>
    internal static void BuildCrossPromo(World world, GameConfig config)
    {
        if (Singletons.In<CrossPromoManager>(world) is not null) return;
        if (!HasWeb(world))
        {
            // Test and tool worlds made without web requests: the slots stay hidden.
            world.Log.Info("[CrossPromo] No web requests in this world: cross-promotion is off.");
            return;
        }
        var address = PromoAddress(world, config);
        if (address is null)
        {
            // No built-in address: a placeholder that fails at every start helps nobody and costs a warning a run.
            world.Log.Info($"[CrossPromo] No promotion service set (--promo-url or the \"{CrossPromoManager.PromoUrlKey}\" setting): cross-promotion is off.");
            return;
        }
        world.CreateObject("CrossPromoManager").AddComponent(new CrossPromoManager
        {
            baseURL = address,
            persistentDataPath = config.DataFolder.Length == 0 ? null : config.DataFolder,
        });
    }

    /// <summary>The command line's address, else the stored one; null when neither is set or the stored one is unusable.</summary>
    internal static string? PromoAddress(World world, GameConfig config)
    {
        if (!string.IsNullOrWhiteSpace(config.PromoUrl)) return config.PromoUrl;
        var stored = world.Settings.GetString(CrossPromoManager.PromoUrlKey, "").Trim();
        if (stored.Length == 0) return null;
        if (Uri.TryCreate(stored, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return stored.TrimEnd('/');
        world.Log.Warning($"[CrossPromo] The \"{CrossPromoManager.PromoUrlKey}\" setting '{stored}' is not an http or https address: cross-promotion is off.");
        return null;
    }

    private static bool HasWeb(World world)
    {
        try
        {
            _ = world.Web;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
