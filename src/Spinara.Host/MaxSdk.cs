namespace Spinara.Host;

/// <summary>
/// The mediation SDK as the ad runtime sees it: the key, initialisation, loading, readiness and showing of
/// interstitial and rewarded ads by unit id, and the events it reports back. Events are raised on the main
/// thread, never inside the call that caused them.
/// </summary>
public interface IMaxSdk
{
    void SetSdkKey(string key);
    /// <summary>Starts the SDK without ad unit ids; <see cref="SdkInitialized"/> follows when it is ready.</summary>
    void InitializeSdk();

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void LoadRewardedAd(string unitId);
    bool IsRewardedAdReady(string unitId);
    void ShowRewardedAd(string unitId);

    /// <summary>The SDK is initialised; the argument is its configuration text (may be empty).</summary>
    event Action<string>? SdkInitialized;
    event Action<string>? InterstitialLoaded;
    /// <summary>Unit id and the SDK's error code.</summary>
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string, int>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    /// <summary>Unit id, reward label and amount.</summary>
    event Action<string, string, int>? RewardedAdReceivedReward;
}

/// <summary>
/// No mediation SDK on this host: every call is logged once and nothing is ever reported, as with an SDK
/// that never finishes initialising (so the game has no ads).
/// </summary>
public sealed class AbsentMaxSdk(IHostLog log) : IMaxSdk
{
    bool mWarned;

    void Note(string call)
    {
        if (mWarned) return;
        mWarned = true;
        log.Warning($"no mediation SDK on this host ({call}); ads stay unavailable");
    }

    public void SetSdkKey(string key) => Note("set key");
    public void InitializeSdk() => Note("initialise");
    public void LoadInterstitial(string unitId) => Note("load interstitial");
    public bool IsInterstitialReady(string unitId) => false;
    public void ShowInterstitial(string unitId) => Note("show interstitial");
    public void LoadRewardedAd(string unitId) => Note("load rewarded");
    public bool IsRewardedAdReady(string unitId) => false;
    public void ShowRewardedAd(string unitId) => Note("show rewarded");

#pragma warning disable CS0067 // an absent SDK never reports
    public event Action<string>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, string, int>? RewardedAdReceivedReward;
#pragma warning restore CS0067
}
