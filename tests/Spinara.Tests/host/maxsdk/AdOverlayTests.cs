using System.Numerics;
using Spinara.Host;

namespace Spinara.Tests.Host.MaxSdk;

public class AdOverlayTests
{
    sealed class Counter : Component, IPointerClick
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    /// <summary>A game button under the ad, at the centre of the canvas.</summary>
    static Counter GameButton(StandInFixture f)
    {
        // The node needs a raycast target to be hit at all; the Counter on it then records whether
        // the click got through.
        var node = f.Host.Stage.CreateChild("gameBtn", new Vector2(720, 1280));
        node.Add(new RectShape { RaycastTarget = true });
        return node.Add(new Counter());
    }

    static void Click(StandInFixture f, string name)
    {
        // FindDeep also returns inactive nodes, so the pattern rejects both a missing button and
        // one that is present but hidden.
        var node = f.Host.Stage.FindDeep(name);
        Assert.True(node is { ActiveInHierarchy: true }, name + " is not on screen");
        f.Host.Click(node!);
        f.Host.RunFrames(3);
    }

    /// <summary>
    /// The waits choose the button: 5.2 s is past the 5 s reward, so closing reports it, while 1.0
    /// s leaves only the skip button and no reward event.
    /// </summary>
    public static TheoryData<AdFormat, double, string, string[]> Closings => new()
    {
        { AdFormat.Rewarded, 5.2, OverlayAdPresenter.kCloseName, ["RewardedAdDisplayed", "RewardedAdReceivedReward", "RewardedAdHidden"] },
        { AdFormat.Rewarded, 1.0, OverlayAdPresenter.kSkipName, ["RewardedAdDisplayed", "RewardedAdHidden"] },
        { AdFormat.Interstitial, 2.2, OverlayAdPresenter.kCloseName, ["InterstitialHidden"] },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_overlay_takes_all_input_and_its_buttons_close_the_ad(AdFormat format, double wait, string button, string[] expected)
    {
        using var f = new StandInFixture(presenter: h => new OverlayAdPresenter(h.Stage));
        var unit = StandInFixture.UnitOf(format);
        var game = GameButton(f);
        f.Load(format, unit);
        // Drops the events of loading, so that the list compared below holds only those from
        // showing onwards.
        f.Events.Clear();
        f.Show(format, unit);
        f.Host.RunFrames(10);

        Assert.NotNull(f.Host.FindText("TEST ADVERTISEMENT"));
        Assert.NotNull(f.Host.FindText(unit));
        Assert.NotNull(f.Host.FindText(format == AdFormat.Rewarded ? "Reward in 5" : "Close in 2"));
        Assert.False(f.Host.Stage.FindDeep(OverlayAdPresenter.kCloseName)!.ActiveInHierarchy);
        // A tap on the game underneath, and a scene loaded meanwhile, change nothing: the ad stays in front.
        f.Host.Click(game.Node);
        f.Host.RunFrames(2);
        f.Host.Stage.CreateChild("laterScene", new Vector2(720, 1280)).Add(new RectShape { RaycastTarget = true });
        f.Host.RunFrames(2);
        // The last child is the front one, so the overlay must have moved behind the newly created
        // scene in child order.
        Assert.Equal(OverlayAdPresenter.kRootName, f.Host.Stage.GetChild(f.Host.Stage.ChildCount - 1).Name);
        Assert.Equal(0, game.Clicks);

        f.Host.RunSeconds(wait);
        Click(f, button);
        var names = f.Events.ConvertAll(e => e.Replace(" " + unit, ""));
        // The tap that missed the game landed on the ad: a click on a rewarded ad, only recorded for the other.
        Assert.Equal(format == AdFormat.Rewarded ? 1 : 0, names.RemoveAll(n => n == "RewardedAdClicked"));
        Assert.Equal(expected, names);
        Assert.Null(f.Host.Stage.FindDeep(OverlayAdPresenter.kRootName));
        Assert.Null(f.Sdk.Showing);

        // This scene covers the canvas and takes input, so the game button could not be reached
        // while it stands.
        f.Host.Stage.FindDeep("laterScene")!.Destroy();
        f.Host.Click(game.Node);
        f.Host.RunFrames(2);
        Assert.Equal(1, game.Clicks);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "Reward in ", "Reward earned")]
    [InlineData(AdFormat.Interstitial, "Close in ", "Ad finished")]
    public void A_countdown_longer_than_the_texts_made_in_advance_counts_every_second_to_its_end(AdFormat format,
        string prefix, string end)
    {
        // The seconds beyond the texts made when the ad is shown come first.
        var run = OverlayAdPresenter.kMadeSeconds + 3;
        var options = new MaxSdkStandInOptions { RewardedSeconds = run, FullCloseAfterSeconds = run };
        using var f = new StandInFixture(options, h => new OverlayAdPresenter(h.Stage));
        var unit = StandInFixture.UnitOf(format);
        f.Load(format, unit);
        f.Show(format, unit);
        f.Host.RunFrames(10);
        string Countdown() => f.Host.Stage.FindDeep(OverlayAdPresenter.kCountdownName)!.Get<TextView>()!.Text;

        Assert.Equal(prefix + run, Countdown());
        var shown = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Readings run from run - 1 down to run - 6, which is kMadeSeconds + 2 to kMadeSeconds
            // - 3, so they cross the border between the two kinds of text.
            f.Host.RunSeconds(1, 0.05);
            shown.Add(Countdown());
        }
        Assert.Equal(Enumerable.Range(0, 6).Select(i => prefix + (run - 1 - i)), shown);
        // Only run - 6 seconds are left, so this goes past the end.
        f.Host.RunSeconds(run, 1);
        Assert.Equal(end, Countdown());
        Assert.True(f.Host.Stage.FindDeep(OverlayAdPresenter.kCloseName)!.ActiveInHierarchy);
    }
}
