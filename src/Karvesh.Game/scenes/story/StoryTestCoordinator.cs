using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// Stands in for the campaign's screen-state keeper in the story test scene: hiding the HUD hides the canvases
/// the scene had before the story's, hiding gameplay hides the on-screen controls; a modal is the pause menu.
/// </summary>
public sealed class StoryTestCoordinator : IStoryCoordinator
{
    public List<GameObject> Hud { get; } = [];

    public List<GameObject> Gameplay { get; } = [];

    public Func<bool>? ModalOpen { get; set; }

    public bool HasOpenModal => ModalOpen?.Invoke() ?? false;

    public void SetForceHideHud(bool hide)
    {
        foreach (var go in Hud) go.SetActive(!hide);
    }

    public void SetForceHideGameplay(bool hide)
    {
        foreach (var go in Gameplay) go.SetActive(!hide);
    }

    /// <summary>Takes every root canvas that exists now as the HUD.</summary>
    public void TakeHud(UiSystem ui)
    {
        foreach (var c in ui.Canvases)
        {
            if (c.IsRootCanvas) Hud.Add(c.GameObject);
        }
    }
}
