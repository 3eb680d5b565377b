using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// The frame around a promotion slot: shows the card (backing, header, caption) while the slot shows a
/// picture and hides it otherwise, so an empty slot leaves nothing on screen. Optionally moves a neighbouring
/// panel aside while the card is up, so the pair stays centred and a hidden card leaves no gap.
/// <para>
/// The slot itself stays active while hidden: it has to keep listening for new data and pictures.
/// </para>
/// </summary>
public sealed class PromoCard : Behaviour
{
    private bool shown;

    /// <summary>The slot whose picture this card frames.</summary>
    public CrossPromoHandler? Slot { get; set; }

    /// <summary>The decoration drawn behind the picture; active only while the slot shows something.</summary>
    public GameObject? Card { get; set; }

    /// <summary>A panel that makes room for the card while it is up (null: the card sits beside fixed content).</summary>
    public RectTransform? Companion { get; set; }

    public System.Numerics.Vector2 CompanionWhenShown { get; set; }

    public System.Numerics.Vector2 CompanionWhenHidden { get; set; }

    /// <summary>Moves <paramref name="companion"/> to <paramref name="whenShown"/> while the card is up, back to where it is now otherwise.</summary>
    public void MakeRoom(RectTransform companion, System.Numerics.Vector2 whenShown)
    {
        Companion = companion;
        CompanionWhenHidden = companion.AnchoredPosition;
        CompanionWhenShown = whenShown;
        Apply(shown);
    }

    /// <summary>True while the card is on screen.</summary>
    public bool IsShown => shown;

    protected override void Awake() => Apply(false);

    protected override void OnEnable() => Apply(Slot is { IsShowing: true });

    // Late, so a slot that changed its mind this frame (data or pictures arriving) is framed in the same frame.
    protected override void LateUpdate()
    {
        var showing = Slot is { IsShowing: true };
        if (showing != shown) Apply(showing);
    }

    private void Apply(bool show)
    {
        shown = show;
        Card?.SetActive(show);
        if (Companion is not null) Companion.AnchoredPosition = show ? CompanionWhenShown : CompanionWhenHidden;
    }
}
