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
/// missing either still chooses and opens with what it has.
/// <para>
/// The impression is reported once the picture has really been drawn: at the end of each frame the slot
/// looks for its picture, on screen and not faded out, in the interface's draw list of that frame. Entries that were chosen and
/// replaced before anything was drawn (several announcements in one start-up frame) are never reported,
/// and a slot that is re-handed the entry it already shows continues the same showing.
/// </para>
/// </summary>
public sealed class CrossPromoHandler : Behaviour
{
    private readonly Action updateAd;
    private readonly Action adClicked;
    private readonly Action frameEnded;
    private RawImage? _adImage;
    private Button? _adButton;
    private AdData? _currentAd;
    private Texture2D? shownPicture;
    private AdData? shownAd;
    private bool impressionPending;

    public CrossPromoHandler()
    {
        // Made once: subscribing and unsubscribing must use the same delegates, and enabling must not allocate.
        updateAd = UpdateAd;
        adClicked = OnAdClicked;
        frameEnded = OnFrameEnded;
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
        World.FrameEnded += frameEnded;
        UpdateAd();
    }

    protected override void OnDisable()
    {
        var events = CrossPromoEvents.Of(World);
        events.OnAdDataUpdated -= updateAd;
        events.OnAdTextureDownloaded -= updateAd;
        World.FrameEnded -= frameEnded;
        // Off screen: coming back is a new showing, reported when it is drawn again.
        EndShowing();
    }

    /// <summary>True while the picture on show has not been reported yet (it has not been drawn).</summary>
    public bool ImpressionPending => impressionPending;

    // After the frame is drawn: the draw list now holds exactly what reached the screen this frame.
    private void OnFrameEnded()
    {
        if (!impressionPending || shownPicture is null || shownAd is null || !IsActiveAndEnabled) return;
        if (!WasDrawn(shownPicture)) return;
        var manager = CrossPromoManager.Instance;
        if (manager is not { IsAlive: true }) return;
        impressionPending = false;
        manager.TrackImpression(shownAd, location);
    }

    private bool WasDrawn(Texture2D picture)
    {
        var width = World.Window.Width;
        var height = World.Window.Height;
        foreach (ref readonly var cmd in World.Ui.DrawList.AsSpan())
        {
            if (cmd.Kind != UiCommandKind.Image || !ReferenceEquals(cmd.Texture, picture) || cmd.Color.A <= 0f) continue;
            var r = cmd.Rect;
            if (r.Width > 0f && r.Height > 0f && r.Right > 0f && r.Bottom > 0f && r.Left < width && r.Top < height) return true;
        }
        return false;
    }

    private void EndShowing()
    {
        shownAd = null;
        impressionPending = false;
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
        // Handed the entry already on show: the same showing goes on, with no second impression.
        if (shownAd is null || !string.Equals(shownAd.adId, _currentAd.adId, StringComparison.Ordinal))
        {
            impressionPending = true;
        }
        shownAd = _currentAd;
        shownPicture = picture;
        if (_adImage is not null)
        {
            _adImage.Texture = picture;
            _adImage.Enabled = true;
        }
        if (_adButton is not null) _adButton.Interactable = true;
    }

    public void HideAd()
    {
        EndShowing();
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
