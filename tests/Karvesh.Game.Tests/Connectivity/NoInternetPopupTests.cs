/*
 * Tests how the offline popup arranges its content when shown and how its bounce animation runs.
 * Most tests build the stock popup, go offline through the guard and then look at
 * RuntimeBounceTarget, the transform that is scaled. Showing gathers the panels under one centred
 * root so that they scale together while the dimmer stays still. The bounce must run while the
 * guard holds game time at 0.
 */
using System.Numerics;
using Karvesh.Engine.UI;
using Karvesh.Game.Connectivity;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Connectivity;

public sealed class NoInternetPopupTests : IDisposable
{
    private readonly SpineWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The step must come before the popup is read, as it lets the new objects start up.
    /// </summary>
    private (RuntimeInternetConnectionGuard Guard, NoInternetPopup Popup) Built()
    {
        var guard = OfflinePopupBuilder.Build(game.World);
        game.Step();
        return (guard, guard.NoInternetPopup!);
    }

    /// <summary>
    /// The change is made silently and picked up when arming polls. Arming also leaves the guard
    /// listening, so later Set calls with a notice reach it.
    /// </summary>
    private void GoOffline()
    {
        game.Reachability.Set(false, notify: false);
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
    }

    private static string[] ChildNames(Engine.Core.Transform t) => t.Children.Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Showing_gathers_the_content_panels_under_one_centred_root_once()
    {
        var (_, popup) = Built();
        var root = popup.Transform;
        Assert.Equal(["Dimmer", "Card", "ButtonPanel"], ChildNames(root));
        // Taken before the panels get a new parent, to prove below that the move keeps their place
        // on screen.
        var cardBefore = root.Find("Card")!.GameObject.GetComponent<RectTransform>()!.GetWindowRect();

        GoOffline();
        Assert.Equal(["Dimmer", NoInternetPopup.RuntimeContentRootName], ChildNames(root));
        var content = root.Find(NoInternetPopup.RuntimeContentRootName)!;
        Assert.Equal(["Card", "ButtonPanel"], ChildNames(content));
        var rt = content.GameObject.GetComponent<RectTransform>()!;
        // Anchors at 0.5 with no offset and no size make the root a point in the middle, so
        // scaling it grows the panels about the centre of the screen.
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta));
        Assert.Same(content, popup.RuntimeBounceTarget);
        // The panels stay where they were on screen.
        Assert.Equal(cardBefore, root.Find(NoInternetPopup.RuntimeContentRootName)!.Find("Card")!.GameObject.GetComponent<RectTransform>()!.GetWindowRect());

        // Shown again after a recovery: the same root is found, nothing new is made.
        game.Reachability.Set(true);
        game.Reachability.Set(false);
        Assert.Equal(["Dimmer", NoInternetPopup.RuntimeContentRootName], ChildNames(root));
        Assert.Same(content, root.Find(NoInternetPopup.RuntimeContentRootName));
        Assert.Same(content, popup.RuntimeBounceTarget);
    }

    [Fact]
    public void A_scene_that_already_has_a_content_root_is_left_as_it_is()
    {
        var canvas = game.World.Ui.CreateCanvas("Popup");
        var root = MenuUi.Stretched(game.World, "Root", canvas.RectTransform);
        root.GameObject.AddComponent<CanvasGroup>();
        MenuUi.Cover(game.World, "Dimmer", root, null, Engine.Graphics.Color.Black);
        var content = MenuUi.Rect(game.World, NoInternetPopup.RuntimeContentRootName, root, Vector2.Zero, Vector2.Zero);
        var card = MenuUi.Rect(game.World, "Card", content, new Vector2(0, 50), new Vector2(300, 200));
        // Placed outside the content root on purpose: since a root already exists, the popup must
        // not gather this button into it.
        var button = MenuUi.Button(game.World, "Button", root, "OK", new Vector2(0, -200), new Vector2(200, 80), PanelStyle.Secondary, 30);
        var popup = root.GameObject.AddComponent(new NoInternetPopup { BounceRoot = root.Transform });
        // A scale left over from the scene; showing has to set it back to 1 or the full-screen
        // root would cover only half the width and height.
        root.Transform.LocalScale = new Vector3(0.5f);
        canvas.GameObject.AddComponent<RuntimeInternetConnectionGuard>();
        GoOffline();
        Assert.Same(content.Transform, popup.RuntimeBounceTarget);
        Assert.Same(content.Transform, card.Transform.Parent);
        Assert.Same(root.Transform, button.Transform.Parent);
        Assert.Equal(Vector3.One, root.Transform.LocalScale); // the full-screen root is normalised
    }

    [Fact]
    public void The_bounce_plays_on_real_time_while_the_game_is_stopped()
    {
        var (_, popup) = Built();
        GoOffline();
        Assert.Equal(0f, game.World.Time.TimeScale);
        var target = popup.RuntimeBounceTarget!;
        popup.Button!.Press();
        game.Step(); // a tween started during a frame first moves on the next
        // The scale peaks at 1.2 after 0.5 s, is 1.1 at 0.5 + 0.5 + 0.4 = 1.4 s, and the steps end
        // at 2.44 s. The extra 0.1 in the last run is a margin for frame rounding.
        game.Run(0.5);
        Assert.Equal(1.2f, target.LocalScale.X, 2);
        game.Run(0.5 + 0.4);
        Assert.Equal(1.1f, target.LocalScale.X, 2);
        game.Run(0.4 + 0.32 + 0.32 + 0.1);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.True(popup.BounceSequence!.IsComplete);
    }

    [Fact]
    public void A_second_press_restarts_the_bounce_from_the_rest_scale()
    {
        var (_, popup) = Built();
        GoOffline();
        var target = popup.RuntimeBounceTarget!;
        popup.PlayBounce();
        game.Step();
        game.Run(0.3);
        var first = popup.BounceSequence;
        Assert.True(target.LocalScale.X > 1.05f);
        popup.PlayBounce();
        // The scale returns to 1 at once, before another frame runs. Starting from the half-grown
        // scale would make the peak depend on when the press came, and two live sequences would
        // fight over one transform.
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.True(first!.IsKilled);
        game.Step();
        game.Run(0.5);
        Assert.Equal(1.2f, target.LocalScale.X, 2);
    }

    [Fact]
    public void Disabling_mid_bounce_puts_the_content_back_at_rest()
    {
        var (_, popup) = Built();
        GoOffline();
        var target = popup.RuntimeBounceTarget!;
        popup.PlayBounce();
        game.Step(20);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        popup.Enabled = false;
        Assert.Equal(Vector3.One, target.LocalScale);
        // More frames after disabling show that the sequence is really stopped and not just reset
        // for one frame.
        game.Step(20);
        Assert.Equal(Vector3.One, target.LocalScale);
    }
}
