using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Draws a backing plate only while the object it backs is shown: the mission's message line is shown and hidden
/// by the mission code, which knows nothing of its plate.
/// </summary>
public sealed class ShownWith : Behaviour
{
    public GameObject? Target { get; set; }

    public Graphic? Plate { get; set; }

    protected override void LateUpdate()
    {
        if (Plate is null) return;
        var shown = Target is not null && Target.IsAlive && Target.ActiveInHierarchy;
        if (Plate.Enabled != shown) Plate.Enabled = shown;
    }
}
