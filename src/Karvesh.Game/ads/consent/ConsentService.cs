/*
 * Runs one consent pass and returns it as a ConsentResult. Gather has UMP refresh its information,
 * loads and shows the form only if the status then reads Required, and ends in Complete unless
 * cancelled. The two private async methods turn UMP's callbacks into awaited tasks and its errors
 * into exceptions, which Gather catches and keeps as source and message. Complete reads the status
 * afresh, so a choice made in the form can show in the result.
 */
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Consent;

/// <summary>
/// Gathers privacy consent through Google UMP before any ad network starts. Every UMP failure is folded
/// into the result; only cancellation ends the gathering without one. One service per gathering.
/// </summary>
public sealed class ConsentService
{
    public const string SourceDisabled = "UMP disabled";
    public const string SourceResolved = "UMP resolved";
    public const string SourceUpdateFailed = "UMP update failed";
    public const string SourceFormFailed = "UMP form failed";

    private readonly AdsSettings settings;
    private readonly AdsLogger logger;
    private readonly IUmpSdk ump;

    public ConsentService(AdsSettings settings, AdsLogger logger, IUmpSdk ump)
    {
        this.settings = settings;
        this.logger = logger;
        this.ump = ump;
    }

    public bool IsResolved { get; private set; }

    /// <summary>No code path grants ATT on this platform, so results carry false.</summary>
    public bool IsAttGranted { get; private set; }

    public bool IsForFamily => settings.IsForFamily;

    public async Task<ConsentResult> Gather(CancellationToken cancellationToken)
    {
        string? source;
        string? errorMessage = null;
        // With UMP off the SDK is not touched at all: Complete skips the status read too and
        // reports NotRequired.
        if (!settings.EnableUmp) return Complete(SourceDisabled, null);

        logger.Info("[Consent] Updating UMP consent information");
        try
        {
            await UpdateConsentInformation(cancellationToken);
            source = SourceResolved;
        }
        catch (Exception ex) when (!IsCancellation(ex, cancellationToken))
        {
            // Setting the message also keeps the form from being tried, because the next step runs
            // only while errorMessage is null.
            source = SourceUpdateFailed;
            errorMessage = ex.Message;
        }

        if (errorMessage is null && ReadStatus() == ConsentStatus.Required)
        {
            try
            {
                await LoadAndShowConsentForm(cancellationToken);
            }
            catch (Exception ex) when (!IsCancellation(ex, cancellationToken))
            {
                source = SourceFormFailed;
                errorMessage = ex.Message;
            }
        }
        return Complete(source, errorMessage);
    }

    /// <summary>
    /// Both halves matter: an OperationCanceledException raised while the caller's token is not
    /// cancelled counts as an ordinary UMP failure and ends up in the result.
    /// </summary>
    private static bool IsCancellation(Exception ex, CancellationToken token) =>
        ex is OperationCanceledException && token.IsCancellationRequested;

    private async Task UpdateConsentInformation(CancellationToken cancellationToken)
    {
        var parameters = CreateRequestParameters();
        var done = new TaskCompletionSource<UmpFormError?>();
        // TrySetResult ignores a repeated callback, where SetResult would throw inside the SDK's
        // call.
        ump.Update(parameters, error => done.TrySetResult(error));
        // Cancelling ends only this wait; UMP is not told to stop, and a late callback merely
        // completes a task nobody awaits.
        var updateError = await done.Task.WaitAsync(cancellationToken);
        if (updateError is not null) throw new InvalidOperationException("UMP update failed: " + updateError.Message);
    }

    private async Task LoadAndShowConsentForm(CancellationToken cancellationToken)
    {
        var loaded = new TaskCompletionSource<(IUmpConsentForm? Form, UmpFormError? Error)>();
        ump.LoadConsentForm((form, error) => loaded.TrySetResult((form, error)));
        var (consentForm, loadError) = await loaded.Task.WaitAsync(cancellationToken);
        // Either sign is enough to fail. A null form with no error, or with an empty message, is
        // reported as "UMP form load failed: No form returned".
        if (consentForm is null || loadError is not null)
        {
            var detail = string.IsNullOrEmpty(loadError?.Message) ? "No form returned" : loadError.Message;
            throw new InvalidOperationException("UMP form load failed: " + detail);
        }

        logger.Info("[Consent] Showing UMP consent form");
        var dismissed = new TaskCompletionSource<UmpFormError?>();
        consentForm.Show(error => dismissed.TrySetResult(error));
        var showError = await dismissed.Task.WaitAsync(cancellationToken);
        if (showError is not null) throw new InvalidOperationException("UMP form show failed: " + showError.Message);
    }

    private ConsentResult Complete(string? source, string? errorMessage)
    {
        // Reached on success and on failure alike, but not after cancellation, which leaves
        // IsResolved false.
        IsResolved = true;
        var status = settings.EnableUmp ? ReadStatus() : ConsentStatus.NotRequired;
        var result = new ConsentResult(IsAttGranted, status, source, errorMessage);
        logger.Info($"[Consent] resolved={IsResolved}, status={status}, source={source}, error={errorMessage}");
        return result;
    }

    private ConsentStatus ReadStatus()
    {
        try
        {
            return ump.ConsentStatus;
        }
        catch (Exception ex)
        {
            // Unknown is not Required, so an unreadable status skips the form in Gather and still
            // lets Complete build a result.
            logger.Warn("[Consent] UMP status unreadable: " + ex.Message);
            return ConsentStatus.Unknown;
        }
    }

    internal ConsentRequestParameters CreateRequestParameters() => new()
    {
        TagForUnderAgeOfConsent = settings.IsForFamily,
        // Without test devices no debug geography is sent, whatever the setting says.
        ConsentDebugSettings = settings.ConsentTestDeviceHashedIds.Count > 0
            ? new ConsentDebugSettings
            {
                DebugGeography = settings.ConsentDebugGeography,
                TestDeviceHashedIds = settings.ConsentTestDeviceHashedIds.ToArray(),
            }
            : null,
    };
}
