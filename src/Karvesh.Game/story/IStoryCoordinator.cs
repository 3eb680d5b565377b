namespace Karvesh.Game.Story;

/// <summary>What the story asks of the screen's state keeper: hide the HUD and the gameplay controls, and tell whether a modal panel is open.</summary>
public interface IStoryCoordinator
{
    bool HasOpenModal { get; }

    void SetForceHideHud(bool hide);

    void SetForceHideGameplay(bool hide);
}
