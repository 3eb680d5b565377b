using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Consent;

/// <summary>How consent gathering ended: the status, how it came about, and the failure's message if any.</summary>
public sealed record ConsentResult(bool IsAttGranted, ConsentStatus Status, string? Source, string? ErrorMessage);
