using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>Gives a canvas group the alpha of a graphic, so labels fade with a faded picture.</summary>
public sealed class AlphaFollower : Behaviour
{
    public Graphic? Source { get; set; }

    public CanvasGroup? Group { get; set; }

    protected override void LateUpdate()
    {
        if (Source is not null && Group is not null) Group.Alpha = Source.Color.A;
    }
}
