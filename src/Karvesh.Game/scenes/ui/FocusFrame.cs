using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>Shows a glowing frame around a button or slider while it has the focus or the pointer over it.</summary>
public sealed class FocusFrame : Behaviour
{
    public Selectable? Button { get; set; }

    public Image? Frame { get; set; }

    protected override void LateUpdate()
    {
        if (Button is null || Frame is null) return;
        var state = Button.CurrentState;
        var target = state is SelectionState.Selected or SelectionState.Highlighted or SelectionState.Pressed ? 1f : 0f;
        var c = Frame.Color;
        // Eases in and out over about a tenth of a second of real time (menus work while the game is paused).
        var a = c.A + (target - c.A) * Math.Clamp(Time.UnscaledDeltaTime * 12f, 0f, 1f);
        Frame.Color = c with { A = a };
    }

    protected override void OnEnable()
    {
        if (Frame is not null) Frame.Color = Frame.Color with { A = 0f };
    }
}
