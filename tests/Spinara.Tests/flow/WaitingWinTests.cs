using System.Text;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Flow;

/// <summary>
/// A drawn win between its draw and its credit: it survives the game ending, and a big win waiting for its
/// button stays in view while the finished level goes on. A process here ends as a kill ends it: no pause, no
/// last write, the next start finds the save file as it was at that moment. The first level's scripted spins
/// pay a known sequence with the cash ratio fixed at 30 per mille of the 5000-cent ceiling less the balance:
/// 150 cents (a big win), 100 coins, 145 cents, 500 coins, 141 cents (a big win again).
/// </summary>
public sealed class WaitingWinTests : IDisposable
{
    static readonly DateTime kStart = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
    const double kStep = 0.02;

    HeadlessHost mHost = null!;
    GameBoot? mBoot;
    byte[]? mSave;
    InMemoryPreferenceStore? mPrefs;

    public void Dispose() => EndProcess();

    string SavePath => Path.Combine(mHost.Paths.PrivateData, PlayerData.kFileName);

    /// <summary>Starts a process with what the last one left and returns at game entry, before any frame of the
    /// screens it opened.</summary>
    void StartProcess()
    {
        EndProcess();
        mHost = new HeadlessHost(kStart, TimeZoneInfo.Utc);
        mHost.RunSeconds(1);
        var tree = ConfigFixture.Tree();
        tree["slot"]!["rewardRatio0"] = ConfigFixture.Ints(30);
        tree["slot"]!["rewardRatio1"] = ConfigFixture.Ints(30);
        File.WriteAllText(Path.Combine(mHost.Paths.Shipped, ConfigLoader.kBuiltInFile), tree.ToJsonString());
        mBoot = TestBoot.Boot(mHost, new Dictionary<string, string?> { ["Game:ConfigUrl"] = "" });
        if (mSave != null) File.WriteAllBytes(SavePath, mSave);
        mPrefs?.CopyTo(mHost.Prefs);
        mBoot.Start();
        RunUntil(() => GameRuntimeData.enterGame, 10);
    }

    void StartAndSettle()
    {
        StartProcess();
        RunUntil(() => !mHost.Scenes.IsLoaded(LaunchView.kSceneName), 5);
        mHost.RunSeconds(2);
    }

    /// <summary>Ends the process as a kill does: the files stay as they are now, nothing more is written.</summary>
    void KillProcess()
    {
        mSave = File.ReadAllBytes(SavePath);
        mPrefs = new InMemoryPreferenceStore();
        mHost.Prefs.CopyTo(mPrefs);
        EndProcess();
    }

    /// <summary>Quits as the window's close button does: pause (the last write), then quit.</summary>
    void QuitProcess()
    {
        mHost.Pause();
        mHost.Quit();
        KillProcess();
    }

    void EndProcess()
    {
        mBoot?.Dispose();
        mBoot = null;
        mHost?.Dispose();
    }

    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStep)
        {
            if (pCondition()) return;
            mHost.RunFrame(kStep);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    /// <summary>The wallet and its pending rewards as the save file holds them now.</summary>
    (int cents, int coins, JsonArray? pending) Saved()
    {
        var text = Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(SavePath), out _));
        var asset = JsonNode.Parse(text)!["mAsset"]!;
        return (asset["dollar"]!.GetValue<int>(), asset["coin"]!.GetValue<int>(), asset["pending"]?.AsArray());
    }

    static SlotsPanel Level => GamePanel.current.slotsPanel;
    static BigWinPanel BigWin => GamePanel.current.bigWinPanel;
    static bool BigWinUp => BigWin.Node.ActiveInHierarchy;
    static bool DoorClosed => GameResPool.sInstance!.doorAnim is { IsClosed: true } d && d.Node.ActiveInHierarchy;

    void Press(Node pNode)
    {
        mHost.Click(pNode);
        mHost.RunFrame(kStep);
    }

    void Collect()
    {
        RunUntil(() => BigWinUp, 6);
        mHost.RunSeconds(BigWinPanel.kCloseGuard + 0.2);
        Press(BigWin.backBtn);
        Assert.True(BigWin.Handled);
    }

    /// <summary>One spin played out: its big win collected and its credit landed.</summary>
    void PlaySpin(bool pBigWin)
    {
        Press(Level.startBtn);
        if (pBigWin) Collect();
        RunUntil(() => !Level.isRunning && SlotsController.sState == SlotsState.Suspend, 8);
        mHost.RunSeconds(1);
    }

    public static TheoryData<string, int, int, string> KillMoments => new()
    {
        // moment, cents and coins the next start pays, what the level shows then
        { "the first spin's reels turn", 150, 0, "4/5" },
        { "the first spin's big win waits for COLLECT", 150, 0, "4/5" },
        { "the collected big win flies to the bar", 150, 0, "4/5" },
        { "the second spin's coins fly to the bar", 150, 100, "3/5" },
        { "the last spin's big win waits over the door", 436, 600, "" },
    };

    [Theory]
    [MemberData(nameof(KillMoments))]
    public void A_win_drawn_before_the_game_is_killed_is_paid_once_at_the_next_start(string pMoment, int pCents, int pCoins, string pLevel)
    {
        StartAndSettle();
        switch (pMoment)
        {
            case "the first spin's reels turn":
                Press(Level.startBtn);
                mHost.RunSeconds(0.5);
                Assert.Equal(SlotsState.Running, SlotsController.sState);
                break;
            case "the first spin's big win waits for COLLECT":
                Press(Level.startBtn);
                RunUntil(() => BigWinUp, 6);
                mHost.RunSeconds(1);
                break;
            case "the collected big win flies to the bar":
                Press(Level.startBtn);
                Collect();
                mHost.RunSeconds(0.5);
                break;
            case "the second spin's coins fly to the bar":
                PlaySpin(true);
                Press(Level.startBtn);
                RunUntil(() => SlotsController.sState == SlotsState.Suspend, 6);
                mHost.RunSeconds(0.3);
                Assert.Equal(0, PlayerAssetData.GetCoin());
                break;
            default:
                PlaySpin(true);
                PlaySpin(false);
                PlaySpin(true);
                PlaySpin(false);
                Press(Level.startBtn);
                RunUntil(() => DoorClosed, 6);
                Assert.True(BigWinUp);
                break;
        }
        // Nothing of the win has reached the wallet yet; the save holds it as pending.
        var (cents, coins, pending) = Saved();
        Assert.True(cents < pCents || coins < pCoins);
        Assert.NotNull(pending);
        KillProcess();

        StartAndSettle();
        Assert.Equal(pCents, PlayerAssetData.GetDollar());
        Assert.Equal(pCoins, PlayerAssetData.GetCoin());
        Assert.Equal((pCents, pCoins, (JsonArray?)null), Saved());
        // Nothing is left to collect a second time.
        Assert.False(BigWinUp);
        if (pLevel.Length > 0) Assert.Equal(pLevel, Level.countLabel.Text);
        else Assert.False(Level.Node.ActiveInHierarchy);

        // The next start has nothing more to pay.
        QuitProcess();
        StartAndSettle();
        Assert.Equal(pCents, PlayerAssetData.GetDollar());
        Assert.Equal(pCoins, PlayerAssetData.GetCoin());
    }

    [Fact]
    public void A_start_pays_what_was_left_pending_as_the_level_opens_and_its_bar_counts_up_to_it()
    {
        StartAndSettle();
        Press(Level.startBtn);
        RunUntil(() => BigWinUp, 6);
        KillProcess();

        StartProcess();
        // Paid and written at entry, before the screens' first frame; the bar still shows the saved balance.
        Assert.Equal(150, PlayerAssetData.GetDollar());
        Assert.Equal((150, 0, (JsonArray?)null), Saved());
        var bar = Level.resBar;
        Assert.Equal(0, bar.ShownDollar);
        mHost.RunSeconds(ResBar.kCountTime / 2);
        Assert.InRange(bar.ShownDollar, 1, 149);
        mHost.RunSeconds(ResBar.kCountTime);
        Assert.Equal(150, bar.ShownDollar);
        Assert.Equal(GConfig.GetDollarStr(150), bar.dollarLabel.Text);
        Assert.Equal(GConfig.GetDollarStr(150), GamePanel.current.hallPanel.resBar.dollarLabel.Text);
        Assert.False(BigWinUp);
    }

    /// <summary>Whether <paramref name="pTop"/> is drawn after (over) everything of <paramref name="pUnder"/>.</summary>
    bool DrawnOver(Node pTop, Node pUnder)
    {
        var list = mHost.RecordDrawList();
        int top = -1, under = -1;
        for (var i = 0; i < list.Count; i++)
        {
            var node = list[i].Node;
            if (node == null) continue;
            if (node == pTop || node.IsDescendantOf(pTop)) top = i;
            if (node == pUnder || node.IsDescendantOf(pUnder)) under = i;
        }
        Assert.True(top >= 0 && under >= 0, "both are drawn");
        return top > under;
    }

    static WheelPanel Wheel => GamePanel.current.wheelPanel;

    [Fact]
    public void The_last_spins_big_win_stays_over_the_door_and_the_lucky_wheel_which_go_on_behind_it()
    {
        StartAndSettle();
        PlaySpin(true);
        PlaySpin(false);
        PlaySpin(true);
        PlaySpin(false);
        Press(Level.startBtn);
        RunUntil(() => BigWinUp, 6);
        var door = GameResPool.sInstance!.doorAnim;

        // The level ends on its own timer as ever; the door closes behind the waiting win.
        RunUntil(() => DoorClosed, 6);
        Assert.True(BigWinUp);
        Assert.True(DrawnOver(BigWin.label.Node, door.leftLeaf));
        Assert.True(DrawnOver(BigWin.label.Node, door.rightLeaf));

        // Behind it the level goes and the lucky wheel opens and turns by itself.
        RunUntil(() => PanelMgr.IsShow(Wheel) && Wheel.wheelRect.IsTweening(), 4);
        Assert.False(Level.Node.ActiveInHierarchy);
        Assert.True(BigWinUp);
        Assert.True(DrawnOver(BigWin.label.Node, Wheel.wheelRect));
        Assert.NotNull(mHost.FindText(GConfig.GetDollarStr(141)));

        // COLLECT takes the press over the wheel and the door, and the win is paid once.
        Press(BigWin.backBtn);
        Assert.True(BigWin.Handled);
        RunUntil(() => !BigWinUp, 2);
        mHost.RunSeconds(UTweenAnim.kCreditDelay + UTweenAnim.kCreditGap + ResBar.kCountTime);
        Assert.Equal(436, PlayerAssetData.GetDollar());
        Assert.Equal(GConfig.GetDollarStr(436), Wheel.resBar.dollarLabel.Text);
        // Back among the game's panels, under what opens after it.
        Assert.Same(GamePanel.current.Node, BigWin.Node.Parent);
    }
}
