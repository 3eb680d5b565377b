/*
 * Builds one static card over the menu backdrop, with a button and a key component that both lead
 * back to the main menu. PrepareAsync warms the shared art, then Build lays out the canvas in
 * drawing order: background, vignette, card and the card's contents. The BackKeyLoader made at the
 * start of Build serves both ways out, because the button calls its Leave method. Nothing is
 * stored between builds.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

/// <summary>Stands in for the campaign until it is built: says so, and the back key returns to the main menu.</summary>
public sealed class CampaignPlaceholderScene : SceneDefinition
{
    public const string Message = "The campaign is not deployed in this build yet.";

    /// <summary>
    /// CampaignScene returns this same name, so the name alone does not tell the two scenes apart.
    /// </summary>
    public override string Name => GameScenes.Campaign;

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken)
    {
        SceneArt.Warm();
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        // Made before the button, which takes Leave as its press handler.
        var back = world.CreateObject("BackToMenu").AddComponent(new BackKeyLoader { SceneName = GameScenes.MainMenu });
        var canvas = world.Ui.CreateCanvas("CampaignPlaceholderCanvas");
        var root = canvas.RectTransform;
        MenuUi.Cover(world, "Background", root, SceneArt.Background, new Color(0.5f, 0.45f, 0.5f));
        MenuUi.Cover(world, "Vignette", root, SceneArt.Vignette, Color.White);
        var card = MenuUi.Rect(world, "Card", root, new Vector2(0, 0), new Vector2(1100, 480));
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel(1100, 480, 40, PanelStyle.Card);
        MenuUi.Picture(world, "Emblem", card, SceneArt.Emblem, Color.White, new Vector2(0, 150), new Vector2(120, 120));
        MenuUi.Label(world, "Title", card, "CAMPAIGN", 64, SceneArt.Sand, new Vector2(0, 45), new Vector2(1000, 90));
        MenuUi.Label(world, "Message", card, Message, 32, SceneArt.Mist, new Vector2(0, -30), new Vector2(1000, 50), bold: false);
        var button = MenuUi.Button(world, "BackButton", card, "BACK TO MENU", new Vector2(0, -145), new Vector2(460, 100), PanelStyle.Primary, 36, back.Leave);
        MenuUi.Label(world, "Hint", root, "ESC / B  BACK", 22, SceneArt.Mist.WithAlpha(0.5f), new Vector2(0, -500), new Vector2(600, 40), bold: false);
        // The canvas is told its default selection and the button is also selected at once, so the
        // card can be answered without a pointer.
        canvas.FirstSelected = button;
        button.Select();
    }
}
