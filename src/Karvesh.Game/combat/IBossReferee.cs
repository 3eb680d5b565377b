namespace Karvesh.Game.Combat;

/// <summary>
/// Whoever scores the sector the gunship closes: the campaign's statistics, or a stand-in on a test ground. The
/// boss tells it once, when its wreck hits the ground.
/// </summary>
public interface IBossReferee
{
    void HeliPassed();
}
