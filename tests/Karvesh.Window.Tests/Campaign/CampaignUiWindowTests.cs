using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Net;
using Karvesh.Engine.Raylib;
using Karvesh.Game.Scenes.UI;
using Karvesh.Window.Tests.CrossPromo;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Campaign;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Campaign;

/// <summary>
/// The campaign's interface drawn for real over a fight (the arena, its player made immune): the HUD with a message
/// and the demining bar, the briefing, a sector result, the pause menu and its options, the game-over screen, and
/// the final panel, each saved as a screenshot. The real promotion service runs beside it, so the pause, result
/// and game-over screens carry their promotion cards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CampaignUiWindowTests(XvfbFixture display, ITestOutputHelper output)
{
    public static readonly string OutputDir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "campaign-ui");

    [WindowFact]
    public void The_campaign_panels_read_as_the_game_s_own_over_a_fight()
    {
        Assert.True(display.Available, display.Reason);
        var work = Directory.CreateTempSubdirectory("karvesh-campaign-ui-").FullName;
        var url = $"http://127.0.0.1:{MenuPromotionScreenshotTests.FreePort()}";
        var dll = MenuPromotionScreenshotTests.ServiceDll();
        var sample = Path.Combine(work, "catalogue");
        using (var generate = Process.Start(MenuPromotionScreenshotTests.Dotnet(dll, "--generate-sample", sample))!)
        {
            generate.StandardOutput.ReadToEnd();
            Assert.True(generate.WaitForExit(30_000) && generate.ExitCode == 0, "no sample catalogue");
        }
        using var service = Process.Start(MenuPromotionScreenshotTests.Dotnet(dll, "--urls", url, "--data", sample))!;
        try
        {
            MenuPromotionScreenshotTests.WaitForHealth(url);
            ShowThePanels(work, url);
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            service.WaitForExit(5000);
        }
    }

    private void ShowThePanels(string work, string url)
    {
        var clock = new ManualClock();
        using var log = new Log(LogLevel.Info, new MemoryLogSink());
        using var web = new WebRequests(log);
        using var world = new World(new WorldOptions { Window = display.Window, Clock = clock, Log = log, Web = web });
        using var backend = new RaylibRenderBackend();
        world.Rendering.Backend = backend;
        world.Rendering.FontMetrics = backend.FontMetrics;
        GameScenes.RegisterAll(world, new GameConfig { Headless = false, PromoUrl = url, DataFolder = Path.Combine(work, "data") });
        world.Scenes.LoadImmediately(GameScenes.Arena);
        world.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.IsImmune = true;
        // The shared test display's focus moves with other tests' windows; a pause menu opened by that would cover
        // the panels this test looks at.
        WindowFocus.Of(world).Enabled = false;
        var ui = new CampaignUi(world);

        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                clock.Advance(1.0 / 60);
                world.Step();
            }
        }

        // The promotion list and pictures come over loopback; frames go on in real time until a card is up.
        void StepUntilShown(PromoCard card)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!card.IsShown && DateTime.UtcNow < until)
            {
                Step(1);
                Thread.Sleep(10);
            }
            Assert.True(card.IsShown, "no promotion card on " + card.GameObject.Transform.Parent!.GameObject.Name);
            Step(20);
        }

        Directory.CreateDirectory(OutputDir);
        string Shoot(string name)
        {
            var path = Path.Combine(OutputDir, name + ".png");
            backend.CaptureNextFrame(path);
            Step(1);
            Assert.True(File.Exists(path), "no screenshot " + name);
            output.WriteLine("screenshot: " + path);
            return path;
        }

        Step(40);
        var fight = Shoot("fight");

        ui.Difficulty.Text = "Medium";
        ui.TotalScore.Text = "1240";
        ui.MessageLine.Text = "demining";
        ui.MessageLine.GameObject.SetActive(true);
        ui.DeminingSlider.GameObject.SetActive(true);
        ui.DeminingSlider.Value = 0.6f;
        Step(2);
        var hud = Shoot("hud-demining");
        ui.MessageLine.GameObject.SetActive(false);
        ui.DeminingSlider.GameObject.SetActive(false);

        // The panels show with the game almost stopped, as they do in the campaign.
        var owner = new object();
        world.Pauses.Hold(owner, 0.00001f);
        var shots = new List<(string Path, string Name)> { (hud, "hud") };

        ui.Briefing.Root.SetActive(true);
        Step(20);
        shots.Add((Shoot("briefing"), "briefing"));
        ui.Briefing.Root.SetActive(false);

        var r = ui.Result;
        r.SectorPassed.Text = "AREA 3 CLEARED";
        r.TimeBonus.Text = "+40";
        r.PlayingTime.Text = "1:15 min";
        r.Defeated.Text = "7 / 7";
        r.HitAccuracy.Text = "50%";
        r.GrenadeAccuracy.Text = "100%";
        r.SectorScore.Text = "207";
        r.Root.SetActive(true);
        StepUntilShown(r.Promo);
        shots.Add((Shoot("result"), "result"));
        r.Root.SetActive(false);

        ui.Pause.Root.SetActive(true);
        StepUntilShown(ui.Pause.Promo);
        shots.Add((Shoot("pause"), "pause"));
        ui.Pause.Options.Press();
        Step(20);
        shots.Add((Shoot("pause-options"), "options"));
        ui.Pause.Root.SetActive(false);

        ui.GameOver.Root.SetActive(true);
        StepUntilShown(ui.GameOver.Promo);
        shots.Add((Shoot("game-over"), "game over"));
        ui.GameOver.Root.SetActive(false);

        ui.Final.FinalScore.Text = "Total score : 1447";
        ui.Final.Root.SetActive(true);
        Step(20);
        shots.Add((Shoot("final"), "final"));
        world.Pauses.Release(owner);

        var backdrop = Load(fight);
        foreach (var (path, name) in shots)
        {
            WindowAssert.LooksLikeAScene(path, output, darkScene: true);
            // A panel (or the HUD's message plate) really covers its part of the fight.
            var region = name == "hud" ? (X0: 320, Y0: 95, X1: 960, Y1: 170) : (X0: 420, Y0: 240, X1: 860, Y1: 480);
            var difference = MeanDifference(backdrop, Load(path), region);
            output.WriteLine($"{name}: difference from the bare fight {difference:0.0}");
            Assert.True(difference > 12, $"{name} barely differs from the fight ({difference:0.0})");
        }
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    private static double MeanDifference(ImageResult a, ImageResult b, (int X0, int Y0, int X1, int Y1) region)
    {
        double sum = 0;
        var n = 0;
        for (var y = region.Y0; y < region.Y1; y++)
            for (var x = region.X0; x < region.X1; x++)
            {
                var i = (y * a.Width + x) * 3;
                for (var c = 0; c < 3; c++) sum += Math.Abs(a.Data[i + c] - b.Data[i + c]);
                n += 3;
            }
        return sum / n;
    }
}
