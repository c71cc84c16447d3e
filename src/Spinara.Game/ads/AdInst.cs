using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// One loadable network unit id and its state. Runtimes subclass it and override <see cref="Load"/>,
/// <see cref="Show"/> and at times <see cref="HasAd"/>, <see cref="ReLoad"/> and <see cref="CloseNative"/>; the
/// hooks collect what the network reports during a show.
/// </summary>
public class AdInst
{
    /// <summary>Seconds to wait before reloading after a failed load, by the shared retry index.</summary>
    public static ReadOnlySpan<int> sReloadTime => [3, 8, 10, 12, 15];
    /// <summary>Shared by every instance of every runtime; clamped when read, reset by any successful load.</summary>
    public static int sNextReloadIndex { get => GameSession.Current.Ads.nextReloadIndex; set => GameSession.Current.Ads.nextReloadIndex = value; }

    public AdType curType;
    public string id;
    public AdLifeState lifeState = AdLifeState.None;
    public AdErrorCode errorCode = AdErrorCode.None;
    public AdShowResult showResult = AdShowResult.None;
    /// <summary>The callback of the pending show, if any.</summary>
    public VelboAd.AdShowCallback? callback;
    /// <summary>The owning runtime, set when the runtime creates the instance.</summary>
    public VelboAd runtime = null!;

    // The network show of the accepted request has started: a later queue turn must not start it again.
    internal bool mShowStarted;
    // A load report that came in while a show was running or its result was waiting; applied after delivery.
    internal AdLoadResult? mHeldLoad;
    readonly EventCallback mRetryLoad;

    public AdInst(AdType pType, string pId)
    {
        curType = pType;
        id = pId ?? "";
        mRetryLoad = RetryLoad;
    }

    // ---- network operations (runtimes override) ---------------------------------------------------

    public virtual void Load() => lifeState = AdLifeState.Loading;

    /// <summary>Loads again after <paramref name="pDelay"/> seconds on the scaled game clock.</summary>
    public virtual void ReLoad(int pDelay)
    {
        lifeState = AdLifeState.Loading;
        MonoCenter.RunInMainThread(mRetryLoad, pDelay);
    }

    public virtual void Show()
    {
        errorCode = AdErrorCode.None;
        showResult = AdShowResult.None;
    }

    public virtual void CloseNative() { }

    // ---- hooks --------------------------------------------------------------------------------------

    public virtual void OnAdExpire()
    {
        errorCode = AdErrorCode.ShowErr;
        showResult |= AdShowResult.Expire;
        OnComplateShow();
    }

    public virtual void OnAdShown() => showResult |= AdShowResult.Shown;

    public virtual void OnAdClicked() => showResult |= AdShowResult.Clicked;

    public virtual void OnAdFailedToPlay()
    {
        errorCode = AdErrorCode.ShowErr;
        showResult |= AdShowResult.FailedToPlay;
        OnComplateShow();
    }

    public virtual void OnAdReceivedReward() => showResult |= AdShowResult.ReceivedReward;

    public virtual void OnAdClosed()
    {
        showResult |= AdShowResult.Closed;
        OnComplateShow();
    }

    public virtual void OnAdDirectClosed() => showResult |= AdShowResult.Closed;

    public virtual void OnAdImpression() => showResult |= AdShowResult.Impression;

    public virtual bool HasAd() => lifeState is AdLifeState.Loaded or AdLifeState.RequestReady;

    /// <summary>Whether the network itself holds a loaded ad for this unit now. Runtimes whose network can be
    /// asked override it; the base cannot tell, and its callers load afresh.</summary>
    public virtual bool NetworkHasAd() => false;

    // ---- completion -----------------------------------------------------------------------------------

    /// <summary>
    /// The network's answer to a load. While a show runs or its result waits for delivery, the answer is held
    /// and applied after delivery, so it can never take the instance out of its show.
    /// </summary>
    public void OnComplateLoad(AdLoadResult pResult)
    {
        if (IsInShow)
        {
            mHeldLoad = pResult;
            return;
        }
        if (pResult == AdLoadResult.Success)
        {
            lifeState = AdLifeState.Loaded;
            runtime.CallAdLoaded(id);
            sNextReloadIndex = 0;
            return;
        }
        ReLoad(NextReloadTime());
    }

    /// <summary>The show has ended: its result goes to the queue. Late or repeated reports are ignored.</summary>
    public void OnComplateShow()
    {
        if (lifeState != AdLifeState.RequestShow) return;
        lifeState = AdLifeState.Complate;
        if ((showResult & AdShowResult.ReceivedReward) == 0) errorCode = AdErrorCode.NoImpressionData;
        runtime.CallAdComplate(id);
    }

    internal bool IsInShow => lifeState is AdLifeState.RequestShow or AdLifeState.Complate or AdLifeState.RequestFinish;

    /// <summary>The delay at the shared index (clamped to the last entry); the index moves on.</summary>
    public static int NextReloadTime()
    {
        var delay = sReloadTime[Math.Min(sNextReloadIndex, sReloadTime.Length - 1)];
        if (sNextReloadIndex < int.MaxValue) sNextReloadIndex++;
        return delay;
    }

    /// <summary>
    /// Runs <see cref="Load"/>; a network call that throws counts as a failed load (and is retried), so one bad
    /// instance never stops the queue or the other instances' retries.
    /// </summary>
    internal void SafeLoad()
    {
        try
        {
            Load();
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, $"TT___ ad load failed {this}:");
            OnComplateLoad(AdLoadResult.Failed);
        }
    }

    void RetryLoad() => SafeLoad();

    /// <summary><see cref="NetworkHasAd"/>; a network call that throws counts as no ad.</summary>
    internal bool SafeNetworkHasAd()
    {
        try
        {
            return NetworkHasAd();
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, $"TT___ ad readiness query failed {this}:");
            return false;
        }
    }

    // ---- identity -------------------------------------------------------------------------------------

    public override bool Equals(object? obj) =>
        obj is AdInst other && other.GetType() == GetType() && other.curType == curType && string.Equals(other.id, id, StringComparison.Ordinal);

    public override int GetHashCode() => id.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => $"[type={curType}|id={id}]";
}
