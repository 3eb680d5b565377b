using Karvesh.Engine;
using Karvesh.Engine.UI;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Platform.Desktop.Dialogs;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// Draws the simulated networks' full-screen ads, the consent form and the alert dialogs in the game window.
/// Each goes on its own canvas that survives scene loads and keeps the input to itself: ads and the consent
/// form above the game and its menus, dialogs above those; the offline popup (32767) stays on top of all.
/// While an ad is up the game is paused and muted. Alerts come one at a time, in the order they were asked for.
/// </summary>
public sealed class WindowAdPresenter : IAdPresenter, IAlertPresenter
{
    public const int AdSortingOrder = 32000;
    public const int DialogSortingOrder = 32100;

    private readonly World world;
    private readonly AdGamePause pause;
    private readonly Queue<AlertPresentation> alerts = new();

    public WindowAdPresenter(World world)
    {
        this.world = world;
        pause = new AdGamePause(world);
        // Painting the creatives takes a moment; do it before the first ad is asked for.
        _ = Task.Run(AdArt.Warm);
    }

    public AdView? CurrentAd { get; private set; }

    public ConsentView? CurrentConsentForm { get; private set; }

    public AlertView? CurrentAlert { get; private set; }

    public bool IsPaused => pause.IsActive;

    public bool IsPresenting => CurrentAd is not null || CurrentConsentForm is not null;

    public int QueuedAlerts => alerts.Count;

    public void Present(AdPresentation presentation)
    {
        if (CurrentAd is { } old)
        {
            // The networks never ask for two at once; if one did, the older one is simply dropped.
            CurrentAd = null;
            world.Destroy(old.GameObject);
        }
        var canvas = NewCanvas("AdCanvas", AdSortingOrder);
        var view = canvas.GameObject.AddComponent<AdView>();
        view.Ended = () =>
        {
            if (CurrentAd != view) return;
            CurrentAd = null;
            pause.End();
        };
        CurrentAd = view;
        pause.Begin();
        view.Build(presentation, canvas);
        world.Log.Info($"[AdSim] Showing {presentation.Kind} ad from {presentation.NetworkName} ({presentation.CreativeId})");
    }

    public void PresentConsentForm(ConsentFormPresentation form)
    {
        if (CurrentConsentForm is { } old) world.Destroy(old.GameObject);
        var canvas = NewCanvas("ConsentCanvas", AdSortingOrder);
        var view = canvas.GameObject.AddComponent<ConsentView>();
        view.Ended = () =>
        {
            if (CurrentConsentForm == view) CurrentConsentForm = null;
        };
        CurrentConsentForm = view;
        view.Build(form, canvas);
        world.Log.Info("[AdSim] Consent form shown");
    }

    public void Present(AlertPresentation alert)
    {
        alerts.Enqueue(alert);
        ShowNextAlert();
    }

    private void ShowNextAlert()
    {
        while (CurrentAlert is null && alerts.Count > 0)
        {
            var alert = alerts.Dequeue();
            if (alert.IsFinished) continue;
            var canvas = NewCanvas("AlertCanvas", DialogSortingOrder);
            var view = canvas.GameObject.AddComponent<AlertView>();
            view.Ended = () =>
            {
                if (CurrentAlert != view) return;
                CurrentAlert = null;
                ShowNextAlert();
            };
            CurrentAlert = view;
            view.Build(alert, canvas);
        }
    }

    private Canvas NewCanvas(string name, int order)
    {
        var canvas = world.Ui.CreateCanvas(name, order);
        canvas.BlocksAllInput = true;
        world.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }
}
