using Karvesh.Engine;
using Karvesh.Game.Platform.Desktop.Ads;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// Ads without a window: each one plays out on the real clock as a player who watches to the end would
/// see it (an interstitial until its close button appears, a rewarded ad until the reward), with the game
/// paused and muted meanwhile; a consent form is answered "consent given" at once. Everything is logged,
/// so a headless run never stalls behind an ad.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    private readonly World world;
    private readonly AdGamePause pause;
    private AdPresentation? current;

    public HeadlessAdPresenter(World world)
    {
        this.world = world;
        pause = new AdGamePause(world);
    }

    /// <summary>Leave new ads on screen until <see cref="Current"/> is ended by hand (for tests).</summary>
    public bool Hold { get; set; }

    public AdPresentation? Current => current is { IsFinished: false } p ? p : null;

    public int PresentedCount { get; private set; }

    public bool IsPaused => pause.IsActive;

    public bool IsPresenting => Current is not null;

    public void Present(AdPresentation presentation)
    {
        current = presentation;
        PresentedCount++;
        world.Log.Info($"[AdSim] Showing {presentation.Kind} ad from {presentation.NetworkName} ({presentation.CreativeId}) without a window");
        pause.Begin();
        // The ad's frames must run on the main loop whoever asked for it.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.MainLoopContext);
        try
        {
            _ = Play(presentation);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void PresentConsentForm(ConsentFormPresentation form)
    {
        world.Log.Info("[AdSim] Consent form answered automatically: consent given (headless run)");
        form.Answer(true);
    }

    private async Task Play(AdPresentation p)
    {
        try
        {
            while (!p.IsFinished)
            {
                await world.Tasks.NextFrame(world.ShutdownToken);
                if (p.IsFinished) break;
                p.Advance(world.Time.UnscaledDeltaTime);
                var watched = p.Kind == AdPresentationKind.Interstitial || p.RewardGranted;
                if (!Hold && watched && p.CanClose) p.Close();
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (current == p)
        {
            pause.End();
            world.Log.Info($"[AdSim] {p.Kind} ad from {p.NetworkName} ended" + (p.RewardGranted ? " with its reward" : ""));
        }
    }
}
