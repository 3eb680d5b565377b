using Karvesh.Engine.Core;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// A repeating countdown on game time with a show hook for scene authors. The hook itself does nothing: ads
/// are asked for by the game's own moments, not by a timer.
/// </summary>
public sealed class AdsPeriodically : Behaviour
{
    /// <summary>Start with the short first delay instead of the full period.</summary>
    public bool showImmediate;

    /// <summary>The short first delay, in seconds.</summary>
    public float delayImmediate = 5f;

    /// <summary>The countdown; its value at the first frame is the period.</summary>
    public float timeToShowAds;

    private float initTimeToShowAds;

    /// <summary>How many times the countdown has run out.</summary>
    public int Expiries { get; private set; }

    protected override void Start()
    {
        initTimeToShowAds = timeToShowAds;
        if (showImmediate) timeToShowAds = delayImmediate;
    }

    protected override void Update()
    {
        timeToShowAds -= Time.DeltaTime;
        if (timeToShowAds < 0f)
        {
            timeToShowAds = initTimeToShowAds;
            Expiries++;
        }
    }

    /// <summary>The scene's show hook; deliberately empty.</summary>
    public void ShowAds()
    {
    }
}
