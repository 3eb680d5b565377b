namespace Karvesh.Game.Ads.Core;

/// <summary>One paid impression. <see cref="Revenue"/> is in whole currency units, never micro-units.</summary>
public readonly record struct AdImpressionData(
    AdNetwork Mediation,
    string Network,
    AdFormat Format,
    string AdUnitId,
    string Placement,
    double Revenue,
    string Currency,
    string Precision);
