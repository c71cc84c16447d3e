using Spinara.Host;

namespace Spinara.Tests.Ads;

/// <summary>How a scripted show ends.</summary>
public enum FakeShow
{
    /// <summary>Rewarded: displayed, reward, hidden. Full-screen: hidden.</summary>
    Complete,
    /// <summary>Rewarded: displayed, hidden (no reward).</summary>
    EarlyClose,
    /// <summary>Failed to display.</summary>
    Fail,
    /// <summary>The SDK reports the ad not ready when the show is asked for.</summary>
    NotReady,
}

/// <summary>
/// A scripted mediation SDK for tests. Like the real one it answers on the main thread and never inside the
/// call that caused the answer: every event is posted for the start of the next frame. Loads fill unless a
/// unit's script says otherwise; every call is recorded.
/// </summary>
public sealed class FakeMaxSdk(IMainThread pMain) : IMaxSdk
{
    public readonly List<string> calls = [];
    public string key = "";
    /// <summary>Frames from the show call to its events (a show lasts at least one frame).</summary>
    public int showFrames = 1;
    /// <summary>False: <see cref="InitializeSdk"/> never answers.</summary>
    public bool answerInit = true;

    readonly Dictionary<string, Queue<bool>> mFills = new(StringComparer.Ordinal);
    readonly Dictionary<string, FakeShow> mShows = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> mThrowOnLoad = new(StringComparer.Ordinal);
    readonly HashSet<string> mReady = new(StringComparer.Ordinal);

    /// <summary>The next loads of <paramref name="pId"/> fill (true) or fail (false) in this order, then fill.</summary>
    public FakeMaxSdk Fills(string pId, params bool[] pFills)
    {
        if (!mFills.TryGetValue(pId, out var q)) mFills[pId] = q = new Queue<bool>();
        foreach (var f in pFills) q.Enqueue(f);
        return this;
    }

    public FakeMaxSdk Shows(string pId, FakeShow pShow)
    {
        mShows[pId] = pShow;
        return this;
    }

    /// <summary>The load call number <paramref name="pCall"/> (1-based) of this unit throws.</summary>
    public FakeMaxSdk ThrowOnLoad(string pId, int pCall)
    {
        mThrowOnLoad[pId] = pCall;
        return this;
    }

    public int Count(string pCall) => calls.Count(c => c == pCall);

    /// <summary>Posts an event as the SDK would, for the next frame.</summary>
    public void Later(Action pEvent) => pMain.Post(pEvent);

    /// <summary>Posts an event for <paramref name="pFrames"/> frames later.</summary>
    public void Later(Action pEvent, int pFrames)
    {
        if (pFrames <= 1) Later(pEvent);
        else Later(() => Later(pEvent, pFrames - 1));
    }

    public void SetSdkKey(string key)
    {
        calls.Add("key");
        this.key = key;
    }

    public void InitializeSdk()
    {
        calls.Add("init");
        if (answerInit) Later(() => SdkInitialized?.Invoke(""));
    }

    public void LoadInterstitial(string unitId) => Load("full", unitId, InterstitialLoaded, InterstitialLoadFailed);

    public bool IsInterstitialReady(string unitId)
    {
        calls.Add("is ready full " + unitId);
        return IsReady(unitId);
    }

    public void ShowInterstitial(string unitId)
    {
        calls.Add("show full " + unitId);
        mReady.Remove(unitId);
        switch (mShows.GetValueOrDefault(unitId))
        {
            case FakeShow.Fail:
                Later(() => InterstitialDisplayFailed?.Invoke(unitId, -23), showFrames);
                break;
            default:
                Later(() => InterstitialHidden?.Invoke(unitId), showFrames);
                break;
        }
    }

    public void LoadRewardedAd(string unitId) => Load("reward", unitId, RewardedAdLoaded, RewardedAdLoadFailed);

    public bool IsRewardedAdReady(string unitId)
    {
        calls.Add("is ready reward " + unitId);
        return IsReady(unitId);
    }

    public void ShowRewardedAd(string unitId)
    {
        calls.Add("show reward " + unitId);
        mReady.Remove(unitId);
        switch (mShows.GetValueOrDefault(unitId))
        {
            case FakeShow.Fail:
                Later(() => RewardedAdDisplayFailed?.Invoke(unitId, -23), showFrames);
                break;
            case FakeShow.EarlyClose:
                Later(() =>
                {
                    RewardedAdDisplayed?.Invoke(unitId);
                    RewardedAdHidden?.Invoke(unitId);
                }, showFrames);
                break;
            default:
                Later(() =>
                {
                    RewardedAdDisplayed?.Invoke(unitId);
                    RewardedAdReceivedReward?.Invoke(unitId, "coins", 1);
                    RewardedAdHidden?.Invoke(unitId);
                }, showFrames);
                break;
        }
    }

    bool IsReady(string pId) => mReady.Contains(pId) && mShows.GetValueOrDefault(pId) != FakeShow.NotReady;

    void Load(string pKind, string pId, Action<string>? pLoaded, Action<string, int>? pFailed)
    {
        calls.Add($"load {pKind} {pId}");
        if (mThrowOnLoad.TryGetValue(pId, out var n) && n == calls.Count(c => c == $"load {pKind} {pId}"))
            throw new InvalidOperationException("scripted load failure");
        var fill = !mFills.TryGetValue(pId, out var q) || q.Count == 0 || q.Dequeue();
        if (fill)
        {
            Later(() =>
            {
                mReady.Add(pId);
                (pKind == "full" ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(pId);
            });
        }
        else
        {
            Later(() => (pKind == "full" ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(pId, 204));
        }
    }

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

    /// <summary>Raises one event now (the test stands for the SDK's main-thread delivery).</summary>
    public void RaiseRewardedLoaded(string pId) => RewardedAdLoaded?.Invoke(pId);
    /// <summary>A load that really filled: the SDK holds the ad and says so.</summary>
    public void RaiseRewardedFilled(string pId)
    {
        mReady.Add(pId);
        RewardedAdLoaded?.Invoke(pId);
    }
    public void RaiseInitialized() => SdkInitialized?.Invoke("");
    public void RaiseRewardedHidden(string pId) => RewardedAdHidden?.Invoke(pId);
    public void RaiseRewardedReward(string pId) => RewardedAdReceivedReward?.Invoke(pId, "coins", 1);
    public void RaiseInterstitialHidden(string pId) => InterstitialHidden?.Invoke(pId);
    public void RaiseRewardedClicked(string pId) => RewardedAdClicked?.Invoke(pId);
    public int Subscribers => SdkInitialized?.GetInvocationList().Length ?? 0;
}
