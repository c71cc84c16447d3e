namespace Spinara.Host;

/// <summary>
/// A stand-in for the mediation SDK on hosts that have none (the desktop, the headless tests). As far as the
/// ad runtime can see it behaves like the real SDK: every answer is an event raised on the main thread from
/// the host's frame loop, at least one frame after the call that caused it and after a delay; loads fill or
/// fail to fill by unit (a scripted queue first, else the fill rate drawn from the host's random source); an
/// ad is ready from its fill until it is shown; a show runs through a presenter (an overlay, or the clock
/// alone) and ends with the SDK's events in the SDK's order (rewarded: displayed, reward granted, hidden;
/// closed early: displayed, hidden; interstitial: hidden).
/// <para>
/// Calls made before the SDK reports initialisation are refused as the SDK refuses them: a load is answered
/// with load-failed (<see cref="kNotInitialisedCode"/>) after the load delay, a show with failed-to-display,
/// and nothing is ready. The SDK key is taken but never kept: only its length is recorded.
/// </para>
/// </summary>
public sealed class MaxSdkStandIn : IMaxSdk, IDisposable
{
    /// <summary>Error code of a load that found no ad.</summary>
    public const int kNoFillCode = 204;
    /// <summary>Error code of a show that could not be displayed.</summary>
    public const int kDisplayFailedCode = -4205;
    /// <summary>Error code of a show asked for an ad that is not loaded.</summary>
    public const int kNotReadyCode = -24;
    /// <summary>Error code of a show asked for while another ad is on screen.</summary>
    public const int kAlreadyShowingCode = -23;
    /// <summary>Error code of a load or show before the SDK reported initialisation.</summary>
    public const int kNotInitialisedCode = -1;

    enum Kind : byte
    {
        Initialised, Loaded, LoadFailed, Display, DisplayFailed, Clicked, Reward, Hidden,
    }

    readonly record struct Pending(Kind Kind, AdFormat Format, string UnitId, int Code);

    sealed class Slot
    {
        public bool Loading;
        public bool Ready;
    }

    readonly MaxSdkStandInOptions mOptions;
    readonly IHostClock mClock;
    readonly IRandomSource mRandom;
    readonly IAdPresenter mPresenter;
    readonly IAdRecorder mRecorder;
    readonly IHostLog mLog;
    readonly IDisposable mPass;
    readonly LaterQueue<Pending> mPending;
    readonly Action<Pending> mDeliver;
    readonly Dictionary<(AdFormat, string), Slot> mSlots = [];
    bool mInitRequested;
    bool mKeySet;
    AdPresentation? mShowing;

    public MaxSdkStandIn(MaxSdkStandInOptions options, IHostClock clock, IHostLoop loop, IRandomSource random,
        IAdPresenter presenter, IAdRecorder recorder, IHostLog log)
    {
        mOptions = options;
        mClock = clock;
        mRandom = random;
        mPresenter = presenter;
        mRecorder = recorder;
        mLog = log;
        mPending = new LaterQueue<Pending>(clock);
        mDeliver = Deliver;
        // Before the components' frame steps, so the runtime sees an answer in the frame it is delivered.
        mPass = loop.Add(Phase.Frame, PhaseOrder.MainThreadQueues, Pump);
    }

    public MaxSdkStandInOptions Options => mOptions;
    public bool IsInitialised { get; private set; }
    /// <summary>The ad on screen (from the show call until its hidden event), or null.</summary>
    public AdPresentation? Showing => mShowing;

    // ---- calls -----------------------------------------------------------------------------------

    public void SetSdkKey(string key)
    {
        // The key is a secret of the real service: only the fact and its length are kept.
        var length = key?.Length ?? 0;
        mKeySet = length > 0;
        Call(nameof(SetSdkKey), null, [new("keyLength", length)]);
    }

    public void InitializeSdk()
    {
        Call(nameof(InitializeSdk), null);
        if (mInitRequested)
        {
            Note("initialise again ignored", null);
            return;
        }
        mInitRequested = true;
        if (!mKeySet)
        {
            mLog.Warning("ads stand-in: initialised without an SDK key");
            Note("no SDK key set", null);
        }
        Schedule(Kind.Initialised, AdFormat.Interstitial, "", 0, mOptions.InitDelaySeconds);
    }

    public void LoadInterstitial(string unitId) => Load(AdFormat.Interstitial, unitId, nameof(LoadInterstitial));
    public void LoadRewardedAd(string unitId) => Load(AdFormat.Rewarded, unitId, nameof(LoadRewardedAd));

    public bool IsInterstitialReady(string unitId) => IsReady(AdFormat.Interstitial, unitId, nameof(IsInterstitialReady));
    public bool IsRewardedAdReady(string unitId) => IsReady(AdFormat.Rewarded, unitId, nameof(IsRewardedAdReady));

    public void ShowInterstitial(string unitId) => Show(AdFormat.Interstitial, unitId, nameof(ShowInterstitial));
    public void ShowRewardedAd(string unitId) => Show(AdFormat.Rewarded, unitId, nameof(ShowRewardedAd));

    void Load(AdFormat format, string unitId, string call)
    {
        unitId ??= "";
        Call(call, unitId);
        var unit = UnitOptions(unitId);
        var delay = unit?.LoadDelaySeconds ?? mOptions.LoadDelaySeconds;
        if (!IsInitialised)
        {
            Note("load before initialisation", unitId);
            Schedule(Kind.LoadFailed, format, unitId, kNotInitialisedCode, delay);
            return;
        }
        var slot = SlotOf(format, unitId);
        if (slot.Loading)
        {
            // One answer per load in flight, as the SDK gives.
            Note("load already in progress", unitId);
            return;
        }
        slot.Loading = true;
        if (slot.Ready)
        {
            // An ad already waiting is reported again; it stays the same ad.
            Schedule(Kind.Loaded, format, unitId, 0, delay);
            return;
        }
        var outcome = unit is { Loads.Count: > 0 } ? unit.Loads.Dequeue() : Draw(unit?.FillRate ?? mOptions.FillRate);
        if (outcome.Fill) Schedule(Kind.Loaded, format, unitId, 0, delay);
        else Schedule(Kind.LoadFailed, format, unitId, outcome.ErrorCode, delay);
    }

    StandInLoad Draw(double rate)
    {
        // Rates of 0 and 1 draw nothing, so a fixed setting leaves the game's random sequence alone.
        if (rate >= 1) return StandInLoad.Filled;
        if (rate <= 0) return StandInLoad.NoFill();
        return mRandom.Next01Inclusive() < rate ? StandInLoad.Filled : StandInLoad.NoFill();
    }

    bool IsReady(AdFormat format, string unitId, string call)
    {
        unitId ??= "";
        var ready = IsInitialised && mSlots.TryGetValue((format, unitId), out var slot) && slot.Ready;
        Call(call, unitId, [new("ready", ready)]);
        return ready;
    }

    void Show(AdFormat format, string unitId, string call)
    {
        unitId ??= "";
        Call(call, unitId);
        var delay = mOptions.DisplayDelaySeconds;
        if (!IsInitialised)
        {
            Note("show before initialisation", unitId);
            Schedule(Kind.DisplayFailed, format, unitId, kNotInitialisedCode, delay);
            return;
        }
        if (!mSlots.TryGetValue((format, unitId), out var slot) || !slot.Ready)
        {
            Schedule(Kind.DisplayFailed, format, unitId, kNotReadyCode, delay);
            return;
        }
        if (mShowing != null)
        {
            Schedule(Kind.DisplayFailed, format, unitId, kAlreadyShowingCode, delay);
            return;
        }
        // A shown ad is used up, whatever happens to the show.
        slot.Ready = false;
        var unit = UnitOptions(unitId);
        StandInShow? script = unit is { Shows.Count: > 0 } ? unit.Shows.Dequeue() : null;
        if (script is { Kind: StandInShowKind.FailToDisplay } fail)
        {
            Schedule(Kind.DisplayFailed, format, unitId, fail.ErrorCode, delay);
            return;
        }
        var run = format == AdFormat.Rewarded ? mOptions.RewardedSeconds : mOptions.FullCloseAfterSeconds;
        mShowing = new AdPresentation(this, format, unitId, run, script?.Kind);
        Schedule(Kind.Display, format, unitId, 0, delay);
    }

    // ---- what presentations report -----------------------------------------------------------------

    internal void OnClose(AdPresentation ad)
    {
        if (ad != mShowing || ad.State is AdPresentationState.Closed or AdPresentationState.Waiting) return;
        var early = !ad.RunComplete;
        ad.State = AdPresentationState.Closed;
        Note(early ? "closed early" : "closed", ad.UnitId);
        Dismiss(ad);
        Schedule(Kind.Hidden, ad.Format, ad.UnitId, 0, 0);
    }

    internal void OnClick(AdPresentation ad)
    {
        if (ad != mShowing || ad.State != AdPresentationState.Running) return;
        // The interface has no interstitial click event; those clicks are only recorded.
        if (ad.Format == AdFormat.Rewarded) Schedule(Kind.Clicked, ad.Format, ad.UnitId, 0, 0);
        else Note("clicked", ad.UnitId);
    }

    void Dismiss(AdPresentation ad)
    {
        try
        {
            mPresenter.Dismiss(ad);
        }
        catch (Exception ex)
        {
            mLog.Error($"ads stand-in: the presenter failed to take the ad down: {ex}");
        }
    }

    // ---- the frame pass ----------------------------------------------------------------------------

    void Pump()
    {
        mPending.Drain(mDeliver);
        if (mShowing is { State: AdPresentationState.Running } ad) Advance(ad, mClock.RealTimeSinceStartup);
    }

    void Advance(AdPresentation ad, double now)
    {
        ad.Elapsed = now - ad.StartedAt;
        if (!ad.RunComplete && ad.Elapsed >= ad.RunSeconds)
        {
            ad.RunComplete = true;
            if (ad.Format == AdFormat.Rewarded) Schedule(Kind.Reward, ad.Format, ad.UnitId, 0, 0);
        }
        try
        {
            mPresenter.Update(ad);
        }
        catch (Exception ex)
        {
            mLog.Error($"ads stand-in: the presenter failed to update the ad: {ex}");
        }
        if (ad.State != AdPresentationState.Running) return;
        if (ad.Script == StandInShowKind.Complete && ad.RunComplete) ad.Close();
        else if (ad.Script == StandInShowKind.CloseEarly && ad.Elapsed >= ad.RunSeconds / 2) ad.Close();
    }

    void Deliver(Pending p)
    {
        switch (p.Kind)
        {
            case Kind.Initialised:
                IsInitialised = true;
                Raise(nameof(SdkInitialized), null, SdkInitialized, "");
                break;
            case Kind.Loaded:
            {
                var slot = SlotOf(p.Format, p.UnitId);
                slot.Loading = false;
                slot.Ready = true;
                if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdLoaded), p.UnitId, RewardedAdLoaded, p.UnitId);
                else Raise(nameof(InterstitialLoaded), p.UnitId, InterstitialLoaded, p.UnitId);
                break;
            }
            case Kind.LoadFailed:
            {
                if (mSlots.TryGetValue((p.Format, p.UnitId), out var slot)) slot.Loading = false;
                if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdLoadFailed), p.UnitId, p.Code, RewardedAdLoadFailed);
                else Raise(nameof(InterstitialLoadFailed), p.UnitId, p.Code, InterstitialLoadFailed);
                break;
            }
            case Kind.DisplayFailed:
                if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdDisplayFailed), p.UnitId, p.Code, RewardedAdDisplayFailed);
                else Raise(nameof(InterstitialDisplayFailed), p.UnitId, p.Code, InterstitialDisplayFailed);
                break;
            case Kind.Display:
                Begin(p);
                break;
            case Kind.Clicked:
                Raise(nameof(RewardedAdClicked), p.UnitId, RewardedAdClicked, p.UnitId);
                break;
            case Kind.Reward:
                RaiseReward(p.UnitId);
                break;
            case Kind.Hidden:
                // The next show may be asked for from inside the hidden handler.
                mShowing = null;
                if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdHidden), p.UnitId, RewardedAdHidden, p.UnitId);
                else Raise(nameof(InterstitialHidden), p.UnitId, InterstitialHidden, p.UnitId);
                break;
        }
    }

    void Begin(in Pending p)
    {
        var ad = mShowing;
        if (ad == null || ad.UnitId != p.UnitId || ad.Format != p.Format) return;
        ad.State = AdPresentationState.Running;
        ad.StartedAt = mClock.RealTimeSinceStartup;
        try
        {
            mPresenter.Present(ad);
        }
        catch (Exception ex)
        {
            // No picture, no show: the SDK reports the failure and the ad is gone.
            mLog.Error($"ads stand-in: the presenter failed to show the ad: {ex}");
            mShowing = null;
            Dismiss(ad);
            ad.State = AdPresentationState.Closed;
            var code = kDisplayFailedCode;
            if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdDisplayFailed), p.UnitId, code, RewardedAdDisplayFailed);
            else Raise(nameof(InterstitialDisplayFailed), p.UnitId, code, InterstitialDisplayFailed);
            return;
        }
        if (p.Format == AdFormat.Rewarded) Raise(nameof(RewardedAdDisplayed), p.UnitId, RewardedAdDisplayed, p.UnitId);
        else Note("displayed", p.UnitId);
    }

    // ---- plumbing ----------------------------------------------------------------------------------

    MaxSdkStandInUnitOptions? UnitOptions(string unitId) => mOptions.Units.TryGetValue(unitId, out var u) ? u : null;

    Slot SlotOf(AdFormat format, string unitId)
    {
        if (!mSlots.TryGetValue((format, unitId), out var slot))
        {
            slot = new Slot();
            mSlots[(format, unitId)] = slot;
        }
        return slot;
    }

    void Schedule(Kind kind, AdFormat format, string unitId, int code, double delaySeconds) =>
        mPending.Add(new Pending(kind, format, unitId, code), delaySeconds);

    void Call(string name, string? unitId, KeyValuePair<string, object?>[]? values = null) =>
        mRecorder.Record("call", name, unitId, values);

    void Note(string name, string? unitId) => mRecorder.Record("note", name, unitId);

    void Raise(string name, string? unitId, Action<string>? handler, string argument)
    {
        mRecorder.Record("event", name, unitId);
        Guard(name, () => handler?.Invoke(argument));
    }

    void Raise(string name, string unitId, int code, Action<string, int>? handler)
    {
        mRecorder.Record("event", name, unitId, [new("errorCode", code)]);
        Guard(name, () => handler?.Invoke(unitId, code));
    }

    void RaiseReward(string unitId)
    {
        const string kLabel = "reward";
        const int kAmount = 1;
        mRecorder.Record("event", nameof(RewardedAdReceivedReward), unitId, [new("label", kLabel), new("amount", kAmount)]);
        Guard(nameof(RewardedAdReceivedReward), () => RewardedAdReceivedReward?.Invoke(unitId, kLabel, kAmount));
    }

    void Guard(string name, Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            // A failing handler must not stop the SDK's other answers.
            mLog.Error($"ads stand-in: a {name} handler failed: {ex}");
        }
    }

    public void Dispose()
    {
        mPass.Dispose();
        if (mShowing is { } ad)
        {
            mShowing = null;
            Dismiss(ad);
        }
        mPending.Clear();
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
}
