namespace Karvesh.PromoService.Events;

/// <summary>The store could not take or read events; the service answers 503 and the client retries later.</summary>
public sealed class EventStoreException(string message, Exception? inner = null) : Exception(message, inner);
