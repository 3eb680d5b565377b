namespace Karvesh.PromoService.Config;

/// <summary>The catalogue cannot be served; the message says why, for the operator.</summary>
public sealed class CatalogueException(string message) : Exception(message);
