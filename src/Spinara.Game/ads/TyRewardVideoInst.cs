using System.Security.Cryptography;
using System.Text;
using Spinara.Host;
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
/// Everything the configuration names comes from the network, so: files are named by the SHA-256 of their
/// address (an id or path segment never reaches the file system), downloads are capped and written whole or
/// not at all, a video must carry a readable movie header and an icon a readable image header before it counts
/// as cached, and an ad whose download fails is left alone for a while (<see cref="kBackOffSeconds"/>). A scan
/// visits each ad at most once; the next load starts the next one.
/// </remarks>
public sealed class TyRewardVideoInst : AdInst
{
    public const string kFolder = "customads";
    public const int kTimeOut = 120;
    public const int kMaxVideoBytes = 50 * 1024 * 1024;
    public const int kMaxIconBytes = 256 * 1024;
    public const string kShowEvent = "rozo_ads_show";
    public const string kRewardEvent = "rozo_ads_receive_reward";
    public const string kVideoFailed = "加载AdURL失败 ";
    public const string kIconFailed = "加载IconURL失败 ";
    /// <summary>The flags of every finished show: shown, closed, counted, rewarded, earning nothing (370).</summary>
    public const AdShowResult kShowResult = VelboAd.standard | AdShowResult.ReceivedReward | AdShowResult.NoPurchase;
    /// <summary>Pause before an ad whose download failed is tried again: after its first failure, then after any later one.</summary>
    public static readonly int[] kBackOffSeconds = [60, 300];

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

    static IHost Host => HostRegistry.Current;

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
            if (HasCachedVideo(ad.url!) && HasCached(ad.icon!)) mScratch.Add(ad);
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
        if (mScanning || mTotalLoading > 0 || mCacheList.Count >= mAds.Count) return;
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
            var needVideo = !HasCachedVideo(ad.url!);
            var needIcon = !HasCached(ad.icon!);
            var resting = mBackOff.TryGetValue(ad, out var pause) && now < pause.until;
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
            NetMgr.GetFile(loadAdUrl, GetLocalVideoPath(loadAdUrl), kMaxVideoBytes, kTimeOut, mOnData);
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
            if (pause.until > now && pause.until < next && (!HasCachedVideo(ad.url!) || !HasCached(ad.icon!))) next = pause.until;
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
        else if (!IsImageFile(pPath)) Failed(kIconFailed, loadIconUrl, "not a PNG or JPEG image", pPath);
        if (mTotalLoading <= 0) CompleteLoad();
    }

    void Failed(string pMessage, string pUrl, string? pWhy, string? pBadFile = null)
    {
        mLoadFailed = true;
        TLogger.Warning(pMessage + HttpSender.Redacted(pUrl) + (pWhy == null ? "" : " (" + pWhy + ")"));
        if (pBadFile != null) TryDelete(pBadFile);
    }

    static bool IsImageFile(string pPath)
    {
        try
        {
            Span<byte> head = stackalloc byte[512];
            using var file = File.OpenRead(pPath);
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return ImageHeader.TryRead(head[..read], out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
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
        var path = GetLocalVideoPath(ad.url!);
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
        var name = GetName(pAd.icon!);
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

    /// <summary>The file name of an address: the hex SHA-256 of its text, so nothing of the address reaches the path.</summary>
    public static string GetName(string pUrl) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(pUrl ?? "")));

    /// <summary>Where the icon at this address is cached.</summary>
    public static string GetLocalPath(string pUrl) => Path.Combine(Folder, GetName(pUrl) + ".icon");

    /// <summary>Where the video at this address is cached.</summary>
    public static string GetLocalVideoPath(string pUrl) => Path.Combine(Folder, GetName(pUrl) + ".mp4");

    public static bool HasCached(string pUrl) => File.Exists(GetLocalPath(pUrl));

    public static bool HasCachedVideo(string pUrl) => File.Exists(GetLocalVideoPath(pUrl));

    static void TryDelete(string pPath)
    {
        try
        {
            File.Delete(pPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
