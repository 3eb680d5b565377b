using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Platform.Desktop.Dialogs;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>An alert dialog in the window: title, message and its one button (also Enter or Escape).</summary>
public sealed class AlertView : Behaviour
{
    private AlertPresentation? alert;
    private int builtFrame;

    public AlertPresentation? Alert => alert;

    public Button? Button { get; private set; }

    public Action? Ended { get; set; }

    internal void Build(AlertPresentation presentation, Canvas canvas)
    {
        alert = presentation;
        builtFrame = Time.FrameCount;
        var world = World;
        var root = canvas.RectTransform;
        MenuUi.Cover(world, "Dimmer", root, null, SceneArt.Ink.WithAlpha(0.6f), takesPointer: true);
        // A solid backing under the card: the card's own face lets the screen below show through.
        MenuUi.Picture(world, "Backing", root, AdArt.Rounded(860, 400, 32), SceneArt.Ink, new Vector2(0, 0), new Vector2(860, 400));
        var card = MenuUi.Rect(world, "Card", root, new Vector2(0, 0), new Vector2(860, 400));
        var face = card.GameObject.AddComponent<Image>();
        face.Texture = SceneArt.Panel(860, 400, 32, PanelStyle.Card);
        face.RaycastTarget = true;
        MenuUi.Label(world, "Title", card, presentation.Title, 48, SceneArt.Sand, new Vector2(-30, 125), new Vector2(740, 64), TextAlignment.MiddleLeft);
        MenuUi.Picture(world, "Rule", card, null, SceneArt.Rust, new Vector2(0, 84), new Vector2(740, 3));
        MenuUi.Label(world, "Message", card, presentation.Message, 34, SceneArt.Mist, new Vector2(0, 0), new Vector2(740, 130), TextAlignment.MiddleLeft, bold: false);
        Button = MenuUi.Button(world, "Ok", card, presentation.Button, new Vector2(250, -125), new Vector2(220, 84), PanelStyle.Primary, 36, Press);
        canvas.FirstSelected = Button;
        Button.Select();
    }

    protected override void Update()
    {
        if (alert is { IsFinished: true })
        {
            Finish();
            return;
        }
        // Enter reaches the selected button through the interface; the back key answers as the button does.
        // The key that closed the dialog before this one is still down in the frame this one came up.
        if (World.Input.BackPressed && Time.FrameCount != builtFrame) Press();
    }

    private void Press()
    {
        if (alert is null) return;
        var a = alert;
        Finish();
        a.Press();
    }

    private void Finish()
    {
        if (alert is null) return;
        alert = null;
        var ended = Ended;
        Ended = null;
        World.Destroy(GameObject);
        ended?.Invoke();
    }
}
