namespace Karvesh.PromoService.Config;

/// <summary>
/// Serves the catalogue of the data folder, reloading it when catalogue.json changes so that an edit
/// shows up without a restart. A broken edit keeps answering with its error until it is fixed.
/// </summary>
public sealed class CatalogueStore(string dataDirectory, ILogger logger)
{
    private readonly Lock _gate = new();
    private (DateTime Time, long Length) _stamp;
    private Catalogue? _catalogue;
    private string? _error;

    public string DataDirectory { get; } = dataDirectory;

    /// <summary>The current catalogue, or null with the reason it cannot be served.</summary>
    public Catalogue? Current(out string? error)
    {
        var path = Path.Combine(DataDirectory, CatalogueLoader.FileName);
        var info = new FileInfo(path);
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);

        lock (_gate)
        {
            if (stamp != _stamp || (_catalogue is null && _error is null))
            {
                _stamp = stamp;
                try
                {
                    _catalogue = CatalogueLoader.Load(DataDirectory);
                    _error = null;
                    logger.LogInformation("Catalogue {ConfigId} loaded from {Path}: {Count} entries",
                        _catalogue.ConfigId, path, _catalogue.Entries.Count);
                }
                catch (Exception e) when (e is CatalogueException or IOException or UnauthorizedAccessException)
                {
                    _catalogue = null;
                    _error = e.Message;
                    logger.LogWarning("Catalogue cannot be served: {Reason}", e.Message);
                }
            }

            error = _error;
            return _catalogue;
        }
    }
}
