using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>Gives its canvas's first button the focus whenever the panel appears, so Enter or A acts at once.</summary>
public sealed class FocusOnShow : Behaviour
{
    protected override void OnEnable() => GetComponent<Canvas>()?.FirstSelected?.Select();
}
