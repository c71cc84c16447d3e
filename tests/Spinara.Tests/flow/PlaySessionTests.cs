using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Flow;

/// <summary>
/// The game as a player meets it, from the launch scene on, on the headless host: the first start in the
/// first level, its five spins, the hall after the door, and restarts of the process later that day and the
/// next day with the save file and preferences the previous run left.
/// </summary>
public sealed class PlaySessionTests : IDisposable
{
    static readonly TimeZoneInfo kZone = TimeZoneInfo.Utc;
    static readonly DateTime kStart = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
    const double kStep = 0.02;

    HeadlessHost mHost = null!;
    byte[]? mSave;
    InMemoryPreferenceStore? mPrefs;

    public void Dispose() => mHost?.Dispose();

    /// <summary>Starts a process at <paramref name="pUtc"/> with what the last one left, and runs the launch to the end.</summary>
    void StartProcess(DateTime pUtc)
    {
        mHost?.Dispose();
        mHost = new HeadlessHost(pUtc, kZone);
        mHost.RunSeconds(1);
        ConfigFixture.CopyBuiltIn(mHost);
        var boot = TestBoot.Boot(mHost, new Dictionary<string, string?> { ["Game:ConfigUrl"] = "" });
        if (mSave != null) File.WriteAllBytes(Path.Combine(mHost.Paths.PrivateData, PlayerData.kFileName), mSave);
        mPrefs?.CopyTo(mHost.Prefs);

        boot.Start();
        // No remote address: entry comes from the fallback timer, and the launch view fades after it.
        RunUntil(() => GameRuntimeData.enterGame && !mHost.Scenes.IsLoaded(LaunchView.kSceneName), 10);
        Assert.True(GameRuntimeData.enterGame);
    }

    /// <summary>Quits as the window's close button does (pause, then quit), keeping the files for the next start.</summary>
    void QuitProcess()
    {
        mHost.Pause();
        mHost.Quit();
        mSave = File.ReadAllBytes(Path.Combine(mHost.Paths.PrivateData, PlayerData.kFileName));
        mPrefs = new InMemoryPreferenceStore();
        mHost.Prefs.CopyTo(mPrefs);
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

    static SlotsPanel Level => GamePanel.current.slotsPanel;
    static HallPanel Hall => GamePanel.current.hallPanel;
    static bool LevelShown => PanelMgr.IsShow(Level) && Level.Node.ActiveInHierarchy;

    List<int> CardIds()
    {
        var ids = new List<int>();
        foreach (var card in Hall.allAttr)
            if (card.Node.ActiveInHierarchy) ids.Add(card.id);
        return ids;
    }

    /// <summary>A cash win of a dollar or more waits in the big-win panel until the player collects it.</summary>
    void CollectBigWin()
    {
        var panel = GamePanel.current.bigWinPanel;
        if (!panel.Node.ActiveInHierarchy) return;
        mHost.RunSeconds(BigWinPanel.kCloseGuard + 0.2);
        mHost.Click(panel.backBtn);
        RunUntil(() => !panel.Node.ActiveInHierarchy, 3);
    }

    void Spin(int pLeftAfter)
    {
        CollectBigWin();
        mHost.Click(Level.startBtn);
        mHost.RunFrame(kStep);
        Assert.Equal($"{pLeftAfter}/5", Level.countLabel.Text);
        Assert.Equal("GOOD LUCK", Level.tipsLabel.Text);
        RunUntil(() => !Level.isRunning && SlotsController.sState == SlotsState.Suspend, 10);
    }

    [Fact]
    public void A_first_start_plays_the_first_level_then_the_hall_and_restarts_keep_the_state()
    {
        StartProcess(kStart);
        var first = ConfigHelper.firstGkId;
        var gap = ConfigHelper.GetRecoverGap();

        // A new player lands in the first level at once.
        Assert.True(LevelShown);
        Assert.Equal(first, SlotsController.curGKId);
        Assert.Equal("5/5", Level.countLabel.Text);
        Assert.Equal("PRESS TO SPIN!", Level.tipsLabel.Text);
        Assert.Equal(12, CardIds().Count);

        for (var left = 4; left >= 1; left--)
        {
            Spin(left);
            Assert.Equal("SPIN AGAIN!", Level.tipsLabel.Text);
        }
        Spin(0);
        // Credits land on their short timers; the door closes, the level goes, the hall is back.
        RunUntil(() => !LevelShown && Hall.Node.ActiveInHierarchy && GameResPool.sInstance!.doorAnim.Node.ActiveInHierarchy == false, 10);
        CollectBigWin();
        mHost.RunSeconds(2);

        Assert.False(GuideSys.HasGuide1());
        Assert.Equal(1, PlayerData.game.totalFinishGk);
        Assert.DoesNotContain(first, CardIds());
        Assert.Equal(11, CardIds().Count);
        var now = TimeUtil.GetUTCTimeStamp();
        Assert.InRange(PlayerData.game.timeEndTime, now + gap - 10, now + gap);
        var push = Assert.Single(PushNotifacation.scheduled);
        Assert.Equal("Your level is refreshed now! Come back to win!", push.Text);
        var coin = PlayerAssetData.GetCoin();
        var cash = PlayerAssetData.GetDollar();
        Assert.True(coin > 0 || cash > 0, "the scripted spins pay something");
        var shownCoin = Hall.resBar.tokenLabel.Text;
        var shownCash = Hall.resBar.dollarLabel.Text;
        Assert.Equal(PlayerAssetData.GetCoinStr(), shownCoin);
        Assert.Equal(PlayerAssetData.GetDollarStr(), shownCash);
        var end = PlayerData.game.timeEndTime;

        // Later the same day: the hall only, the same balances, the countdown kept to the saved end time.
        QuitProcess();
        StartProcess(kStart.AddMinutes(20));
        Assert.False(LevelShown);
        Assert.True(Hall.Node.ActiveInHierarchy);
        Assert.Equal(coin, PlayerAssetData.GetCoin());
        Assert.Equal(cash, PlayerAssetData.GetDollar());
        Assert.Equal(0, PlayerData.game.GetDataWithCreate(first).leftCount);
        Assert.DoesNotContain(first, CardIds());
        Assert.Equal(end, PlayerData.game.timeEndTime);
        mHost.RunSeconds(1.1);
        Assert.Equal(end - TimeUtil.GetUTCTimeStamp(), Hall.timeConter);

        // A second level picked from the hall plays on from 5 spins.
        var card = Hall.allAttr.First(c => c.Node.ActiveInHierarchy);
        mHost.Click(card.goBtn);
        mHost.RunFrame(kStep);
        RunUntil(() => LevelShown, 2);
        mHost.RunSeconds(1);
        Assert.Equal(card.id, SlotsController.curGKId);
        Assert.Equal("5/5", Level.countLabel.Text);
        Spin(4);

        // The next day: every level has its spins again, today's counters start at 0, nothing is counted down.
        QuitProcess();
        StartProcess(kStart.Date.AddDays(1).AddHours(8));
        Assert.Equal(12, CardIds().Count);
        Assert.Equal(0, PlayerData.game.dayFinishGk);
        Assert.Equal(0, PlayerData.game.daySlots);
        Assert.Equal(1, PlayerData.game.totalFinishGk);
        Assert.Equal(0, PlayerData.game.timeEndTime);
        Assert.Empty(PushNotifacation.scheduled);
        Assert.False(LevelShown);
    }
}
