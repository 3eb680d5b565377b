using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Campaign;

namespace Karvesh.Game.Tests.Vehicles;

/// <summary>
/// A small level built by the level builder and given its campaign behaviour: flat sand 200 m square, whatever the
/// test puts in <see cref="Level"/>, the mission manager with its message line and slider, the HUD's vehicle bar
/// and key icon, and the real player (with its seat in vehicles) at the origin looking along +z.
/// </summary>
internal sealed class SetPieceRig : IDisposable
{
    public SetPieceRig(Action<LevelFile> dress)
    {
        Rig.Settings.SetInt(ProgressKeys.SavePoint, 3);
        Level = new LevelFile { Id = "fixture", Terrain = new LevelTerrain { Width = 200, Depth = 200, Cells = 4 } };
        dress(Level);
        var w = Rig.World;
        CombatEffects.Create(w);
        Index = new LevelBuilder(w, Level, new TuningFile()).Build();
        Player = CharacterFactory.CreatePlayer(w, new Vector3(0f, LevelBuilder.SpawnLift, 0f), 0f);
        Prompt = w.CreateObject("Vehicle prompt").AddComponent<TextLabel>();
        Seat = Player.AddComponent(new VehicleSeat { Prompt = Prompt });
        Text = w.CreateObject("Message line").AddComponent<TextLabel>();
        Slider = w.CreateObject("Demining slider").AddComponent(new Slider { Min = 0f, Max = 1f });
        Manager = w.CreateObject("Manager").AddComponent(new Manager { sliderDeac = Slider, textDeac = Text, speed = 0.5f });
        var bar = w.CreateObject("Vehicle health");
        bar.AddComponent<CanvasGroup>();
        Bar = w.CreateObject("Jeep health", bar.Transform).AddComponent(new Slider { Min = 0f, Max = 1f });
        KeyIcon = w.CreateObject("Key icon");
        KeyIcon.SetActive(false);
        Button = w.CreateObject("Deactivate");
        Button.SetActive(false);
        CampaignTriggers.Attach(w, Index, new CampaignTriggerScene { VehicleBar = Bar, KeyIcon = KeyIcon, DeminingButton = Button });
        Rig.Step();
    }

    public CampaignRig Rig { get; } = new();

    public LevelFile Level { get; }

    public LevelIndex Index { get; }

    public GameObject Player { get; }

    public VehicleSeat Seat { get; }

    /// <summary>The seat's "GET IN" / "GET OUT" line.</summary>
    public TextLabel Prompt { get; }

    /// <summary>What the prompt says, or null while it is hidden.</summary>
    public string? PromptShown => Prompt.GameObject.ActiveSelf ? Prompt.Text : null;

    public Manager Manager { get; }

    public TextLabel Text { get; }

    public Slider Slider { get; }

    public Slider Bar { get; }

    public GameObject KeyIcon { get; }

    public GameObject Button { get; }

    public GameObject Find(string id) => Index.Find(id) ?? throw new InvalidOperationException($"no '{id}' in the fixture");

    /// <summary>Puts the player (on foot) at a ground point and lets the triggers notice.</summary>
    public void Walk(Vector3 ground)
    {
        Player.Transform.Position = ground + new Vector3(0f, LevelBuilder.SpawnLift, 0f);
        Rig.Step(3);
    }

    /// <summary>Presses and releases a key over two frames, as a player's tap.</summary>
    public void Tap(Key key)
    {
        Rig.Input.SetKey(key, true);
        Rig.Step();
        Rig.Input.SetKey(key, false);
        Rig.Step();
    }

    public bool LogSays(string text) => Rig.Memory.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Rig.Dispose();
}
