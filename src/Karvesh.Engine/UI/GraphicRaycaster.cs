using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// The pointer input of the canvas it sits on. Disabling it stops that canvas (and the canvases drawn inside
/// it) taking the pointer while it is still drawn; keyboard and gamepad navigation are unaffected.
/// A canvas without one takes the pointer as if it had an enabled one.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}
