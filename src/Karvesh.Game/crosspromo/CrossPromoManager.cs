using System.Text.Json;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Net;
using Karvesh.Engine.Services;
using Karvesh.Engine.Storage;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// Promotes the maker's other games: fetches the promotion list, keeps the last good one in the settings
/// store so the slots work offline, caches the pictures on disk, hands entries to the slots in rotation and
/// reports impressions and clicks. One per world: the first one created is kept and survives scene loads,
/// later ones destroy themselves. The static members answer for the world being stepped.
/// <para>
/// Nothing here saves the settings store itself: every change marks it dirty and the frame loop writes it
/// once at the end of the frame, so a burst of changes costs one write, never one per change.
/// </para>
/// <para>
/// Everything here runs on the main loop. Requests, picture decoding, encoding and file writes are awaited
/// and resume on the frame loop; the awaiting flows are started from the frame (see <see cref="StartFlow"/>).
/// </para>
/// </summary>
public sealed partial class CrossPromoManager : Behaviour
{
    public const string CachedConfigKey = "CachedCrossPromoConfig";
    public const string PlayerIdKey = "CrossPromoPlayerId";
    public const string RotationIndexKey = "CrossPromoRotationIndex";

    /// <summary>Stored address of the promotion service, used when no <c>--promo-url</c> is given; unset means no promotion.</summary>
    public const string PromoUrlKey = "PromoUrl";

    /// <summary>Largest configuration body read.</summary>
    public const long MaxConfigBytes = 1024 * 1024;

    private Dictionary<int, List<AdData>> _adDataByPriority = new();
    private Dictionary<string, Texture2D> _cachedTextures = new();
    private string? _configId;
    private string _playerId = "";
    private AdConfigResponse? _cachedConfig;
    private bool isDuplicate;
    private bool showingCachedConfig;
    private int announcingTextures;
    private readonly Action startDownloadPass;
    private int runningFlows;

    public CrossPromoManager() => startDownloadPass = () =>
    {
        runningFlows--;
        StartFlow(DownloadAdTextures);
    };

    /// <summary>Prefix of every request (no built-in default: the game sets it or builds no manager): an HTTPS origin and "/api". Plain HTTP is accepted for loopback only.</summary>
    public string baseURL { get; set; } = "";

    /// <summary>Picture folder under <see cref="persistentDataPath"/>.</summary>
    public string cacheFolder { get; set; } = "CrossPromoCache";

    /// <summary>This game's id at the service; entries promoting it are dropped.</summary>
    public string gameId { get; set; } = "Karvesh";

    /// <summary>Download budget of one picture-download pass.</summary>
    public int preloadedAdsCount { get; set; } = 5;

    /// <summary>The app's persistent data folder; null means the per-user data folder.</summary>
    public string? persistentDataPath { get; set; }

    /// <summary>Timeout of each request, in seconds of real time.</summary>
    public double requestTimeoutSeconds { get; set; } = 10.0;

    /// <summary>Position of the last entry handed out; shared by every slot and kept across runs.</summary>
    public int rotationIndex { get; private set; }

    /// <summary>The live manager of the world being stepped, or null.</summary>
    public static CrossPromoManager? Instance => Singletons.Current<CrossPromoManager>();

    /// <summary>Raised after a configuration has been processed (in the world being stepped; see <see cref="CrossPromoEvents"/>).</summary>
    public static event Action? OnAdDataUpdated
    {
        add => CurrentEvents.OnAdDataUpdated += value;
        remove => CurrentEvents.OnAdDataUpdated -= value;
    }

    /// <summary>Raised after pictures were loaded from disk or a download pass walked every entry (in the world being stepped).</summary>
    public static event Action? OnAdTextureDownloaded
    {
        add => CurrentEvents.OnAdTextureDownloaded += value;
        remove => CurrentEvents.OnAdTextureDownloaded -= value;
    }

    private static CrossPromoEvents CurrentEvents => CrossPromoEvents.Of(World.Current
        ?? throw new InvalidOperationException("the cross-promotion events are per world: subscribe inside a frame or through CrossPromoEvents.Of(world)"));

    /// <summary><c>config_id</c> of the configuration processed last; null before any.</summary>
    public string? ConfigId => _configId;

    public string PlayerId => _playerId;

    /// <summary>Full path of the picture folder.</summary>
    public string CacheDirectory { get; private set; } = "";

    /// <summary>Fetches, downloads and sends still under way (lets tests and tools wait for quiet).</summary>
    public int RunningFlows => runningFlows;

    /// <summary>The current entries, by priority in order of first appearance.</summary>
    public IReadOnlyDictionary<int, List<AdData>> AdDataByPriority => _adDataByPriority;

    private ISettingsStore Store => World.Settings;

    private IWebRequests Web => World.Web;

    private TimeSpan RequestTimeout => TimeSpan.FromSeconds(requestTimeoutSeconds > 0 ? requestTimeoutSeconds : 10.0);

    protected override void Awake()
    {
        if (!Singletons.ClaimFirst(this))
        {
            isDuplicate = true;
            return;
        }

        _adDataByPriority = new Dictionary<int, List<AdData>>();
        _cachedTextures = new Dictionary<string, Texture2D>();
        var dataPath = persistentDataPath ?? DataFolder.Resolve(null);
        CacheDirectory = Path.GetFullPath(Path.Combine(dataPath, cacheFolder));
        try
        {
            Directory.CreateDirectory(CacheDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the folder nothing is eligible and downloads fail with their own error lines.
            Log.Warning($"Cannot create the cross-promotion cache folder {CacheDirectory}: {ex.Message}");
        }

        _playerId = Store.GetString(PlayerIdKey);
        if (string.IsNullOrEmpty(_playerId))
        {
            // Not the gameplay generator: that one is seeded, and every install would get the same id.
            _playerId = "player" + Random.Shared.Next(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Store.SetString(PlayerIdKey, _playerId);
        }
        rotationIndex = Store.GetInt(RotationIndexKey);

        if (!PromoAddress.IsAllowedServiceAddress(ServiceBase))
            Log.Warning(RefusedAddressMessage(ServiceBase));
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        LoadCachedConfig();
        var id = gameId;
        StartFlow(() => FetchAdConfig(id));
        ProcessEventQueue();
    }

    protected override void OnDestroy()
    {
        // Quitting mid-frame: the queue's last changes still go to the store, which writes them at quit.
        if (queueChanged) SaveEventQueue();
        Singletons.Release(this);
    }

    /// <summary>Fetches the configuration again, for another game id.</summary>
    public void Initialize(string gameId) => StartFlow(() => FetchAdConfig(gameId));

    /// <summary>"tall" in the menus, "square" on the pause, win and lose screens.</summary>
    public static string GetImageTypeForLocation(CrossPromoLocation location) => location switch
    {
        CrossPromoLocation.MainMenu or CrossPromoLocation.SelectionMenu => "tall",
        CrossPromoLocation.GamePause or CrossPromoLocation.GameWin or CrossPromoLocation.GameLose => "square",
        _ => throw new ArgumentException("Invalid location", nameof(location)),
    };

    // ---- configuration -------------------------------------------------------------------------

    internal void LoadCachedConfig()
    {
        var json = Store.GetString(CachedConfigKey);
        if (string.IsNullOrEmpty(json)) return;
        if (!AdConfigParser.TryParse(json, out var config, out var error, out var dropped, out var overCap))
        {
            // Left in place it would fail every start; the fetch that follows stores a good one.
            Log.Warning($"Cached ad config discarded: {error}");
            Store.DeleteKey(CachedConfigKey);
            return;
        }
        ReportTrimmed(dropped, overCap);
        _cachedConfig = config;
        Apply(config, useCachedTextures: true);
        showingCachedConfig = true;
    }

    internal async Task FetchAdConfig(string gameId)
    {
        var url = ServiceBase + "/crosspromo?gameId=" + Uri.EscapeDataString(gameId ?? "");
        Log.Info("Fetching ad config from: " + url);

        WebResponse response;
        if (PromoAddress.IsAllowedServiceAddress(url))
        {
            response = await GetSafely(url, MaxConfigBytes);
        }
        else
        {
            Log.Warning(RefusedAddressMessage(url));
            response = Refused();
        }

        if (response.IsSuccess)
        {
            var body = response.Text;
            Log.Info("Ad config received: " + body);
            if (AdConfigParser.TryParse(body, out var config, out var error, out var dropped, out var overCap))
            {
                ReportTrimmed(dropped, overCap);
                // A trimmed document is stored as kept, so the store never carries what was thrown away.
                Store.SetString(CachedConfigKey, dropped + overCap == 0 ? body : JsonSerializer.Serialize(config));
                Apply(config, useCachedTextures: false);
                showingCachedConfig = false;
                return;
            }
            // Refused before storing, so the last good copy stays for the next start.
            Log.Warning($"Ad config rejected: {error}. Using cached config if available.");
        }
        else
        {
            Log.Warning("Error fetching ad config: " + ErrorText(response) + ". Using cached config if available.");
        }

        if (_cachedConfig is null) return;
        // Already on show since start-up: processing it again would change nothing.
        if (showingCachedConfig) return;
        ProcessAdConfig(JsonSerializer.Serialize(_cachedConfig), useCachedTextures: true);
        showingCachedConfig = true;
    }

    /// <summary>Replaces the entries with those of <paramref name="json"/>. False (with a warning) when it does not read.</summary>
    public bool ProcessAdConfig(string json, bool useCachedTextures)
    {
        if (!AdConfigParser.TryParse(json, out var config, out var error, out var dropped, out var overCap))
        {
            Log.Warning($"Ad config rejected: {error}");
            return false;
        }
        ReportTrimmed(dropped, overCap);
        Apply(config, useCachedTextures);
        return true;
    }

    private void ReportTrimmed(int dropped, int overCap)
    {
        if (dropped > 0) Log.Warning($"Ad config: left out {dropped} entries without a usable ad_id or any picture");
        if (overCap > 0) Log.Warning($"Ad config: kept the first {AdConfigParser.MaxEntries} entries, skipped {overCap} more");
    }

    private async Task<WebResponse> GetSafely(string url, long maxBytes)
    {
        try
        {
            return await Web.GetAsync(url, RequestTimeout, maxBytes, World.ShutdownToken);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !World.ShutdownToken.IsCancellationRequested)
        {
            // The web layer answers failures itself; this is the guard for one that throws anyway.
            return new WebResponse(0, [], ex.GetType().Name + ": " + ex.Message);
        }
    }

    private void Apply(AdConfigResponse config, bool useCachedTextures)
    {
        _configId = config.config?.config_id;
        // A new map rather than Clear: a download pass under way keeps walking the lists it started with.
        _adDataByPriority = new Dictionary<int, List<AdData>>();
        if (config.ads is { } ads)
        {
            foreach (var ad in ads)
            {
                if (string.Equals(ad.game_id, gameId, StringComparison.OrdinalIgnoreCase)) continue;
                var entry = new AdData
                {
                    adId = ad.ad_id ?? "",
                    gameId = ad.game_id ?? "",
                    gameName = ad.game_name ?? "",
                    gameUrl = ad.game_url ?? "",
                    squareImageUrl = ad.promo_image_square ?? "",
                    tallImageUrl = ad.promo_image_tall ?? "",
                    priorityIndex = ad.priority_index,
                    lastUpdated = AdConfigParser.ParseTimeOrDefault(ad.update_time),
                };
                if (!_adDataByPriority.TryGetValue(entry.priorityIndex, out var list))
                {
                    list = new List<AdData>();
                    _adDataByPriority.Add(entry.priorityIndex, list);
                }
                list.Add(entry);
            }
        }
        ForgetPicturesOfDepartedEntries();

        Raise(CrossPromoEvents.Of(World).AdDataUpdatedHandlers, nameof(OnAdDataUpdated));
        if (useCachedTextures) StartFlow(LoadCachedTextures);
        else StartFlow(DownloadAdTextures);
    }

    // ---- selection -----------------------------------------------------------------------------

    /// <summary>The next entry whose picture for this location is on disk, rotating through them; null when none is.</summary>
    public AdData? GetNextAd(CrossPromoLocation location)
    {
        var type = GetImageTypeForLocation(location);
        var eligible = new List<AdData>();
        foreach (var list in _adDataByPriority.Values)
            foreach (var ad in list)
                if (IsCached(ad.adId, type)) eligible.Add(ad);

        if (eligible.Count == 0)
        {
            Log.Info("No eligible ads found.");
            return null;
        }

        // Stable, so equal priorities keep the configuration's order.
        var sorted = eligible.OrderBy(static a => a.priorityIndex).ToList();
        var count = sorted.Count;
        // A damaged negative stored index must not index outside the list.
        rotationIndex = ((rotationIndex + 1) % count + count) % count;
        Store.SetInt(RotationIndexKey, rotationIndex);

        // Not while pictures are being announced: a pass that finds everything cached announces at once, the
        // slots answer by asking again, and with one eligible entry that would start pass after pass without end.
        // Started from the next frame, so the pass never calls back into the slot that is still choosing.
        if (count - rotationIndex <= 1 && announcingTextures == 0)
        {
            runningFlows++; // counted from now, so waiting for quiet waits for it too
            World.RunOnMainLoop(startDownloadPass);
        }

        var next = sorted[rotationIndex];
        Log.Info("Next ad selected: " + next.adId);
        return next;
    }

    // ---- plumbing ------------------------------------------------------------------------------

    private string ServiceBase => (baseURL ?? "").TrimEnd('/');

    private static string RefusedAddressMessage(string url) =>
        "Cross-promotion address refused (HTTPS is required except on this machine): " + url;

    private static WebResponse Refused() => new(0, [], "address refused: HTTPS required");

    private static string ErrorText(WebResponse response) => response.Error ?? $"HTTP {response.StatusCode}";

    private void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        // One failing listener must not keep the others, or the flow that raised, from running.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Error($"{name} listener failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Starts an awaiting flow on the main loop: at once when called from the frame, else in the next frame,
    /// so its awaits always resume on the frame loop. Failures are logged, never thrown into the frame.
    /// </summary>
    private void StartFlow(Func<Task> flow)
    {
        if (SynchronizationContext.Current != World.MainLoopContext)
        {
            runningFlows++;
            World.RunOnMainLoop(() =>
            {
                runningFlows--;
                StartFlow(flow);
            });
            return;
        }
        RunFlow(flow);
    }

    private async void RunFlow(Func<Task> flow)
    {
        runningFlows++;
        try
        {
            await flow();
        }
        catch (OperationCanceledException) when (World.ShutdownToken.IsCancellationRequested)
        {
            // The world is going away.
        }
        catch (Exception ex)
        {
            Log.Error($"Cross-promotion flow failed: {ex}");
        }
        finally
        {
            runningFlows--;
        }
    }
}
