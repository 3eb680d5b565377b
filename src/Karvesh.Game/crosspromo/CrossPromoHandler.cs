using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// One on-screen promotion slot. Asks the manager for an entry whenever it is enabled and whenever the
/// manager announces new data or pictures, shows the entry's picture, reports the impression, and opens the
/// promoted game's store page when tapped. Hidden while there is nothing to show.
/// The widgets are reached through an <see cref="ICrossPromoSlotView"/> on the same object; without one the
/// slot still chooses, tracks and opens, so the logic runs headless.
/// </summary>
public sealed class CrossPromoHandler : Behaviour
{
    private readonly Action updateAd;
    private readonly Action adClicked;
    private ICrossPromoSlotView? view;
    private AdData? _currentAd;
    private Texture2D? shownPicture;

    public CrossPromoHandler()
    {
        // Made once: subscribing and unsubscribing must use the same delegates, and enabling must not allocate.
        updateAd = UpdateAd;
        adClicked = OnAdClicked;
    }

    /// <summary>Where the slot sits; decides the picture type. Set in the scene.</summary>
    public CrossPromoLocation location { get; set; }

    /// <summary>The entry last handed to this slot (kept even when its picture could not be shown).</summary>
    public AdData? CurrentAd => _currentAd;

    /// <summary>The picture on show, or null while hidden.</summary>
    public Texture2D? ShownPicture => shownPicture;

    /// <summary>True while a picture is shown and the button takes taps.</summary>
    public bool IsShowing => shownPicture is not null;

    protected override void Awake()
    {
        view = GetComponent<ICrossPromoSlotView>();
        if (view is not null) view.Clicked += adClicked;
        HideAd();
    }

    protected override void OnEnable()
    {
        CrossPromoManager.OnAdDataUpdated += updateAd;
        CrossPromoManager.OnAdTextureDownloaded += updateAd;
        UpdateAd();
    }

    protected override void OnDisable()
    {
        CrossPromoManager.OnAdDataUpdated -= updateAd;
        CrossPromoManager.OnAdTextureDownloaded -= updateAd;
    }

    protected override void OnDestroy()
    {
        if (view is not null) view.Clicked -= adClicked;
    }

    public void UpdateAd()
    {
        var manager = CrossPromoManager.Instance;
        if (manager is not { IsAlive: true })
        {
            HideAd();
            return;
        }
        _currentAd = manager.GetNextAd(location);
        if (_currentAd is null)
        {
            HideAd();
            return;
        }
        var picture = manager.GetAdTexture(_currentAd.adId, location);
        if (picture is null)
        {
            HideAd();
            return;
        }
        shownPicture = picture;
        view?.Show(picture);
        manager.TrackImpression(_currentAd, location);
    }

    public void HideAd()
    {
        shownPicture = null;
        view?.Hide();
    }

    /// <summary>The button's click listener.</summary>
    public void OnAdClicked()
    {
        // A hidden slot's button is not interactable; the same rule holds without widgets.
        if (!IsShowing || _currentAd is null) return;
        var manager = CrossPromoManager.Instance;
        if (manager is not { IsAlive: true }) return;
        manager.TrackClick(_currentAd, location);
        var url = _currentAd.gameUrl;
        if (!PromoAddress.IsOpenableGameUrl(url))
        {
            Log.Warning("Promoted game address refused (not a web address): " + url);
            return;
        }
        if (!World.Platform.OpenUrl(url)) Log.Warning("Could not open promoted game address: " + url);
    }
}
