using System.Text;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;

namespace Karvesh.Game.CrossPromo;

// The picture cache: PNG files in the cache folder decide which entries are eligible; decoded pictures
// are kept in memory, shrunk to the size the slots draw, for the entries of the current configuration only.
// Files are never removed for entries that leave the configuration.
public sealed partial class CrossPromoManager
{
    /// <summary>Largest tall picture kept: the menus' card draws 244×432 at the reference resolution; a little headroom for larger windows.</summary>
    public static readonly (int Width, int Height) TallPictureBounds = (288, 512);

    /// <summary>Largest square picture kept: the pause and game-over cards draw them 300×300.</summary>
    public static readonly (int Width, int Height) SquarePictureBounds = (360, 360);

    // What each loaded picture's file looked like when read, so an unchanged file is not decoded again.
    private readonly Dictionary<string, (long Length, DateTime Written)> pictureStamps = new();

    internal static (int Width, int Height) PictureBounds(string type) => type == "square" ? SquarePictureBounds : TallPictureBounds;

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
        var stamp = Stamp(path);
        if (!TryReadPicture(path, type, out var image, out var error))
        {
            DiscardDamagedFile(path, error);
            return null;
        }
        texture = new Texture2D(image, key);
        _cachedTextures[key] = texture;
        pictureStamps[key] = stamp;
        Log.Info("Texture loaded from cache: " + path);
        return texture;
    }

    /// <summary>
    /// Loads the pictures of every entry that are on disk (read and decoded off the frame), then announces them.
    /// A picture already in memory whose file has not changed since it was read is not decoded again.
    /// </summary>
    internal async Task LoadCachedTextures()
    {
        var wanted = new List<(string Key, string Path, string Type, (long, DateTime) Known)>();
        foreach (var list in _adDataByPriority.Values)
        {
            foreach (var ad in list)
            {
                foreach (var type in PictureTypes)
                {
                    var key = GetCacheKey(ad.adId, type);
                    var known = _cachedTextures.ContainsKey(key) && pictureStamps.TryGetValue(key, out var s) ? s : default;
                    wanted.Add((key, GetCacheFilePath(ad.adId, type), type, known));
                }
            }
        }

        var loaded = await Task.Run(() => ReadAll(wanted), World.ShutdownToken);

        foreach (var (key, path, image, error, stamp) in loaded)
            LoadCachedTexture(key, path, image, error, stamp);
        AnnounceTextures();
    }

    private static readonly string[] PictureTypes = ["square", "tall"];

    private static List<(string Key, string Path, ImageData? Image, string? Error, (long, DateTime) Stamp)> ReadAll(
        List<(string Key, string Path, string Type, (long, DateTime) Known)> wanted)
    {
        var results = new List<(string, string, ImageData?, string?, (long, DateTime))>();
        foreach (var (key, path, type, known) in wanted)
        {
            if (!File.Exists(path)) continue;
            var stamp = Stamp(path);
            if (stamp == known) continue;
            results.Add(TryReadPicture(path, type, out var image, out var error) ? (key, path, image, null, stamp) : (key, path, null, error, stamp));
        }
        return results;
    }

    private void LoadCachedTexture(string key, string path, ImageData? image, string? error, (long, DateTime) stamp)
    {
        if (image is null)
        {
            DiscardDamagedFile(path, error);
            return;
        }
        _cachedTextures[key] = new Texture2D(image, key);
        pictureStamps[key] = stamp;
        Log.Info("Texture loaded from cache: " + path);
    }

    private static (long Length, DateTime Written) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>Drops the pictures of entries the configuration no longer holds (a slot showing one keeps its own reference).</summary>
    private void ForgetPicturesOfDepartedEntries()
    {
        if (_cachedTextures.Count == 0) return;
        var current = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in _adDataByPriority.Values)
            foreach (var ad in list)
                foreach (var type in PictureTypes) current.Add(GetCacheKey(ad.adId, type));
        foreach (var key in _cachedTextures.Keys.ToList())
        {
            if (current.Contains(key)) continue;
            _cachedTextures.Remove(key);
            pictureStamps.Remove(key);
        }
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
    /// until the budget is spent. A pass that walked every entry announces new pictures; so does one that ran
    /// out of budget after caching something, or a slot would wait for a pass that never completes.
    /// </summary>
    internal async Task DownloadAdTextures()
    {
        // The lists as they are now: a configuration processed meanwhile swaps in a new map.
        var entries = new List<AdData>();
        foreach (var list in _adDataByPriority.Values) entries.AddRange(list);

        var n = 0;
        var cached = 0;
        foreach (var ad in entries)
        {
            // Tested per entry, not per picture: a pass may end up to two pictures past the budget.
            if (n >= preloadedAdsCount)
            {
                if (cached > 0) AnnounceTextures();
                return;
            }
            if (!IsCached(ad.adId, "square"))
            {
                if (await DownloadTexture(ad.adId, ad.squareImageUrl, "square")) cached++;
                n++;
            }
            if (!IsCached(ad.adId, "tall"))
            {
                if (await DownloadTexture(ad.adId, ad.tallImageUrl, "tall")) cached++;
                n++;
            }
        }
        AnnounceTextures();
    }

    /// <summary>
    /// Downloads one picture, checks it is a PNG or JPEG of a sane size, and stores it as PNG in the cache,
    /// shrunk to the size it is drawn at. True when the picture is now cached.
    /// </summary>
    internal async Task<bool> DownloadTexture(string adId, string url, string type)
    {
        Log.Info("Downloading texture from: " + url);
        if (!PromoAddress.IsAllowedServiceAddress(url))
        {
            Log.Error("Error downloading texture: address refused: HTTPS required");
            return false;
        }

        var response = await GetSafely(url, MaxPictureBytes);
        if (!response.IsSuccess)
        {
            Log.Error("Error downloading texture: " + ErrorText(response));
            return false;
        }

        var path = GetCacheFilePath(adId, type);
        var body = response.Body;
        // Decoding and PNG encoding take tens of milliseconds: never on the frame.
        var (image, error) = await Task.Run(() => DecodeAndWrite(body, path, type), World.ShutdownToken);
        if (image is null)
        {
            Log.Error("Error downloading texture: " + error);
            return false;
        }

        var key = GetCacheKey(adId, type);
        _cachedTextures[key] = new Texture2D(image, key);
        pictureStamps[key] = Stamp(path);
        Log.Info("Texture cached at: " + path);
        return true;
    }

    private static (ImageData? Image, string? Error) DecodeAndWrite(byte[] body, string path, string type)
    {
        if (!ImageCodec.TryDecode(body, MaxPictureSide, MaxPictureSide, out var decoded, out var error))
            return (null, error);
        var image = Fit(decoded!, type);
        var temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            // Written aside and moved over: a crash mid-write never leaves a cut-off file that counts as cached.
            File.WriteAllBytes(temp, ImageCodec.EncodePng(image));
            File.Move(temp, path, overwrite: true);
            return (image, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return (null, "cannot write " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Shrinks a decoded picture to its slot's size. A large one leaves a full-size pixel array behind on the
    /// large object heap, which the collector lets pile up (a start with 120 cached 2048×2048 pictures went
    /// past 340 MB), so a background collection is asked for at once; it does not stop the frame.
    /// </summary>
    private static ImageData Fit(ImageData decoded, string type)
    {
        var (w, h) = PictureBounds(type);
        var fitted = PictureFit.Within(decoded, w, h);
        if (!ReferenceEquals(fitted, decoded) && decoded.Rgba.Length >= LargePictureBytes)
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return fitted;
    }

    // Pictures from this size up are left on the large object heap when dropped.
    private const int LargePictureBytes = 4 * 1024 * 1024;

    private static bool TryReadPicture(string path, string type, out ImageData image, out string error)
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
        image = Fit(decoded!, type);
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
