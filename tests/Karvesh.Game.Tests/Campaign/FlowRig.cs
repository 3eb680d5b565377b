using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Platform.Desktop;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>Records what the campaign asks of the ad stack and answers rewarded requests when told.</summary>
internal sealed class RecordingAds : ICampaignAds
{
    public bool Exists { get; set; } = true;

    public List<string> Interstitials { get; } = new();

    public List<string> Rewarded { get; } = new();

    public List<string> Messages { get; } = new();

    public Action<RewardedAdResult>? PendingRewarded { get; private set; }

    public bool ShowInterstitial(string placement)
    {
        Interstitials.Add(placement);
        return true;
    }

    public void ShowRewarded(string placement, Action<RewardedAdResult> callback)
    {
        Rewarded.Add(placement);
        PendingRewarded = callback;
    }

    public void Answer(RewardedAdResult result)
    {
        var cb = PendingRewarded;
        PendingRewarded = null;
        cb?.Invoke(result);
    }

    public void ShowMessage(string message) => Messages.Add(message);
}

/// <summary>
/// The campaign scene headless on a manual clock, built from a small level of three save points written to a
/// private content folder (the shipped tuning and story beside it), with analytics to a file and recorded ads.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const string LevelId = "flowtest";
    public const double Frame = 1 / 60.0;

    public FlowRig(ISettingsStore? settings = null, bool introPlayed = false, string? levelJson = null)
    {
        Folder = Directory.CreateTempSubdirectory("karvesh-flow-").FullName;
        var content = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateSymbolicLink(Path.Combine(content, "tuning"), Path.Combine(shipped, "tuning"));
        Directory.CreateSymbolicLink(Path.Combine(content, "story"), Path.Combine(shipped, "story"));
        File.WriteAllText(Path.Combine(content, "levels", LevelId + ".json"), levelJson ?? Level);
        Settings = settings ?? SettingsStore.InMemory();
        if (introPlayed) Settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        Log = new Log(LogLevel.Info, Memory);
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Settings, Input = Input, Seed = 3 });
        Analytics = new DesktopAnalytics(Folder, Log);
        Analytics.Initialize();
        var analytics = CampaignAnalytics.Of(World);
        analytics.Sdk = Analytics;
        analytics.Store = Settings;
        KitLayers.Define();
        Scene = new CampaignScene(new GameConfig { Headless = true, ContentFolder = content, CampaignLevel = LevelId, DataFolder = Folder }) { Ads = Ads };
        World.Scenes.Register(Scene);
        World.Scenes.Register(new EmptyScene(GameScenes.MainMenu));
        World.Scenes.LoadImmediately(GameScenes.Campaign);
        Step();
    }

    public string Folder { get; }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public Log Log { get; }

    public ISettingsStore Settings { get; }

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    public DesktopAnalytics Analytics { get; }

    public RecordingAds Ads { get; } = new();

    public CampaignScene Scene { get; }

    public Statistics Stats => Statistics.In(World)!;

    public GameObject Player => Scene.Ammo!.GameObject;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            World.Step();
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    /// <summary>Runs <paramref name="action"/> inside the next frame, as a button press in the game would be.</summary>
    public void InFrame(Action action)
    {
        var runner = World.FindFirst<FrameRunner>() ?? World.CreateObject("Test frame runner").AddComponent<FrameRunner>();
        runner.Pending.Add(action);
        Step();
    }

    public void Press(Karvesh.Engine.UI.Button button) => InFrame(button.Press);

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public int Warnings(string text) => Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The soldiers of a sector's set, as the level placed them.</summary>
    public List<CharacterHealth> Soldiers(int sector)
    {
        var set = Karvesh.Game.Campaign.Level.LevelIndex.Of(World)!.Find("set-" + sector)!;
        var list = new List<CharacterHealth>();
        set.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>Kills <paramref name="n"/> of a sector's soldiers with the player's damage, as a firefight would.</summary>
    public void Kill(int sector, int n)
    {
        var player = Player;
        InFrame(() =>
        {
            foreach (var h in Soldiers(sector).Where(s => !s.IsDead).Take(n))
                h.Damage(new Hit().Set(h.Transform.Position, Vector3.UnitY, 10000f, player, h.GameObject));
        });
    }

    /// <summary>Puts the player inside save point <paramref name="n"/>'s volume and lets the physics see it.</summary>
    public void WalkInto(int n)
    {
        var point = Karvesh.Game.Campaign.Level.LevelIndex.Of(World)!.SavePoint(n)!;
        Player.Transform.Position = point.Transform.Position + new Vector3(0, 0.1f, 0);
        Step(3);
    }

    public string AnalyticsFile()
    {
        Analytics.Flush();
        return ReadAnalytics();
    }

    private string ReadAnalytics() => File.Exists(Path.Combine(Folder, DesktopAnalytics.FileName)) ? File.ReadAllText(Path.Combine(Folder, DesktopAnalytics.FileName)) : "";

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private static string Soldier(string id, int sector, float x, float z) =>
        $$"""{ "id": "{{id}}", "parent": "set-{{sector}}", "position": [{{x}}, 0, {{z}}], "heading": 180 }""";

    /// <summary>Three save points 60 m apart on open sand; sector 1's six soldiers and sector 2's six are off until their save point opens them.</summary>
    public static readonly string Level = $$"""
    {
      "id": "{{LevelId}}",
      "terrain": { "width": 200, "depth": 300, "cells": 4 },
      "sets": [
        { "id": "set-1", "active": false, "position": [0, 0, 0] },
        { "id": "set-2", "active": false, "position": [0, 0, 0] }
      ],
      "soldiers": [
        {{string.Join(",\n", Enumerable.Range(0, 6).Select(i => Soldier("s1-" + i, 1, -15 + 6 * i, 35)))}},
        {{string.Join(",\n", Enumerable.Range(0, 6).Select(i => Soldier("s2-" + i, 2, -15 + 6 * i, 95)))}}
      ],
      "pickups": [
        { "id": "medkit", "kind": "health", "position": [5, 0, 5], "amount": 30 },
        { "id": "sniper-box", "kind": "sniper-ammo", "position": [-5, 0, 5], "amount": 10 }
      ],
      "savePoints": [
        { "id": 0, "position": [0, 0, 0], "heading": 0, "enable": ["set-1"] },
        { "id": 1, "position": [0, 0, 60], "heading": 0, "enable": ["set-2"], "disable": ["set-1"] },
        { "id": 2, "position": [0, 0, 120], "heading": 0 }
      ]
    }
    """;
}

/// <summary>A scene with nothing in it, standing in for where the menu's buttons lead.</summary>
internal sealed class EmptyScene(string name) : Karvesh.Engine.Scenes.SceneDefinition
{
    public override string Name => name;

    public override void Build(World world, Karvesh.Engine.Scenes.Scene scene)
    {
    }
}

/// <summary>Runs the actions a test hands it in its next update.</summary>
internal sealed class FrameRunner : Behaviour
{
    public List<Action> Pending { get; } = new();

    protected override void Update()
    {
        var run = Pending.ToArray();
        Pending.Clear();
        foreach (var a in run) a();
    }
}
