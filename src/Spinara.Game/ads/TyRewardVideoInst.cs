using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Spinara.Host;
using Velbo.Game;
using Velbo.Net;

namespace Velbo.Internal;

/// <summary>
/// The self-served rewarded video unit. Its first load fetches the ad configuration from
/// <see cref="VelboAd.customAdUrl"/>; the ads' videos and icons are then downloaded into a folder of the data
/// folder one ad at a time, and the unit is ready as soon as one ad has both. A show plays a random cached ad in
/// <see cref="AdVideoPlayer"/>; closing it at the end of its countdown always counts as a rewarded show that
/// earns nothing (no impression event, no purchase record).
/// </summary>
/// <remarks>
/// Everything the configuration names comes from the network, so: files are named by a SHA-256 (an id or path
/// segment never reaches the file system), downloads are capped and written whole or not at all, a video must
/// carry a readable movie header and an icon a readable image header of at most <see cref="kMaxIconSide"/> pixels a
/// side (checked before any decoder sees it) before it counts as cached, and an ad whose
/// download fails is left alone for a while (<see cref="kBackOffSeconds"/>). A scan visits each ad at most once;
/// the next load starts the next one.
/// <para>
/// The cache is bounded. A file's name hashes its address without the scheme, host and port (and, for a video,
/// the ad's id), so the same ad served from a server on another port is the same file, while a new file of an ad
/// (another path) is a new name. Each time the configuration is read, the files it no longer names and the
/// pieces of downloads that never finished are removed; after every download the folder is kept within
/// <see cref="SelfServedAdSettings.CacheLimitMB"/> by removing the oldest ads first; an ad removed for room is
/// not fetched again until the next start. Only files named the way this unit names them, directly inside
/// <see cref="Folder"/>, are ever removed.
/// </para>
/// </remarks>
public sealed partial class TyRewardVideoInst : AdInst
{
    public const string kFolder = "customads";
    public const int kTimeOut = 120;
    public const int kMaxVideoBytes = 50 * 1024 * 1024;
    public const int kMaxIconBytes = 256 * 1024;
    /// <summary>Largest icon side in pixels: a small file can hold a huge picture, and the decoder would make all of
    /// it (the icon shows at 88×88).</summary>
    public const int kMaxIconSide = 512;
    public const string kShowEvent = "rozo_ads_show";
    public const string kRewardEvent = "rozo_ads_receive_reward";
    public const string kVideoFailed = "加载AdURL失败 ";
    public const string kIconFailed = "加载IconURL失败 ";
    /// <summary>The flags of every finished show: shown, closed, counted, rewarded, earning nothing (370).</summary>
    public const AdShowResult kShowResult = VelboAd.standard | AdShowResult.ReceivedReward | AdShowResult.NoPurchase;
    /// <summary>Pause before an ad whose download failed is tried again: after its first failure, then after any later one.</summary>
    public static ReadOnlySpan<int> kBackOffSeconds => [60, 300];

    public AdAllData? mAdAllData;
    public AdVideoPlayer? adPlayer;
    /// <summary>Ads whose video and icon are both cached, in configuration order.</summary>
    public readonly List<AdUrlData> mCacheList = [];
    public int mTotalLoading;
    public string loadAdUrl = "";
    public string loadId = "";
    public string loadIconUrl = "";
    public int loadIndex;
    /// <summary>Icon sprites by icon file name, made once each.</summary>
    public readonly Dictionary<string, Sprite> mIconDic = new(StringComparer.Ordinal);
    public bool mHasLoadConfig;

    // The usable ads of the configuration (absolute http or https video and icon addresses).
    readonly List<AdUrlData> mAds = [];
    readonly List<AdUrlData> mScratch = [];
    readonly Dictionary<AdUrlData, BackOff> mBackOff = new(ReferenceEqualityComparer.Instance);
    // Ads removed to keep the cache within its limit: not fetched again in this run.
    readonly HashSet<AdUrlData> mLeftOut = new(ReferenceEqualityComparer.Instance);
    readonly EventCallback<string> mOnConfig;
    readonly EventCallback<string?> mOnData;
    readonly EventCallback<string?> mOnIcon;
    readonly EventCallback mOnOver;
    AdUrlData? mLoading;
    AdUrlData? mPlaying;
    bool mLoadFailed;
    bool mConfigPending;
    // The load that fetched the configuration has not been answered yet: a scan that caches nothing answers it.
    bool mAwaitingReport;
    int mScanLeft;
    bool mScanning;
    TimerVo mWake;
    readonly EventCallback mOnWake;
    bool mUnavailableLogged;

    sealed class BackOff
    {
        public int failures;
        public double until;
    }

    public TyRewardVideoInst() : base(AdType.Reward, VelboAd.kCustomVideoId)
    {
        mOnConfig = OnAdConfigCallback;
        mOnData = OnDataCallback;
        mOnIcon = OnIconCallback;
        mOnOver = VideoShowOver;
        mOnWake = StartScan;
    }

    static IHost Host => GameSession.Current.Host;

    // ---- loading --------------------------------------------------------------------------------------

    public override void Load()
    {
        base.Load();
        // Without a video player the unit is never ready; the reason is told once.
        if (Host.Video.UnavailableReason is { } why)
        {
            if (!mUnavailableLogged) TLogger.Warning($"TT___ self-served video ads are off: {why}");
            mUnavailableLogged = true;
            return;
        }
        if (mHasLoadConfig)
        {
            StartScan();
            Report(mCacheList.Count > 0 ? AdLoadResult.Success : AdLoadResult.Failed);
            return;
        }
        if (mConfigPending) return;
        mConfigPending = true;
        NetMgr.GetText(VelboAd.customAdUrl, mOnConfig);
    }

    public override bool NetworkHasAd() => mCacheList.Count > 0;

    public void OnAdConfigCallback(string pData)
    {
        mConfigPending = false;
        if (string.IsNullOrEmpty(pData))
        {
            Report(AdLoadResult.Failed);
            return;
        }
        AdAllData? data;
        try
        {
            data = Host.Json.FromJson<AdAllData>(pData);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            TLogger.LogEx(ex, "TT___ the self-served ad configuration cannot be read:");
            data = null;
        }
        // Unreadable: not marked read, so the core's retry fetches it again.
        if (data == null)
        {
            Report(AdLoadResult.Failed);
            return;
        }
        mAdAllData = data;
        mHasLoadConfig = true;
        TakeAds(data);
        PruneCache();
        if (mAds.Count == 0) return;
        mAwaitingReport = true;
        CheckCache();
        StartScan();
    }

    void TakeAds(AdAllData pData)
    {
        mAds.Clear();
        if (pData.allAds == null) return;
        foreach (var ad in pData.allAds)
        {
            if (ad == null) continue;
            if (IsWebAddress(ad.url) && IsWebAddress(ad.icon)) mAds.Add(ad);
            else TLogger.Warning($"TT___ self-served {ad} is skipped: its video and icon need http or https addresses");
        }
    }

    static bool IsWebAddress(string? pUrl) =>
        Uri.TryCreate(pUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>Rebuilds the cached list; a change that leaves something cached is reported as a load.</summary>
    public void CheckCache()
    {
        mScratch.Clear();
        foreach (var ad in mAds)
            if (HasCachedVideo(ad) && HasCached(ad.icon!)) mScratch.Add(ad);
        var changed = !mScratch.SequenceEqual(mCacheList, ReferenceEqualityComparer.Instance);
        if (changed)
        {
            mCacheList.Clear();
            mCacheList.AddRange(mScratch);
            if (mCacheList.Count > 0)
            {
                LoadPlayer();
                Report(AdLoadResult.Success);
            }
        }
        if (!mScanning || mTotalLoading > 0) return;
        if (mScanLeft > 0) NextLoad();
        else EndScan();
    }

    // One pass over the ads, from where the last one stopped; a pass already running goes on.
    void StartScan()
    {
        if (mScanning || mTotalLoading > 0 || mCacheList.Count + mLeftOut.Count >= mAds.Count) return;
        mScanning = true;
        mScanLeft = mAds.Count;
        NextLoad();
    }

    /// <summary>Starts the downloads of the next ad of this pass that lacks its video or icon.</summary>
    public void NextLoad()
    {
        loadAdUrl = "";
        loadIconUrl = "";
        loadId = "";
        mLoading = null;
        if (mAds.Count == 0)
        {
            EndScan();
            return;
        }
        var now = Host.Clock.RealTimeSinceStartup;
        while (mScanLeft > 0)
        {
            mScanLeft--;
            if (loadIndex >= mAds.Count || loadIndex < 0) loadIndex = 0;
            var ad = mAds[loadIndex];
            var needVideo = !HasCachedVideo(ad);
            var needIcon = !HasCached(ad.icon!);
            var resting = mLeftOut.Contains(ad) || (mBackOff.TryGetValue(ad, out var pause) && now < pause.until);
            if ((needVideo || needIcon) && !resting && StartDownloads(ad, needVideo, needIcon)) return;
            loadIndex++;
        }
        EndScan();
    }

    bool StartDownloads(AdUrlData pAd, bool pVideo, bool pIcon)
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TLogger.Warning($"TT___ the self-served ad folder cannot be made: {ex.Message}");
            return false;
        }
        mLoading = pAd;
        mLoadFailed = false;
        loadId = pAd.id ?? "";
        if (pVideo)
        {
            mTotalLoading++;
            loadAdUrl = pAd.url!;
            NetMgr.GetFile(loadAdUrl, GetLocalVideoPath(loadId, loadAdUrl), kMaxVideoBytes, kTimeOut, mOnData);
        }
        if (pIcon)
        {
            mTotalLoading++;
            loadIconUrl = pAd.icon!;
            NetMgr.GetFile(loadIconUrl, GetLocalPath(loadIconUrl), kMaxIconBytes, kTimeOut, mOnIcon);
        }
        return true;
    }

    void EndScan()
    {
        mScanLeft = 0;
        mScanning = false;
        WakeForRestingAds();
        if (mAwaitingReport && mCacheList.Count == 0) Report(AdLoadResult.Failed);
    }

    // A ready unit is not loaded again until it is shown, so an ad that rests is fetched by a scan of its own
    // when its pause ends.
    void WakeForRestingAds()
    {
        var now = Host.Clock.RealTimeSinceStartup;
        var next = double.MaxValue;
        foreach (var (ad, pause) in mBackOff)
            if (pause.until > now && pause.until < next && !mLeftOut.Contains(ad) && (!HasCachedVideo(ad) || !HasCached(ad.icon!))) next = pause.until;
        UTimer.Remove(mWake);
        if (next == double.MaxValue) return;
        mWake = UTimer.RealSecond(mOnWake, (int)Math.Ceiling(next - now), 1, 1);
    }

    public void OnDataCallback(string? pPath)
    {
        mTotalLoading--;
        if (pPath == null) Failed(kVideoFailed, loadAdUrl, null);
        else if (!Mp4Header.TryReadLength(pPath, out _, out var why)) Failed(kVideoFailed, loadAdUrl, why, pPath);
        if (mTotalLoading <= 0) CompleteLoad();
    }

    public void OnIconCallback(string? pPath)
    {
        mTotalLoading--;
        if (pPath == null) Failed(kIconFailed, loadIconUrl, null);
        else if (IconRefusal(pPath) is { } why) Failed(kIconFailed, loadIconUrl, why, pPath);
        if (mTotalLoading <= 0) CompleteLoad();
    }

    void Failed(string pMessage, string pUrl, string? pWhy, string? pBadFile = null)
    {
        mLoadFailed = true;
        TLogger.Warning(pMessage + HttpSender.Redacted(pUrl) + (pWhy == null ? "" : " (" + pWhy + ")"));
        if (pBadFile != null) TryDelete(pBadFile);
    }

    /// <summary>Why the downloaded icon is not one to show (its header read, its pixels not), or null.</summary>
    static string? IconRefusal(string pPath)
    {
        try
        {
            Span<byte> head = stackalloc byte[512];
            using var file = File.OpenRead(pPath);
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return ImageHeader.Refusal(head[..read], kMaxIconSide);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    public void CompleteLoad()
    {
        mTotalLoading = 0;
        var ad = mLoading;
        if (ad != null)
        {
            if (mLoadFailed) Rest(ad);
            else mBackOff.Remove(ad);
            TrimCache(ad);
        }
        loadIndex++;
        CheckCache();
    }

    void Rest(AdUrlData pAd)
    {
        if (!mBackOff.TryGetValue(pAd, out var pause)) mBackOff[pAd] = pause = new BackOff();
        pause.failures++;
        pause.until = Host.Clock.RealTimeSinceStartup + kBackOffSeconds[Math.Min(pause.failures, kBackOffSeconds.Length) - 1];
    }

    void Report(AdLoadResult pResult)
    {
        mAwaitingReport = false;
        OnComplateLoad(pResult);
    }

    // ---- showing --------------------------------------------------------------------------------------

    /// <summary>Builds the player view once, hidden.</summary>
    public void LoadPlayer()
    {
        if (adPlayer != null && !adPlayer.Node.IsDestroyed) return;
        var node = AdVideoPlayer.layout.Instantiate(Host.Stage, active: false);
        node.Name = AdVideoPlayer.kLayoutName;
        adPlayer = node.Get<AdVideoPlayer>();
        node.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        LoadPlayer();
        VelboSDK.TrackEvent(kShowEvent);
        RandomPlay();
    }

    /// <summary>Plays a random cached ad; one that cannot play ends the show as failed and is fetched again later.</summary>
    public void RandomPlay()
    {
        if (mCacheList.Count == 0 || adPlayer == null)
        {
            OnAdFailedToPlay();
            return;
        }
        var ad = mCacheList[Host.Random.NextInt(0, mCacheList.Count)];
        var path = VideoPathOf(ad);
        var error = adPlayer.PlayWithUrl(path, IconOf(ad), ad.target, mOnOver);
        if (error == null)
        {
            mPlaying = ad;
            return;
        }
        TLogger.Warning($"TT___ self-served {ad} cannot play: {error}");
        TryDelete(path);
        Rest(ad);
        mCacheList.Remove(ad);
        OnAdFailedToPlay();
    }

    Sprite? IconOf(AdUrlData pAd)
    {
        var name = IconNameOf(pAd);
        if (mIconDic.TryGetValue(name, out var sprite)) return sprite;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(GetLocalPath(pAd.icon!));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TLogger.Warning($"TT___ the icon of self-served {pAd} cannot be read: {ex.Message}");
            return null;
        }
        // A file kept by an earlier build may be over the cap: refused before the decoder sees it. The ad plays
        // without it and is no longer cached, so the next load fetches the icon again.
        if (ImageHeader.Refusal(bytes, kMaxIconSide) is { } why)
        {
            TLogger.Warning($"TT___ the icon of self-served {pAd} is refused: {why}");
            TryDelete(GetLocalPath(pAd.icon!));
            mCacheList.Remove(pAd);
            return null;
        }
        var texture = Host.Images.CreateTexture(bytes, out var error);
        if (texture == null)
        {
            TLogger.Warning($"TT___ the icon of self-served {pAd} does not decode: {error}");
            return null;
        }
        // The image's own size, whatever the server sent.
        sprite = Sprite.FromTexture(name, texture);
        mIconDic[name] = sprite;
        return sprite;
    }

    /// <summary>The player closed the video at the end of its countdown: a rewarded show that earns nothing.</summary>
    public void VideoShowOver()
    {
        mPlaying = null;
        showResult = kShowResult;
        runtime.mImpressData.revalue = "0";
        OnComplateShow();
        VelboSDK.TrackEvent(kRewardEvent);
    }

    // ---- files ----------------------------------------------------------------------------------------

    /// <summary>The folder of the cached videos and icons, inside the data folder.</summary>
    public static string Folder => Path.Combine(Host.Paths.PrivateData, kFolder);

    /// <summary>The hex SHA-256 of a text, so nothing of an address or id reaches a path.</summary>
    public static string GetName(string pKey) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(pKey ?? "")));

    /// <summary>
    /// What of an address names its file: the path and query, without scheme, host and port, so a server that
    /// moves to another port (the local backend takes a new one each run) serves the same cached file.
    /// </summary>
    public static string CacheKey(string pUrl) =>
        Uri.TryCreate(pUrl, UriKind.Absolute, out var uri) ? uri.PathAndQuery : pUrl ?? "";

    /// <summary>The cached file name of the icon at this address (ads with one icon share its file).</summary>
    public static string IconFileName(string pUrl) => GetName(CacheKey(pUrl)) + ".icon";

    /// <summary>The cached file name of the video of this ad id at this address.</summary>
    public static string VideoFileName(string? pId, string pUrl) => GetName((pId ?? "") + "\n" + CacheKey(pUrl)) + ".mp4";

    /// <summary>Where the icon at this address is cached.</summary>
    public static string GetLocalPath(string pUrl) => Path.Combine(Folder, IconFileName(pUrl));

    /// <summary>Where the video of this ad id at this address is cached.</summary>
    public static string GetLocalVideoPath(string? pId, string pUrl) => Path.Combine(Folder, VideoFileName(pId, pUrl));

    static string VideoPathOf(AdUrlData pAd) => GetLocalVideoPath(pAd.id, pAd.url!);

    static string VideoNameOf(AdUrlData pAd) => VideoFileName(pAd.id, pAd.url!);

    static string IconNameOf(AdUrlData pAd) => IconFileName(pAd.icon!);

    public static bool HasCached(string pUrl) => File.Exists(GetLocalPath(pUrl));

    public static bool HasCachedVideo(AdUrlData pAd) => File.Exists(VideoPathOf(pAd));

    // A cached file, or the temporary file of a download into one (BodyFile: target.XXXXXXXX.part).
    [GeneratedRegex("^[0-9a-f]{64}\\.(mp4|icon)$", RegexOptions.CultureInvariant)]
    private static partial Regex CachedName();

    [GeneratedRegex("^[0-9a-f]{64}\\.(mp4|icon)\\.[0-9a-f]{8}\\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex PartName();

    /// <summary>
    /// The cache folder's own files as (name, bytes, written), or null when there is no folder or it is a link
    /// (then nothing in it is touched: what it points at is not ours).
    /// </summary>
    static List<(string name, long bytes, DateTime written)>? CacheFiles(bool pParts)
    {
        var folder = new DirectoryInfo(Folder);
        try
        {
            if (!folder.Exists) return null;
            if (folder.LinkTarget != null)
            {
                TLogger.Warning($"TT___ the self-served ad folder {Folder} is a link; nothing in it is removed");
                return null;
            }
            var files = new List<(string, long, DateTime)>();
            foreach (var file in folder.EnumerateFiles())
            {
                if (file.LinkTarget != null) continue;
                if (CachedName().IsMatch(file.Name) || (pParts && PartName().IsMatch(file.Name)))
                    files.Add((file.Name, file.Length, file.LastWriteTimeUtc));
            }
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TLogger.Warning($"TT___ the self-served ad folder cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Removes the cached files the configuration no longer names and the pieces of unfinished downloads, then
    /// keeps the folder within its limit. Only between downloads, so no download of this run is cut.
    /// </summary>
    public void PruneCache()
    {
        if (mTotalLoading > 0 || CacheFiles(pParts: true) is not { } files) return;
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ad in mAds)
        {
            named.Add(VideoNameOf(ad));
            named.Add(IconNameOf(ad));
        }
        var removed = 0;
        foreach (var (name, _, _) in files)
            if (!named.Contains(name) && TryDelete(Path.Combine(Folder, name))) removed++;
        if (removed > 0) TLogger.Line($"TT___ self-served ad cache: {removed} files no longer in the configuration removed");
        TrimCache(null);
    }

    /// <summary>
    /// While the cached files are over the limit, removes the ads' files oldest first (by when they were
    /// written), never the ad that plays; <paramref name="pKeep"/> (just fetched) goes last, or first when it is
    /// over the limit by itself. A removed ad is left out until the next start, so the folder does not churn
    /// within a run.
    /// </summary>
    public void TrimCache(AdUrlData? pKeep)
    {
        if (CacheFiles(pParts: false) is not { } files) return;
        var limit = SelfServedAdSettings.Of(Host).CacheLimitBytes;
        long total = 0;
        var sizes = new Dictionary<string, (long bytes, DateTime written)>(StringComparer.Ordinal);
        foreach (var (name, bytes, written) in files)
        {
            sizes[name] = (bytes, written);
            total += bytes;
        }
        if (total <= limit) return;
        var candidates = new List<(AdUrlData ad, DateTime written, int order)>();
        for (var i = 0; i < mAds.Count; i++)
        {
            var ad = mAds[i];
            if (ReferenceEquals(ad, pKeep) || ReferenceEquals(ad, mPlaying)) continue;
            var video = sizes.TryGetValue(VideoNameOf(ad), out var v);
            var icon = sizes.TryGetValue(IconNameOf(ad), out var c);
            if (!video && !icon) continue;
            candidates.Add((ad, video && icon ? (v.written > c.written ? v.written : c.written) : video ? v.written : c.written, i));
        }
        candidates.Sort((a, b) => a.written != b.written ? a.written.CompareTo(b.written) : a.order.CompareTo(b.order));
        // The ad just fetched goes last, unless it can never fit: then it goes first and the others stay.
        if (pKeep != null && !ReferenceEquals(pKeep, mPlaying))
        {
            var keep = (sizes.TryGetValue(VideoNameOf(pKeep), out var kv) ? kv.bytes : 0) + (sizes.TryGetValue(IconNameOf(pKeep), out var kc) ? kc.bytes : 0);
            candidates.Insert(keep > limit ? 0 : candidates.Count, (pKeep, default, 0));
        }
        foreach (var (ad, _, _) in candidates)
        {
            if (total <= limit) break;
            total -= Evict(ad, sizes);
            mLeftOut.Add(ad);
            TLogger.Line($"TT___ self-served {ad} removed from the cache and left out until the next start: the cache holds {SelfServedAdSettings.Of(Host).CacheLimitMB} MB at most ({SelfServedAdSettings.kCacheLimitKey})");
        }
    }

    // Deletes the ad's video, and its icon unless an ad still kept shares it; the bytes freed.
    long Evict(AdUrlData pAd, Dictionary<string, (long bytes, DateTime written)> pSizes)
    {
        long freed = 0;
        var video = VideoNameOf(pAd);
        if (pSizes.TryGetValue(video, out var v) && TryDelete(Path.Combine(Folder, video)))
        {
            freed += v.bytes;
            pSizes.Remove(video);
        }
        var icon = IconNameOf(pAd);
        foreach (var other in mAds)
            if (!ReferenceEquals(other, pAd) && !mLeftOut.Contains(other) && other.icon != null
                && IconFileName(other.icon) == icon && pSizes.ContainsKey(VideoNameOf(other)))
                return freed;
        if (pSizes.TryGetValue(icon, out var c) && TryDelete(Path.Combine(Folder, icon)))
        {
            freed += c.bytes;
            pSizes.Remove(icon);
        }
        return freed;
    }

    static bool TryDelete(string pPath)
    {
        try
        {
            File.Delete(pPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
