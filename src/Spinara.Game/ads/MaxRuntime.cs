using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// The runtime over the mediation SDK of the host (<see cref="IHost.MaxSdk"/>). It subscribes the SDK's twelve
/// events, sets the key from the mobile configuration and starts the SDK; the instances are made once the SDK
/// reports that it is ready. Queueing, retries and result delivery stay with the core. No impression or revenue
/// data is taken from the SDK, so every listener receives the initial impression record.
/// </summary>
public sealed class MaxRuntime : VelboAd
{
    IMaxSdk? mSdk;

    /// <summary>The SDK this runtime talks to (set by <see cref="OnInit"/>).</summary>
    public IMaxSdk sdk => mSdk ?? throw new InvalidOperationException("TT___ MaxRuntime is not initialised");

    public override void OnInit()
    {
        base.OnInit();
        var sdk = GameSession.Current.Host.MaxSdk;
        mSdk = sdk;
        Subscribe(sdk);
        try
        {
            var key = TMobileConfig.current.GetAppKey(TMobilePlatform.TMaxSdk);
            if (string.IsNullOrEmpty(key))
                TLogger.Warning($"TT___ the mediation SDK key is empty (setting {TMobileConfig.kMaxSdkKeySetting})");
            sdk.SetSdkKey(key);
            sdk.InitializeSdk();
        }
        catch
        {
            // Nothing of this runtime may answer later: the facade drops it.
            Unsubscribe(sdk);
            mSdk = null;
            throw;
        }
    }

    public override AdInst InstProvider(AdType pType, string pId) => pType switch
    {
        AdType.Reward => new MaxRewardInst(pId),
        AdType.Full => new MaxFullInst(pId),
        _ => new AdInst(pType, pId),
    };

    void Subscribe(IMaxSdk pSdk)
    {
        pSdk.SdkInitialized += OnSdkInitializedEvent;
        pSdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        pSdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        pSdk.InterstitialDisplayFailed += OnInterstitialFiledToPlayEvent;
        pSdk.InterstitialHidden += OnInterstitialDismissedEvent;
        pSdk.RewardedAdLoaded += OnRewardedVideoLoadedEvent;
        pSdk.RewardedAdLoadFailed += OnRewardedVideoFailedEvent;
        pSdk.RewardedAdDisplayFailed += OnRewardedVideoFailedToPlayEvent;
        pSdk.RewardedAdDisplayed += OnRewardedVideoShownEvent;
        pSdk.RewardedAdClicked += OnRewardedVideoClickedEvent;
        pSdk.RewardedAdHidden += OnRewardedVideoClosedEvent;
        pSdk.RewardedAdReceivedReward += OnRewardedVideoReceivedRewardEvent;
    }

    void Unsubscribe(IMaxSdk pSdk)
    {
        pSdk.SdkInitialized -= OnSdkInitializedEvent;
        pSdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        pSdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        pSdk.InterstitialDisplayFailed -= OnInterstitialFiledToPlayEvent;
        pSdk.InterstitialHidden -= OnInterstitialDismissedEvent;
        pSdk.RewardedAdLoaded -= OnRewardedVideoLoadedEvent;
        pSdk.RewardedAdLoadFailed -= OnRewardedVideoFailedEvent;
        pSdk.RewardedAdDisplayFailed -= OnRewardedVideoFailedToPlayEvent;
        pSdk.RewardedAdDisplayed -= OnRewardedVideoShownEvent;
        pSdk.RewardedAdClicked -= OnRewardedVideoClickedEvent;
        pSdk.RewardedAdHidden -= OnRewardedVideoClosedEvent;
        pSdk.RewardedAdReceivedReward -= OnRewardedVideoReceivedRewardEvent;
    }

    // ---- SDK events (main thread) ---------------------------------------------------------------------

    void OnSdkInitializedEvent(string pConfig) => CallInitComplate();

    void OnInterstitialLoadedEvent(string pId) => GetInst(pId)?.OnComplateLoad(AdLoadResult.Success);

    void OnInterstitialFailedEvent(string pId, int pError) => GetInst(pId)?.OnComplateLoad(AdLoadResult.Failed);

    void OnInterstitialFiledToPlayEvent(string pId, int pError) => GetInst(pId)?.OnAdExpire();

    // A full-screen ad that closes counts as rewarded, so it delivers None.
    void OnInterstitialDismissedEvent(string pId)
    {
        var inst = GetInst(pId);
        if (inst == null) return;
        inst.OnAdReceivedReward();
        inst.OnAdClosed();
    }

    void OnRewardedVideoLoadedEvent(string pId) => GetInst(pId)?.OnComplateLoad(AdLoadResult.Success);

    void OnRewardedVideoFailedEvent(string pId, int pError) => GetInst(pId)?.OnComplateLoad(AdLoadResult.Failed);

    void OnRewardedVideoFailedToPlayEvent(string pId, int pError) => GetInst(pId)?.OnAdFailedToPlay();

    void OnRewardedVideoShownEvent(string pId) => GetInst(pId)?.OnAdShown();

    void OnRewardedVideoClickedEvent(string pId) => GetInst(pId)?.OnAdClicked();

    void OnRewardedVideoClosedEvent(string pId) => GetInst(pId)?.OnAdClosed();

    void OnRewardedVideoReceivedRewardEvent(string pId, string pLabel, int pAmount) => GetInst(pId)?.OnAdReceivedReward();
}

/// <summary>A rewarded unit of the mediation SDK.</summary>
public sealed class MaxRewardInst(string pId) : AdInst(AdType.Reward, pId)
{
    IMaxSdk Sdk => ((MaxRuntime)runtime).sdk;

    public override void Load()
    {
        base.Load();
        Sdk.LoadRewardedAd(id);
    }

    public override bool NetworkHasAd() => Sdk.IsRewardedAdReady(id);

    public override void Show()
    {
        base.Show();
        MaxShow.Start(this, Sdk.IsRewardedAdReady, Sdk.ShowRewardedAd);
    }
}

/// <summary>A full-screen (interstitial) unit of the mediation SDK.</summary>
public sealed class MaxFullInst(string pId) : AdInst(AdType.Full, pId)
{
    IMaxSdk Sdk => ((MaxRuntime)runtime).sdk;

    public override void Load()
    {
        base.Load();
        Sdk.LoadInterstitial(id);
    }

    public override bool NetworkHasAd() => Sdk.IsInterstitialReady(id);

    public override void Show()
    {
        base.Show();
        MaxShow.Start(this, Sdk.IsInterstitialReady, Sdk.ShowInterstitial);
    }
}

static class MaxShow
{
    /// <summary>
    /// Shows only when the SDK reports the ad ready. A show that cannot start (not ready, or the SDK call
    /// failed) ends as expired, so the caller always hears back (with <see cref="AdErrorCode.NoImpressionData"/>).
    /// </summary>
    public static void Start(AdInst pInst, Func<string, bool> pIsReady, Action<string> pShow)
    {
        try
        {
            if (pIsReady(pInst.id))
            {
                pShow(pInst.id);
                return;
            }
            TLogger.Warning($"TT___ the mediation SDK has no ad ready for {pInst}; the show ends unanswered by the network");
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, $"TT___ the mediation SDK could not show {pInst}:");
        }
        pInst.OnAdExpire();
    }
}
