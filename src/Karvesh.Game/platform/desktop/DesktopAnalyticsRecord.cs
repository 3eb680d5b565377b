namespace Karvesh.Game.Platform.Desktop;

/// <summary>
/// One event as the desktop analytics stand-in recorded it. <see cref="Kind"/> is "design", "progression", "ad"
/// or "impression"; only the fields of that kind are set.
/// </summary>
public sealed record DesktopAnalyticsRecord(DateTimeOffset Time, string Kind)
{
    /// <summary>Design events: the ":"-separated id.</summary>
    public string? Id { get; init; }

    /// <summary>Progression events: Start, Complete or Fail.</summary>
    public string? Status { get; init; }

    /// <summary>Progression events: one to three parts, the most general first.</summary>
    public IReadOnlyList<string> Parts { get; init; } = [];

    public int? Score { get; init; }

    // Ad events.
    public string? Action { get; init; }

    public string? AdType { get; init; }

    public string? Sdk { get; init; }

    public string? Placement { get; init; }

    public string? Error { get; init; }

    // Impression-revenue events.
    public string? Network { get; init; }

    public string? AdUnit { get; init; }

    public double? Revenue { get; init; }

    public string? Currency { get; init; }

    public string? Precision { get; init; }

    /// <summary>Compact text for logs and test messages: "design Ads:RuntimeNetwork:Offline", "progression Start campaign:sector_01".</summary>
    public override string ToString() => Kind switch
    {
        "design" => $"design {Id}",
        "progression" => $"progression {Status} {string.Join(':', Parts)}" + (Score is { } s ? $" score {s}" : ""),
        "ad" => $"ad {Action} {AdType} {Sdk} {Placement}" + (Error is null ? "" : $" {Error}"),
        _ => $"impression {Network} {AdUnit} {Revenue} {Currency}",
    };
}
