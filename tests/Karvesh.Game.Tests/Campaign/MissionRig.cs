/*
 * Builds a small mission world in code, so that a test can move the player by hand and read the
 * results from public properties. The constructor stores the save point, creates the objects with
 * the HUD parts switched off, and takes one step, so a test starts with components that have
 * already run. Control then goes through the movement and hold helpers, which advance the world
 * themselves. The rig owns the campaign rig beneath it and must be disposed.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>
/// A mission manager with its message line and demining slider, the audio hub, a player that is only a tagged
/// sphere moved by hand, and a mine-clearing zone at (20, 0, 0) with its mine and button.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    public static readonly Vector3 ZoneCentre = new(20f, 1f, 0f);

    public MissionRig(int savePoint = 3, float speed = 0.5f)
    {
        // Stored before the manager and its helpers are created, because the save point decides
        // how the mission opens.
        Rig.Settings.SetInt(ProgressKeys.SavePoint, savePoint);
        var w = Rig.World;
        Audio = Rig.Audio();
        var hud = w.CreateObject("HUD");
        Slider = w.CreateObject("Demining slider", hud.Transform).AddComponent(new Slider { Min = 0f, Max = 1f });
        Slider.GameObject.SetActive(false);
        Text = w.CreateObject("Message line", hud.Transform).AddComponent<TextLabel>();
        Text.GameObject.SetActive(false);
        Briefing = w.CreateObject("Briefing", hud.Transform);
        Briefing.SetActive(false);
        Failed = w.CreateObject("Mission failed", hud.Transform);
        Failed.SetActive(false);
        Camera = w.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        Player = w.CreateObject("Player");
        Player.Tag = "Player";
        Player.Transform.Position = new Vector3(-20f, 1f, 0f);
        Player.AddComponent<SphereCollider>().Radius = 0.4f;
        Player.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        Reset = Player.AddComponent<DeathReset>();
        Manager = w.CreateObject("Manager").AddComponent(new Manager
        {
            brifPanel = Briefing, sliderDeac = Slider, textDeac = Text, speed = speed, panelFail = Failed, TPC = Camera,
        });

        Button = w.CreateObject("Deactivate button", hud.Transform);
        Button.SetActive(false);
        Mine = w.CreateObject("Mine");
        Mine.Transform.Position = ZoneCentre + new Vector3(0f, -1f, 2f);
        var zone = w.CreateObject("Mine zone");
        zone.Transform.Position = ZoneCentre;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 3f, 6f);
        Zone = zone.AddComponent(new DeactivateMine { buttonDeact = Button, mine = Mine });
        Rig.Step();
    }

    /// <summary>
    /// A property initializer runs before the constructor body, so the world and settings are ready
    /// there.
    /// </summary>
    public CampaignRig Rig { get; } = new();

    public AudioManager Audio { get; }

    public Manager Manager { get; }

    public Slider Slider { get; }

    public TextLabel Text { get; }

    public GameObject Briefing { get; }

    public GameObject Failed { get; }

    public ThirdPersonCamera Camera { get; }

    public GameObject Player { get; }

    public DeathReset Reset { get; }

    public GameObject Button { get; }

    public GameObject Mine { get; }

    public DeactivateMine Zone { get; }

    public bool Caption => Text.GameObject.ActiveSelf;

    public bool SliderShown => Slider.GameObject.ActiveSelf;

    /// <summary>
    /// Jumps rather than walks, so volumes lying in between are not entered. The three steps let
    /// the trigger at the new place, or the exit from the old one, take effect before the caller
    /// checks.
    /// </summary>
    public void MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        Rig.Step(3);
    }

    public void EnterZone() => MoveTo(ZoneCentre);

    public void LeaveZone() => MoveTo(ZoneCentre + new Vector3(15f, 0f, 0f));

    /// <summary>Holds the on-screen button until the slider reaches <paramref name="fill"/>.</summary>
    public void HoldUntil(float fill, Action<bool> hold)
    {
        hold(true);
        // The loop stops after 600 steps without failing, so the caller's own checks must notice a
        // slider that never got there. The button is still held on return; the caller releases it.
        for (var i = 0; i < 600 && !(Slider.Value >= fill); i++) Rig.Step();
    }

    public void Dispose() => Rig.Dispose();
}
