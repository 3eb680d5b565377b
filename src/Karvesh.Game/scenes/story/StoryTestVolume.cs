using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>Maya's volume in the story test scene: the tester says whether the player stands in it.</summary>
public sealed class StoryTestVolume : IMayaRescueVolume
{
    public bool PlayerInside { get; set; }
}
