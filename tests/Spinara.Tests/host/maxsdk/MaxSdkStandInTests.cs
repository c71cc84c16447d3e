using Spinara.Host;

namespace Spinara.Tests.Host.MaxSdk;

public class MaxSdkStandInTests
{
    const string R = StandInFixture.kReward;
    const string F = StandInFixture.kFull;

    [Fact]
    public void Answers_come_on_a_later_frame_even_with_no_delay()
    {
        // With every delay at zero, only the deferral to a later frame separates a call from its
        // answer.
        var options = new MaxSdkStandInOptions { InitDelaySeconds = 0, LoadDelaySeconds = 0, DisplayDelaySeconds = 0 };
        using var f = new StandInFixture(options);
        var frames = new List<int>();
        // A load asked for from inside an answer is itself answered on a later frame.
        f.Sdk.RewardedAdLoaded += _ =>
        {
            frames.Add(f.Host.Clock.FrameCount);
            // Only the first answer starts another load. It goes through Do so that an answer
            // raised inside this nested request would be counted too.
            if (frames.Count == 1) f.Do(() => f.Sdk.LoadInterstitial(F));
        };
        f.Sdk.InterstitialLoaded += _ => frames.Add(f.Host.Clock.FrameCount);

        f.Do(() => f.Sdk.LoadRewardedAd(R));
        Assert.Empty(f.Events);
        f.Host.RunFrames(3);
        Assert.Equal(["RewardedAdLoaded " + R, "InterstitialLoaded " + F], f.Events);
        // The second answer needs a strictly later frame, so a load requested from a handler is
        // not served in the pass that is raising events.
        Assert.True(frames[1] > frames[0]);

        f.Show(AdFormat.Rewarded, R);
        f.Show(AdFormat.Interstitial, "nothing-loaded");
        // Still the two load events: neither the successful show nor the refused one has answered
        // yet.
        Assert.Equal(2, f.Events.Count);
        f.Host.RunFrames(2);
        Assert.Contains("RewardedAdDisplayed " + R, f.Events);
        Assert.Contains($"InterstitialDisplayFailed nothing-loaded {MaxSdkStandIn.kNotReadyCode}", f.Events);
        Assert.Equal(0, f.RaisedInsideCall);
    }

    [Fact]
    public void A_load_is_answered_after_its_delay_and_a_unit_may_override_it()
    {
        var options = new MaxSdkStandInOptions { LoadDelaySeconds = 0.5 };
        options.Unit("slow").LoadDelaySeconds = 2;
        using var f = new StandInFixture(options);
        f.Do(() => f.Sdk.LoadRewardedAd(R));
        f.Do(() => f.Sdk.LoadRewardedAd("slow"));
        // 0.46 s falls just short of the 0.5 s delay. The next 0.1 s passes it at 0.56 s, and the
        // last 1.5 s brings the total to 2.06 s, past the slow unit's 2 s.
        f.Host.RunSeconds(0.46);
        Assert.Empty(f.Events);
        Assert.False(f.Sdk.IsRewardedAdReady(R));
        f.Host.RunSeconds(0.1);
        Assert.Equal(["RewardedAdLoaded " + R], f.Events);
        Assert.True(f.Sdk.IsRewardedAdReady(R));
        f.Host.RunSeconds(1.5);
        Assert.Equal(["RewardedAdLoaded " + R, "RewardedAdLoaded slow"], f.Events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "RewardedAdLoaded", "RewardedAdLoadFailed")]
    [InlineData(AdFormat.Interstitial, "InterstitialLoaded", "InterstitialLoadFailed")]
    public void Scripted_loads_fill_or_fail_in_order_then_the_fill_rate_decides(AdFormat format, string loaded, string failed)
    {
        // A fill rate of zero makes the fourth load predictable: the script holds three entries,
        // so the fourth falls through to the rate and fails with the default code.
        var options = new MaxSdkStandInOptions { FillRate = 0 };
        var unit = StandInFixture.UnitOf(format);
        options.Unit(unit).NoFill().Fill().NoFill(7);
        using var f = new StandInFixture(options);
        var ready = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            f.Load(format, unit);
            ready.Add(f.Ready(format, unit));
            if (ready[^1]) f.Show(format, unit); // uses the ad up, so the next load draws again
            // Waits out the longer show length, 5.5 s with the defaults, so an ad shown in this
            // round has closed before the next load.
            f.Host.RunSeconds(Math.Max(f.Options.RewardedSeconds, f.Options.FullCloseAfterSeconds) + 0.5);
            // Keeps only the load answers; display, reward and hide events from the second round
            // would otherwise break the comparison.
            f.Events.RemoveAll(e => !e.StartsWith(loaded, StringComparison.Ordinal) && !e.StartsWith(failed, StringComparison.Ordinal));
        }
        Assert.Equal([$"{failed} {unit} {MaxSdkStandIn.kNoFillCode}", $"{loaded} {unit}", $"{failed} {unit} 7",
            $"{failed} {unit} {MaxSdkStandIn.kNoFillCode}"], f.Events);
        Assert.Equal([false, true, false, false], ready);
    }

    /// <summary>
    /// Returns the same value for every draw and counts the draws, so a test can tell a decision
    /// made by chance from one that needed none.
    /// </summary>
    sealed class FixedRandom(float value) : IRandomSource
    {
        public int Draws;
        public int NextInt(int minInclusive, int maxExclusive) => minInclusive;

        public float Next01Inclusive()
        {
            Draws++;
            return value;
        }
    }

    /// <summary>
    /// Rates of 1 and 0 are certain and must not use up a random number. At 0.5 a draw of 0.3 falls
    /// below the rate and fills, while 0.7 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.99f, true, 0)]
    [InlineData(0.0, 0.0f, false, 0)]
    [InlineData(0.5, 0.3f, true, 1)]
    [InlineData(0.5, 0.7f, false, 1)]
    public void The_fill_rate_draws_from_the_host_random_source(double rate, float draw, bool fills, int draws)
    {
        using var f = new StandInFixture(new MaxSdkStandInOptions { FillRate = rate });
        var random = new FixedRandom(draw);
        f.Host.Random = random;
        var sdk = f.Host.UseMaxSdkStandIn(new MaxSdkStandInOptions { FillRate = rate, InitDelaySeconds = 0 });
        sdk.InitializeSdk();
        f.Host.RunFrames(2);
        sdk.LoadRewardedAd(R);
        // Just over the default load delay of 0.5 s.
        f.Host.RunSeconds(0.6);
        Assert.Equal(fills, sdk.IsRewardedAdReady(R));
        Assert.Equal(draws, random.Draws);
    }

    /// <summary>
    /// Interstitials give no reward and the fixture hears no displayed event for them, so
    /// completing and closing early look the same: one hidden event.
    /// </summary>
    public static TheoryData<AdFormat, StandInShow, string[]> ShowCases => new()
    {
        { AdFormat.Rewarded, StandInShow.Complete, ["RewardedAdDisplayed", "RewardedAdReceivedReward", "RewardedAdHidden"] },
        { AdFormat.Rewarded, StandInShow.CloseEarly, ["RewardedAdDisplayed", "RewardedAdHidden"] },
        { AdFormat.Rewarded, StandInShow.FailToDisplay(-9), ["RewardedAdDisplayFailed -9"] },
        { AdFormat.Interstitial, StandInShow.Complete, ["InterstitialHidden"] },
        { AdFormat.Interstitial, StandInShow.CloseEarly, ["InterstitialHidden"] },
        { AdFormat.Interstitial, StandInShow.FailToDisplay(-9), ["InterstitialDisplayFailed -9"] },
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void A_scripted_show_raises_the_events_of_its_outcome_in_order(AdFormat format, StandInShow outcome, string[] expected)
    {
        var options = new MaxSdkStandInOptions();
        var unit = StandInFixture.UnitOf(format);
        options.Unit(unit).Shows.Enqueue(outcome);
        // A presenter that never closes by itself: the script alone ends the show.
        using var f = new StandInFixture(options, _ => new ClockAdPresenter { AutoClose = false });
        f.Load(format, unit);
        Assert.True(f.Ready(format, unit));
        f.Events.Clear();

        f.Show(format, unit);
        // Showing uses the ad up at once, before any frame runs and even when the script makes the
        // display fail.
        Assert.False(f.Ready(format, unit));
        // One second beyond the rewarded length, so a scripted completion at 5 s has time to
        // finish.
        f.Host.RunSeconds(options.RewardedSeconds + 1);
        var names = f.Events.ConvertAll(e => e.Replace(" " + unit, ""));
        Assert.Equal(expected, names);
        Assert.Null(f.Sdk.Showing);
        Assert.False(f.Ready(format, unit));
        Assert.Equal(0, f.RaisedInsideCall);
    }

    [Fact]
    public void A_rewarded_ad_runs_on_the_clock_and_a_test_can_close_it_early()
    {
        using var f = new StandInFixture(presenter: _ => new ClockAdPresenter());
        f.Load(AdFormat.Rewarded, R);
        f.Events.Clear();
        f.Show(AdFormat.Rewarded, R);
        // 4.5 s is inside the 5 s ad, so neither reward nor hiding may appear; one more second
        // takes it past the end.
        f.Host.RunSeconds(4.5);
        Assert.Equal(["RewardedAdDisplayed " + R], f.Events);
        Assert.NotNull(f.Sdk.Showing);
        f.Host.RunSeconds(1);
        Assert.Equal(["RewardedAdDisplayed " + R, "RewardedAdReceivedReward " + R, "RewardedAdHidden " + R], f.Events);

        f.Load(AdFormat.Rewarded, R);
        f.Events.Clear();
        f.Show(AdFormat.Rewarded, R);
        f.Host.RunSeconds(1);
        f.Sdk.Showing!.Close();
        // Waits past the point where the full ad would have ended, to show that closing early also
        // cancels the reward rather than delaying it.
        f.Host.RunSeconds(6);
        Assert.Equal(["RewardedAdDisplayed " + R, "RewardedAdHidden " + R], f.Events);
    }

    [Fact]
    public void Shows_that_cannot_start_fail_to_display_with_the_reason()
    {
        // The rewarded ad must stay up while the interstitial is tried, so the presenter is kept
        // from closing by itself.
        using var f = new StandInFixture(presenter: _ => new ClockAdPresenter { AutoClose = false });
        f.Load(AdFormat.Rewarded, R);
        f.Load(AdFormat.Interstitial, F);
        f.Events.Clear();
        f.Show(AdFormat.Rewarded, "never-loaded");
        f.Show(AdFormat.Rewarded, R);
        f.Show(AdFormat.Interstitial, F); // another ad is up
        f.Host.RunSeconds(0.5);
        // Each refusal keeps its place in the order of calls, and its code tells a unit that was
        // never loaded from one blocked by another ad.
        Assert.Equal([$"RewardedAdDisplayFailed never-loaded {MaxSdkStandIn.kNotReadyCode}", "RewardedAdDisplayed " + R,
            $"InterstitialDisplayFailed {F} {MaxSdkStandIn.kAlreadyShowingCode}"], f.Events);
        // The refused interstitial is still loaded.
        Assert.True(f.Sdk.IsInterstitialReady(F));
    }

    [Fact]
    public void Calls_before_initialisation_are_refused_and_nothing_is_ready()
    {
        using var f = new StandInFixture(initialise: false);
        // Even with no SDK running, a load must be answered with a failure; a caller waiting for
        // either event would otherwise wait for ever.
        f.Load(AdFormat.Rewarded, R);
        f.Show(AdFormat.Interstitial, F);
        f.Host.RunSeconds(0.5);
        Assert.Equal([$"RewardedAdLoadFailed {R} {MaxSdkStandIn.kNotInitialisedCode}",
            $"InterstitialDisplayFailed {F} {MaxSdkStandIn.kNotInitialisedCode}"], f.Events);
        Assert.False(f.Sdk.IsRewardedAdReady(R));

        f.Events.Clear();
        f.Sdk.InitializeSdk();
        f.Sdk.InitializeSdk();
        f.Host.RunSeconds(1);
        Assert.Equal(["SdkInitialized"], f.Events); // once, however often it is asked
        // No key was set in this test. That earns a warning but does not stop initialisation.
        Assert.Contains(f.Host.Log.Warnings, w => w.Contains("without an SDK key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_while_loading_gets_one_answer_and_a_load_during_a_show_is_answered()
    {
        using var f = new StandInFixture(presenter: _ => new ClockAdPresenter { AutoClose = false });
        f.Do(() => f.Sdk.LoadRewardedAd(R));
        // The second request joins the load already under way, so callers must not count on one
        // answer per call.
        f.Do(() => f.Sdk.LoadRewardedAd(R));
        f.Host.RunSeconds(1);
        Assert.Equal(["RewardedAdLoaded " + R], f.Events);

        f.Show(AdFormat.Rewarded, R);
        f.Host.RunSeconds(0.5);
        // The shown ad was used up when its show began, so the unit can load its next ad while the
        // current one is still on screen.
        f.Load(AdFormat.Rewarded, R);
        Assert.Equal(["RewardedAdLoaded " + R, "RewardedAdDisplayed " + R, "RewardedAdLoaded " + R], f.Events);
        Assert.True(f.Sdk.IsRewardedAdReady(R));
        Assert.NotNull(f.Sdk.Showing);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_other_answers()
    {
        using var f = new StandInFixture();
        // The fixture subscribed first, so its handler has already written the event down when
        // this one throws.
        f.Sdk.RewardedAdLoaded += _ => throw new InvalidOperationException("boom");
        f.Do(() => f.Sdk.LoadRewardedAd(R));
        f.Do(() => f.Sdk.LoadInterstitial(F));
        f.Host.RunSeconds(1);
        // The interstitial answer falls due after the exception, so its presence shows that the
        // error was contained and logged.
        Assert.Equal(["RewardedAdLoaded " + R, "InterstitialLoaded " + F], f.Events);
        Assert.Contains(f.Host.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
