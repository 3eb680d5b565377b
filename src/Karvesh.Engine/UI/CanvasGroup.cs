using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies down the hierarchy, and a group that is not interactable or
/// does not block raycasts turns that off for everything below it. <see cref="IgnoreParentGroups"/> starts afresh.
/// A group at alpha 0 that still blocks raycasts still takes the pointer: turn <see cref="BlocksRaycasts"/> off to let it through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
