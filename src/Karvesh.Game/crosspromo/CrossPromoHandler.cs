using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// One on-screen promotion slot. Asks the manager for an entry whenever it is enabled and whenever the
/// manager announces new data or pictures, shows the entry's picture, reports the impression, and opens the
/// promoted game's store page when tapped. Hidden while there is nothing to show.
/// The picture is a <see cref="RawImage"/> and the tap a <see cref="Button"/> on the same object; a slot
/// missing either still chooses, tracks and opens with what it has.
/// </summary>
public sealed class CrossPromoHandler : Behaviour
{
    private readonly Action updateAd;
    private readonly Action adClicked;
    private RawImage? _adImage;
    private Button? _adButton;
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
        _adImage = GetComponent<RawImage>();
        _adButton = GetComponent<Button>();
        _adButton?.AddListener(adClicked);
        HideAd();
    }

    protected override void OnEnable()
    {
        var events = CrossPromoEvents.Of(World);
        events.OnAdDataUpdated += updateAd;
        events.OnAdTextureDownloaded += updateAd;
        UpdateAd();
    }

    protected override void OnDisable()
    {
        var events = CrossPromoEvents.Of(World);
        events.OnAdDataUpdated -= updateAd;
        events.OnAdTextureDownloaded -= updateAd;
    }

    protected override void OnDestroy()
    {
        _adButton?.RemoveListener(adClicked);
    }

    public void UpdateAd()
    {
        var manager = Singletons.In<CrossPromoManager>(World);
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
        if (_adImage is not null)
        {
            _adImage.Texture = picture;
            _adImage.Enabled = true;
        }
        if (_adButton is not null) _adButton.Interactable = true;
        manager.TrackImpression(_currentAd, location);
    }

    public void HideAd()
    {
        shownPicture = null;
        if (_adImage is not null)
        {
            _adImage.Texture = null;
            _adImage.Enabled = false;
        }
        if (_adButton is not null) _adButton.Interactable = false;
    }

    /// <summary>The button's click listener.</summary>
    public void OnAdClicked()
    {
        // A hidden slot's button is not interactable; the same rule holds without widgets.
        if (!IsShowing || _currentAd is null) return;
        var manager = Singletons.In<CrossPromoManager>(World);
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
