using System.Text;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// A line of the fight's controls as the player has bound them ("FIRE LEFT MOUSE   AIM RIGHT MOUSE ..."), for the
/// device used last. Written again only when a binding or the device changes.
/// </summary>
public sealed class ActionHints : Behaviour
{
    private static readonly GameAction[] Shown = [GameAction.Fire, GameAction.Aim, GameAction.Grenade, GameAction.Reload, GameAction.Cover, GameAction.Crouch, GameAction.SwitchGun];

    public TextLabel? Label { get; set; }

    private InputBindings? bindings;

    protected override void OnEnable()
    {
        bindings = InputBindings.Of(World);
        bindings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (bindings is not null) bindings.Changed -= Refresh;
    }

    /// <summary>The hint line for the current bindings and device.</summary>
    public static string Text(InputBindings b)
    {
        var sb = new StringBuilder();
        foreach (var a in Shown)
        {
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(InputBindings.Label(a)).Append(' ').Append(b.PromptFor(a));
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (Label is null || bindings is null) return;
        var text = Text(bindings);
        if (text == Label.Text) return;
        Label.Text = text;
        World.Log.Info($"[HUD] Controls: {text}");
    }
}
