using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat;

public sealed partial class Helicopter
{
    /// <summary>One of the gunship's routes: its way points in order, and whether the nose is down while flying it.</summary>
    public sealed class HeliWay
    {
        public List<Transform> points = new();

        /// <summary>True while flying towards a point of this route; false while hovering, when the nose is levelled.</summary>
        public bool nose;
    }
}
