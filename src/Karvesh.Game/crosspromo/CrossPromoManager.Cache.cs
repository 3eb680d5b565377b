using System.Text;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;

namespace Karvesh.Game.CrossPromo;

// The picture cache: PNG files in the cache folder decide which entries are eligible; decoded pictures
// are kept in memory. Files are never removed for entries that leave the configuration.
public sealed partial class CrossPromoManager
{
    /// <summary>Largest picture body downloaded.</summary>
    public const long MaxPictureBytes = 4L * 1024 * 1024;

    /// <summary>Largest picture side accepted, judged from the header before any pixel is decoded.</summary>
    public const int MaxPictureSide = 2048;

    public static string GetCacheKey(string adId, string type) => adId + "_" + type;

    /// <summary>The cache file of an entry's picture; always directly inside the cache folder, whatever the id holds.</summary>
    public string GetCacheFilePath(string adId, string type) =>
        Path.Combine(CacheDirectory, SafeFileComponent(adId) + "_" + type + ".png");

    public bool IsCached(string adId, string type)
    {
        var cached = File.Exists(GetCacheFilePath(adId, type));
        Log.Info($"Checking cache for {adId}_{type}: {(cached ? "True" : "False")}");
        return cached;
    }

    /// <summary>The entry's picture for the location, from memory or else from its file; null when it has none.</summary>
    public Texture2D? GetAdTexture(string adId, CrossPromoLocation location)
    {
        var type = GetImageTypeForLocation(location);
        var key = GetCacheKey(adId, type);
        if (_cachedTextures.TryGetValue(key, out var texture)) return texture;

        var path = GetCacheFilePath(adId, type);
        if (!File.Exists(path))
        {
            Log.Warning("Texture not found in cache: " + path);
            return null;
        }
        // Rare: start-up loads every cached picture off the frame; this is only for one not loaded yet.
        if (!TryReadPicture(path, out var image, out var error))
        {
            DiscardDamagedFile(path, error);
            return null;
        }
        texture = new Texture2D(image, key);
        _cachedTextures[key] = texture;
        Log.Info("Texture loaded from cache: " + path);
        return texture;
    }

    /// <summary>Loads the pictures of every entry that are on disk (read and decoded off the frame), then announces them.</summary>
    internal async Task LoadCachedTextures()
    {
        var wanted = new List<(string Key, string Path)>();
        foreach (var list in _adDataByPriority.Values)
        {
            foreach (var ad in list)
            {
                wanted.Add((GetCacheKey(ad.adId, "square"), GetCacheFilePath(ad.adId, "square")));
                wanted.Add((GetCacheKey(ad.adId, "tall"), GetCacheFilePath(ad.adId, "tall")));
            }
        }

        var loaded = await Task.Run(() => ReadAll(wanted), World.ShutdownToken);

        foreach (var (key, path, image, error) in loaded)
            LoadCachedTexture(key, path, image, error);
        AnnounceTextures();
    }

    private static List<(string Key, string Path, ImageData? Image, string? Error)> ReadAll(List<(string Key, string Path)> wanted)
    {
        var results = new List<(string, string, ImageData?, string?)>(wanted.Count);
        foreach (var (key, path) in wanted)
        {
            if (!File.Exists(path)) continue;
            results.Add(TryReadPicture(path, out var image, out var error) ? (key, path, image, null) : (key, path, null, error));
        }
        return results;
    }

    private void LoadCachedTexture(string key, string path, ImageData? image, string? error)
    {
        if (image is null)
        {
            DiscardDamagedFile(path, error);
            return;
        }
        _cachedTextures[key] = new Texture2D(image, key);
        Log.Info("Texture loaded from cache: " + path);
    }

    private void AnnounceTextures()
    {
        announcingTextures++;
        try
        {
            Raise(CrossPromoEvents.Of(World).AdTextureDownloadedHandlers, nameof(OnAdTextureDownloaded));
        }
        finally
        {
            announcingTextures--;
        }
    }

    /// <summary>
    /// One download pass: walks the entries in order and fetches the pictures not on disk, one after another,
    /// until the budget is spent. Only a pass that walked every entry announces new pictures.
    /// </summary>
    internal async Task DownloadAdTextures()
    {
        // The lists as they are now: a configuration processed meanwhile swaps in a new map.
        var entries = new List<AdData>();
        foreach (var list in _adDataByPriority.Values) entries.AddRange(list);

        var n = 0;
        foreach (var ad in entries)
        {
            // Tested per entry, not per picture: a pass may end up to two pictures past the budget.
            if (n >= preloadedAdsCount) return;
            if (!IsCached(ad.adId, "square"))
            {
                await DownloadTexture(ad.adId, ad.squareImageUrl, "square");
                n++;
            }
            if (!IsCached(ad.adId, "tall"))
            {
                await DownloadTexture(ad.adId, ad.tallImageUrl, "tall");
                n++;
            }
        }
        AnnounceTextures();
    }

    /// <summary>Downloads one picture, checks it is a PNG or JPEG of a sane size, and stores it as PNG in the cache.</summary>
    internal async Task DownloadTexture(string adId, string url, string type)
    {
        Log.Info("Downloading texture from: " + url);
        if (!PromoAddress.IsAllowedServiceAddress(url))
        {
            Log.Error("Error downloading texture: address refused: HTTPS required");
            return;
        }

        var response = await Web.GetAsync(url, RequestTimeout, MaxPictureBytes, World.ShutdownToken);
        if (!response.IsSuccess)
        {
            Log.Error("Error downloading texture: " + ErrorText(response));
            return;
        }

        var path = GetCacheFilePath(adId, type);
        var body = response.Body;
        // Decoding and PNG encoding take tens of milliseconds: never on the frame.
        var (image, error) = await Task.Run(() => DecodeAndWrite(body, path), World.ShutdownToken);
        if (image is null)
        {
            Log.Error("Error downloading texture: " + error);
            return;
        }

        var key = GetCacheKey(adId, type);
        _cachedTextures[key] = new Texture2D(image, key);
        Log.Info("Texture cached at: " + path);
    }

    private static (ImageData? Image, string? Error) DecodeAndWrite(byte[] body, string path)
    {
        if (!ImageCodec.TryDecode(body, MaxPictureSide, MaxPictureSide, out var image, out var error))
            return (null, error);
        var temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            // Written aside and moved over: a crash mid-write never leaves a cut-off file that counts as cached.
            File.WriteAllBytes(temp, ImageCodec.EncodePng(image!));
            File.Move(temp, path, overwrite: true);
            return (image, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return (null, "cannot write " + path + ": " + ex.Message);
        }
    }

    private static bool TryReadPicture(string path, out ImageData image, out string error)
    {
        image = null!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        if (!ImageCodec.TryDecode(bytes, MaxPictureSide, MaxPictureSide, out var decoded, out var decodeError))
        {
            error = decodeError ?? "unreadable picture";
            return false;
        }
        image = decoded!;
        error = "";
        return true;
    }

    // A damaged file would keep its entry eligible yet never showable, and no pass would fetch it again.
    private void DiscardDamagedFile(string path, string? error)
    {
        Log.Warning($"Cached texture unreadable, removed: {path} ({error})");
        TryDelete(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next pass overwrites it.
        }
    }

    /// <summary>
    /// The ad id as one plain file-name part: separators, drive colons, characters no file system takes and
    /// parent references become underscores, so an id from the service never names a file outside the folder.
    /// </summary>
    internal static string SafeFileComponent(string? adId)
    {
        var text = adId ?? "";
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            var bad = c is '/' or '\\' or ':' or '<' or '>' or '"' or '|' or '?' or '*' || char.IsControl(c) || Array.IndexOf(invalid, c) >= 0;
            sb.Append(bad ? '_' : c);
        }
        return sb.Replace("..", "_").ToString();
    }
}
