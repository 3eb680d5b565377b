using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Content;

namespace Karvesh.Game.Tests.Route;

/// <summary>
/// The shipped campaign level built headless on a manual clock, with the player and the automated player at one
/// save point and the sector ahead switched on as that save point's activation list would: the route, the bot and
/// the level's set-pieces (mine, jeep, key, locked gate) without the rest of the campaign's scene around them.
/// </summary>
internal sealed class RouteRig : IDisposable
{
    public const double Frame = 1 / 60.0;

    private static readonly Lazy<LevelFile> Shipped = new(() =>
        ContentFiles.LoadLevel(ContentFolder.Shipped, CampaignLint.LevelId, NullLog.Instance) ?? throw new InvalidOperationException("no campaign level"));

    public RouteRig(int savePoint, int seed = 1)
    {
        Settings = SettingsStore.InMemory();
        Settings.SetInt(ProgressKeys.SavePoint, savePoint);
        World = new World(new WorldOptions { Clock = Clock, Log = new Log(LogLevel.Info, Memory), Settings = Settings, Seed = seed });
        CombatEffects.Create(World);
        Level = Shipped.Value;
        var tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);
        Index = new LevelBuilder(World, Level, tuning).Build();

        var start = Index.SavePoint(savePoint)!.SpawnPoint!;
        Player = CharacterFactory.CreatePlayer(World, start.Position + new Vector3(0, LevelBuilder.SpawnLift, 0), start.EulerAngles.Y, tuning.Weapons);
        var camObject = World.CreateObject("Main Camera");
        camObject.AddComponent<Camera>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = Player.GetComponent<CharacterMotor>();
        Player.AddComponent<ThirdPersonController>().Camera = tpc;
        Bot = Player.AddComponent<AutoplayBot>();
        Bot.Camera = tpc;
        // The level's set-pieces work as in the campaign: the mine's zone, the jeep, the key and the locked gate.
        var slider = World.CreateObject("Demining slider").AddComponent(new Slider { Min = 0f, Max = 1f });
        World.CreateObject("Manager").AddComponent(new Manager { sliderDeac = slider, speed = 0.25f });
        CampaignTriggers.Attach(World, Index);
        var seat = Player.AddComponent(new VehicleSeat { Camera = tpc });
        Player.AddComponent(new SetPieceAutoplay { Bot = Bot, Seat = seat, Index = Index });
        Autoplay = World.CreateObject("Autoplay").AddComponent<CampaignAutoplay>();
        Autoplay.Bot = Bot;
        Autoplay.Level = Level;
        foreach (var go in Index.SavePoint(savePoint)!.Enable) go.SetActive(true);
        var sector = new List<CharacterHealth>();
        Index.SavePoint(savePoint)!.Enable[0].GetComponentsInChildren(sector, includeInactive: true);
        Sector = [.. sector];
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public ISettingsStore Settings { get; }

    public World World { get; }

    public LevelFile Level { get; }

    public LevelIndex Index { get; }

    public GameObject Player { get; }

    public AutoplayBot Bot { get; }

    public CampaignAutoplay Autoplay { get; }

    /// <summary>The soldiers of the sector ahead.</summary>
    public CharacterHealth[] Sector { get; }

    public int Kills => Sector.Count(h => h.IsDead);

    public bool PlayerDead => Player.GetComponent<CharacterHealth>()!.IsDead;

    /// <summary>Whether the player stands in save point <paramref name="number"/>'s volume.</summary>
    public bool InSavePoint(int number) => CampaignLint.Inside(Level.SavePoints.Find(s => s.Id == number)!, Player.Transform.Position);

    /// <summary>Steps until <paramref name="done"/> holds or the game seconds run out; the game time it took.</summary>
    public double RunUntil(Func<bool> done, double seconds)
    {
        var t0 = Clock.Seconds;
        while (Clock.Seconds - t0 < seconds && !done())
        {
            Clock.Advance(Frame);
            World.Step();
        }
        return Clock.Seconds - t0;
    }

    public void Dispose() => World.Dispose();
}
