using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host.MaxSdk;

/// <summary>A headless host with the stand-in installed and every event it raises written down in order.</summary>
sealed class StandInFixture : IDisposable
{
    public const string kReward = "rw-unit";
    public const string kFull = "full-unit";

    public readonly HeadlessHost Host;
    public readonly MaxSdkStandIn Sdk;
    public readonly MaxSdkStandInOptions Options;
    /// <summary>
    /// Entries read "Event unit" or "Event unit code". Tests clear or filter this list in place
    /// between steps.
    /// </summary>
    public readonly List<string> Events = [];
    /// <summary>Set while a call into the SDK is running, to catch events raised inside it.</summary>
    public bool InCall;
    public int RaisedInsideCall;

    public StandInFixture(MaxSdkStandInOptions? options = null, Func<HeadlessHost, IAdPresenter>? presenter = null,
        bool initialise = true)
    {
        Host = new HeadlessHost();
        Host.RunSeconds(1); // clocks start at 1 s or later
        Options = options ?? new MaxSdkStandInOptions();
        Sdk = Host.UseMaxSdkStandIn(Options, presenter?.Invoke(Host));
        Sdk.SdkInitialized += _ => Add("SdkInitialized");
        Sdk.InterstitialLoaded += u => Add("InterstitialLoaded " + u);
        Sdk.InterstitialLoadFailed += (u, c) => Add($"InterstitialLoadFailed {u} {c}");
        Sdk.InterstitialDisplayFailed += (u, c) => Add($"InterstitialDisplayFailed {u} {c}");
        Sdk.InterstitialHidden += u => Add("InterstitialHidden " + u);
        Sdk.RewardedAdLoaded += u => Add("RewardedAdLoaded " + u);
        Sdk.RewardedAdLoadFailed += (u, c) => Add($"RewardedAdLoadFailed {u} {c}");
        Sdk.RewardedAdDisplayFailed += (u, c) => Add($"RewardedAdDisplayFailed {u} {c}");
        Sdk.RewardedAdDisplayed += u => Add("RewardedAdDisplayed " + u);
        Sdk.RewardedAdClicked += u => Add("RewardedAdClicked " + u);
        Sdk.RewardedAdHidden += u => Add("RewardedAdHidden " + u);
        // The reward's label and amount are left out, so tests see only that a reward was given.
        Sdk.RewardedAdReceivedReward += (u, label, amount) => Add($"RewardedAdReceivedReward {u}");
        if (initialise)
        {
            Do(() => Sdk.SetSdkKey("test-key"));
            Do(Sdk.InitializeSdk);
            // The wait follows the configured delay, with 0.1 s to spare for frame rounding. The
            // check after it makes a broken start fail here rather than in a later comparison.
            Host.RunSeconds(Options.InitDelaySeconds + 0.1);
            Assert.Equal(["SdkInitialized"], Events);
            Events.Clear();
        }
    }

    void Add(string e)
    {
        if (InCall) RaisedInsideCall++;
        Events.Add(e);
    }

    /// <summary>Makes a call into the SDK, noting any event raised before it returns.</summary>
    public void Do(Action call)
    {
        // A plain flag, not a counter: a Do nested in another would clear it for the rest of the
        // outer call.
        InCall = true;
        try
        {
            call();
        }
        finally
        {
            // Cleared even when the call throws, so that later events are not counted as raised
            // inside it.
            InCall = false;
        }
    }

    /// <summary>Loads the unit and waits out the load delay.</summary>
    public void Load(AdFormat format, string unit)
    {
        Do(() =>
        {
            if (format == AdFormat.Rewarded) Sdk.LoadRewardedAd(unit);
            else Sdk.LoadInterstitial(unit);
        });
        // Uses the general delay only. A unit with a longer delay of its own is still loading when
        // this returns.
        Host.RunSeconds(Options.LoadDelaySeconds + 0.1);
    }

    /// <summary>
    /// Returns without running a frame, so the caller must advance the host before looking for
    /// events.
    /// </summary>
    public void Show(AdFormat format, string unit) => Do(() =>
    {
        if (format == AdFormat.Rewarded) Sdk.ShowRewardedAd(unit);
        else Sdk.ShowInterstitial(unit);
    });

    public bool Ready(AdFormat format, string unit) =>
        format == AdFormat.Rewarded ? Sdk.IsRewardedAdReady(unit) : Sdk.IsInterstitialReady(unit);

    public static string UnitOf(AdFormat format) => format == AdFormat.Rewarded ? kReward : kFull;

    public void Dispose() => Host.Dispose();
}
