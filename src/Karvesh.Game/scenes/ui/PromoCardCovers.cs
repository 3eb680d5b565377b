using Karvesh.Engine.Core;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Takes a promotion card off screen while a panel covers it (the difficulty choice, the deployment screen),
/// so a covered slot neither shows through beside the panel's own card nor reports impressions nobody sees.
/// Coming back, the slot is enabled again and picks its next entry.
/// </summary>
public sealed class PromoCardCovers : Behaviour
{
    /// <summary>The card's root object.</summary>
    public GameObject? Card { get; set; }

    /// <summary>Panels that cover the card while active.</summary>
    public GameObject[] Covers { get; set; } = [];

    protected override void LateUpdate()
    {
        if (Card is null) return;
        var covered = false;
        foreach (var cover in Covers)
            if (cover.ActiveInHierarchy) covered = true;
        if (Card.ActiveSelf == covered) Card.SetActive(!covered);
    }
}
