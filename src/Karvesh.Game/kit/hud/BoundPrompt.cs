using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// A prompt that names the control bound to an action on the device used last ("RESCUE MAYA   E"), written again
/// when a binding or the device changes; it can also press its button when the action is pressed while it shows.
/// </summary>
public sealed class BoundPrompt : Behaviour
{
    public GameAction Action { get; set; } = GameAction.Interact;

    public TextLabel? Label { get; set; }

    /// <summary>The label's text, {0} standing for the control's name.</summary>
    public string Format { get; set; } = "{0}";

    /// <summary>Pressed when the action is, while this object is shown and the button can be pressed.</summary>
    public Button? PressOnAction { get; set; }

    /// <summary>Run after each change too (a prompt written elsewhere that must follow).</summary>
    public Action? Refreshed { get; set; }

    private InputBindings? bindings;
    private string? shownFor;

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

    protected override void Update()
    {
        if (PressOnAction is { Interactable: true } button && button.GameObject.ActiveInHierarchy && bindings is not null && bindings.WasPressed(Action))
            button.Press();
    }

    private void Refresh()
    {
        if (bindings is null) return;
        var name = bindings.PromptFor(Action);
        if (Label is not null && name != shownFor)
        {
            shownFor = name;
            Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, name);
        }
        Refreshed?.Invoke();
    }
}
