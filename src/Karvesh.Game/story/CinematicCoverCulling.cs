using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// While the cinematic layer covers the whole screen at full opacity, the world behind it is not drawn: nobody
/// can see it, and a software renderer spends most of a cinematic frame on it otherwise.
/// </summary>
public sealed class CinematicCoverCulling : Behaviour
{
    public CanvasGroup? cover;
    public Camera? worldCamera;

    private bool culled;

    protected override void LateUpdate()
    {
        if (worldCamera is null) return;
        var covered = cover is not null && cover.GameObject.ActiveInHierarchy && cover.Alpha >= 1f;
        if (covered == culled) return;
        culled = covered;
        worldCamera.Enabled = !covered;
    }

    protected override void OnDisable()
    {
        if (culled && worldCamera is not null) worldCamera.Enabled = true;
        culled = false;
    }
}
