namespace Karvesh.Game.Story;

/// <summary>The campaign's score keeper, as the outro ends the campaign through it.</summary>
public interface IStoryStatistics
{
    void Final();
}
