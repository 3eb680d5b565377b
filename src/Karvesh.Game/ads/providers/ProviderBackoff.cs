namespace Karvesh.Game.Ads.Providers;

/// <summary>The load-retry back-off every provider uses.</summary>
public static class ProviderBackoff
{
    /// <summary>Real seconds a load may go unanswered before it counts as failed (and backs off like one).</summary>
    public const float LoadTimeoutSeconds = 30f;

    /// <summary>Delay before retry number <paramref name="attempt"/> (1-based): 2, 4, 8, 16, 32, 64, then always 64 seconds.</summary>
    public static float DelaySeconds(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));
}
