using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Fills one of a row of equal choices while it has the focus, and only then: the card that looks chosen is
/// the one Enter or A picks. Its labels swap to the colours that read on the fill.
/// </summary>
public sealed class FocusFill : Behaviour
{
    public Button? Button { get; set; }

    public Texture2D? Filled { get; set; }

    public Texture2D? Plain { get; set; }

    /// <summary>Labels on the card, with their colours on the fill and on the plain face.</summary>
    public (TextLabel Label, Color OnFill, Color OnPlain)[] Labels { get; set; } = [];

    /// <summary>Whether the card shows filled now.</summary>
    public bool IsFilled { get; private set; }

    protected override void OnEnable() => Apply(false);

    protected override void LateUpdate()
    {
        if (Button is null) return;
        // Lit under the same rule as the focus frame, so the frame and the fill never disagree.
        var state = Button.CurrentState;
        var filled = state is SelectionState.Selected or SelectionState.Highlighted or SelectionState.Pressed;
        if (filled != IsFilled) Apply(filled);
    }

    private void Apply(bool filled)
    {
        IsFilled = filled;
        if (Button?.TargetGraphic is Image face) face.Texture = filled ? Filled : Plain;
        foreach (var (label, onFill, onPlain) in Labels) label.Color = filled ? onFill : onPlain;
    }
}
