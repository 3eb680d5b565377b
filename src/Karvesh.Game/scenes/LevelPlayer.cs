using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The player of a fight scene as every level sets it up: the soldier on the ground, the shoulder camera following
/// it, the controller and input driving it (in the stored control scheme) and the grenade's aim preview.
/// </summary>
public sealed record LevelPlayer(GameObject Player, CharacterMotor Motor, Camera View, ThirdPersonCamera Follow, ThirdPersonInput Input)
{
    /// <param name="listener">Whether the ears go with the camera (3D sound heard from the shoulder view).</param>
    public static LevelPlayer Create(World world, Vector3 ground, float heading, WeaponTable weapons, float farClip, bool listener)
    {
        var player = CharacterFactory.CreatePlayer(world, ground + new Vector3(0, LevelBuilder.SpawnLift, 0), heading, weapons);
        var motor = player.GetComponent<CharacterMotor>()!;
        var camObject = world.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        var view = camObject.AddComponent<Camera>();
        view.FarClipPlane = farClip;
        if (listener) camObject.AddComponent<AudioListener>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = motor;
        var controller = player.AddComponent<ThirdPersonController>();
        controller.Camera = tpc;
        var input = player.AddComponent<ThirdPersonInput>();
        input.Controller = controller;
        input.controls = world.Settings.GetInt(ProgressKeys.Controls, 0);
        player.AddComponent<GrenadeAimPreview>().Motor = motor;
        return new LevelPlayer(player, motor, view, tpc, input);
    }
}
