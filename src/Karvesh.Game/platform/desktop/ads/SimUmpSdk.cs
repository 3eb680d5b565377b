/*
 * Simulates a consent flow whose two requests, Update and LoadConsentForm, each answer through a
 * callback on the main loop after config.UpdateSeconds. Update works out the geography and derives
 * ConsentStatus from it and the stored answer. LoadConsentForm does not look at that status, so
 * the caller decides whether a form is needed. Answering a shown form stores the answer and moves
 * the status to Obtained. Simulated failures arrive as a UmpFormError, not as exceptions.
 */
using Karvesh.Engine;
using Karvesh.Engine.Storage;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// A simulated Google UMP. A consent form is required when the device's geography (or the debug geography,
/// for a listed test device) regulates consent and no answer is stored yet; the answer is kept in the
/// settings store, so the form comes once per installation.
/// </summary>
public sealed class SimUmpSdk : IUmpSdk
{
    /// <summary>Stored answer: "personalized" or "non-personalized".</summary>
    public const string ConsentKey = "SimUmpConsentAnswer";

    private readonly UmpSimConfig config;
    private readonly SimScheduler scheduler;
    private readonly ISettingsStore store;
    private readonly IAdPresenter presenter;
    private readonly Random random;
    /// <summary>
    /// Asked when the wait ends, not when the request is made, so a connection lost in between
    /// fails the request.
    /// </summary>
    private readonly Func<bool> isOnline;

    public SimUmpSdk(UmpSimConfig config, World world, ISettingsStore store, IAdPresenter presenter, Random random, Func<bool>? isOnline = null)
    {
        this.config = config;
        scheduler = new SimScheduler(world.Tasks, world.Log, world.MainLoopContext);
        this.store = store;
        this.presenter = presenter;
        this.random = random;
        this.isOnline = isOnline ?? (() => true);
    }

    /// <summary>
    /// A failed Update leaves the previous value in place.
    /// </summary>
    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public ConsentRequestParameters? LastRequest { get; private set; }

    public int UpdateCalls { get; private set; }

    public DebugGeography EffectiveGeography { get; private set; }

    public void Update(ConsentRequestParameters request, Action<UmpFormError?> onComplete)
    {
        UpdateCalls++;
        LastRequest = request;
        scheduler.After(config.UpdateSeconds, () =>
        {
            if (!isOnline())
            {
                onComplete(new UmpFormError(2, "Network error: consent information could not be fetched."));
                return;
            }
            // Checked after the connection, so an offline request draws no number from the random
            // sequence; a rate of zero draws none either.
            if (SimRandom.Chance(random, config.UpdateFailRate))
            {
                onComplete(new UmpFormError(1, "Internal error."));
                return;
            }
            EffectiveGeography = GeographyFor(request);
            var regulated = EffectiveGeography is DebugGeography.EEA or DebugGeography.RegulatedUSState;
            // Only the key's presence counts, not which answer it holds. EEA without the key gives
            // Required and with it Obtained; an unregulated geography gives NotRequired even when
            // an answer is stored.
            ConsentStatus = !regulated ? ConsentStatus.NotRequired
                : store.HasKey(ConsentKey) ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            onComplete(null);
        });
    }

    public void LoadConsentForm(Action<IUmpConsentForm?, UmpFormError?> onLoaded)
    {
        scheduler.After(config.UpdateSeconds, () =>
        {
            if (!isOnline()) onLoaded(null, new UmpFormError(2, "Network error: the form could not be loaded."));
            else if (SimRandom.Chance(random, config.FormLoadFailRate)) onLoaded(null, new UmpFormError(1, "Internal error: the form could not be loaded."));
            else onLoaded(new Form(this), null);
        });
    }

    private DebugGeography GeographyFor(ConsentRequestParameters request)
    {
        var debug = request.ConsentDebugSettings;
        // Both conditions must hold: a debug geography of EEA on a device missing from the list
        // still yields config.Geography.
        if (debug is { DebugGeography: not DebugGeography.Disabled } && debug.TestDeviceHashedIds.Contains(config.DeviceHashedId))
            return debug.DebugGeography;
        return config.Geography;
    }

    private void Answered(bool personalized)
    {
        store.SetString(ConsentKey, personalized ? "personalized" : "non-personalized");
        store.Save();
        ConsentStatus = ConsentStatus.Obtained;
    }

    private sealed class Form(SimUmpSdk owner) : IUmpConsentForm
    {
        private bool used;

        public void Show(Action<UmpFormError?> onDismissed)
        {
            if (used)
            {
                owner.scheduler.Soon(() => onDismissed(new UmpFormError(3, "The form has already been shown.")));
                return;
            }
            // Set before presenting, so a second Show gets error 3 even while the form is still
            // open.
            used = true;
            owner.presenter.PresentConsentForm(new ConsentFormPresentation(answer =>
            {
                owner.Answered(answer);
                // Waits for the next frame, so the presenter's callback has returned and the
                // answer is stored before the caller hears of it.
                owner.scheduler.Soon(() => onDismissed(null));
            }));
        }
    }
}
