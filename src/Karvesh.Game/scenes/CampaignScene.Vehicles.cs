using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

public sealed partial class CampaignScene
{
    /// <summary>What the campaign's vehicles and key show on the HUD (tests read them).</summary>
    public sealed record VehicleHud(VehicleSeat Seat, Slider Bar, GameObject KeyIcon, TextLabel Prompt);

    public VehicleHud? Vehicles { get; private set; }

    // The player's seat in a jeep and its prompt, the jeep's health bar (hidden until it is hit) and the key's icon
    // (hidden until the key is taken).
    private static VehicleHud BuildVehicleHud(World world, Transform hud, GameObject player, ThirdPersonCamera tpc, OnScreenControls onScreen)
    {
        var bindings = InputBindings.Of(world);
        var prompt = HudElements.Label(world, "Vehicle prompt", hud, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 50), "", 30, TextAlignment.MiddleCenter, SceneArt.Sand);
        prompt.Bold = true;
        prompt.GameObject.SetActive(false);
        var seat = player.AddComponent(new VehicleSeat
        {
            Camera = tpc,
            Button = onScreen.VehicleButton?.GameObject,
            Prompt = prompt,
            PromptName = () => bindings.PromptFor(GameAction.Interact),
        });

        // The scene's holder of the control sets: the on-screen controls steer on foot and (their stick) at the wheel.
        world.CreateObject("GameController").AddComponent(new Karvesh.Game.Campaign.GameController
        {
            ThirdPersonControls = onScreen.GameObject,
            CarControls = onScreen.GameObject,
            EnterExitButton = onScreen.VehicleButton?.GameObject,
        });

        var holder = HudElements.Rect(world, "Vehicle health", hud, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(460, 64));
        holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        HudElements.Label(world, "Caption", holder.Transform, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(460, 28), "JEEP", 22, TextAlignment.MiddleCenter, SceneArt.Mist);
        var bar = MenuUi.Slider(world, "Jeep health", holder, new Vector2(0, -14), new Vector2(420, 22), 0f, 1f, 1f, interactive: false);

        var key = HudElements.Image(world, "Key icon", hud, new Vector2(0, 1), new Vector2(330, -70), new Vector2(150, 56), SceneArt.Panel(150, 56, 20, PanelStyle.Track), Color.White, false);
        HudElements.Label(world, "Key", key.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 50), "KEY", 28, TextAlignment.MiddleCenter, SceneArt.Amber).Bold = true;
        key.GameObject.SetActive(false);
        return new VehicleHud(seat, bar, key.GameObject, prompt);
    }
}
