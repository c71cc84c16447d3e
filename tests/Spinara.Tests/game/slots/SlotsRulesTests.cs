using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>
/// The level's rules with no screen built, against the same level played through the level screen: the rules own
/// the record's changes and saves, so both leave the same record and make the same saves in the same order.
/// </summary>
public sealed class SlotsRulesTests : IDisposable
{
    const int kLevel = GConst.kGKId3;
    static readonly DateTime kNow = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    readonly List<HeadlessHost> mHosts = [];
    readonly List<SlotsFixture> mFixtures = [];

    public void Dispose()
    {
        foreach (var f in mFixtures) f.Dispose();
        foreach (var h in mHosts) h.Dispose();
    }

    /// <summary>Every save of the player record, as the text it held at that moment.</summary>
    sealed class RecordingSaver(HeadlessHost pHost) : IDataSaver<PlayerData>
    {
        public readonly List<string> Saves = [];

        public void Save(PlayerData pData) => Saves.Add(pHost.Json.ToJson(pData));

        public bool Load(out PlayerData pData)
        {
            pData = new PlayerData();
            return false;
        }

        public void Delete() => Saves.Clear();
    }

    /// <summary>What a level's end leaves, read after it. The screen's spins take time, so the saved end time of
    /// the countdown is read from the level's end (<see cref="Relative"/>).</summary>
    sealed record Outcome(List<string> Saves, int LevelEndAt, int LevelEndTo, string Shown, int EndTime, int TotalFinished, int DayFinished,
        bool Guide1, int Playing, int SpinMode, int Left);

    /// <summary>A new player past the first guide on a paid install (a finished level earns the spin wheel's
    /// spin), its saves recorded from here on.</summary>
    static RecordingSaver Record(HeadlessHost pHost)
    {
        _ = PlayerData.instance;
        var saver = new RecordingSaver(pHost);
        PlayerData.UseSaver(saver);
        GuideSys.SaveGuide1();
        VelboSDK.isOrganic = false;
        return saver;
    }

    /// <summary>The game booted as the level screen's fixture boots it, with no screen built.</summary>
    (HeadlessHost Host, RecordingSaver Saver) Boot()
    {
        var host = new HeadlessHost(kNow);
        mHosts.Add(host);
        TestBoot.Boot(host);
        host.Random = new ScriptThenSeeded(4242);
        ConfigFixture.Install();
        host.RunSeconds(1);
        return (host, Record(host));
    }

    /// <summary>Marks the saves of the level's end: from the last spin's payment, handed on just before the
    /// spin's end, to the level screen's way out, raised once the level's end is done; or
    /// <paramref name="pFrom"/> to <paramref name="pTo"/> when nothing raises them.</summary>
    static Func<(int, int)?, (int At, int To, int Stamp)> MarkLevelEnd(RecordingSaver pSaver)
    {
        (int, int, int) mark = (-1, -1, 0);
        var events = EventCenter.Get(GameElement.Default);
        events.Add<SlotsPayout, PendingCredit?>(SlotsController.kEvSpinPaid,
            (_, _) => mark = (pSaver.Saves.Count, -1, TimeUtil.GetUTCTimeStamp()));
        // A block body: an expression lambda with a value would join as a callback with a result, and the
        // channel would then refuse the screen's own callbacks of the event.
        events.Add(SlotsController.kEvLevelFinished, () => { mark.Item2 = pSaver.Saves.Count; });
        return pSpan => pSpan is var (from, to) ? (from, to, TimeUtil.GetUTCTimeStamp()) : mark;
    }

    /// <summary>A save's text with the countdown's end time counted from <paramref name="pStamp"/>, and the level
    /// records in id order (the hall makes them in its shuffled card order, which the screen's building draws
    /// change).</summary>
    static string Relative(string pSave, int pStamp)
    {
        var tree = JsonNode.Parse(pSave)!;
        var game = tree["mGame"]!.AsObject();
        var end = (int)game["timeEndTime"]!;
        if (end > 0) game["timeEndTime"] = end - pStamp;
        var records = game["gkData"]!.AsArray();
        var sorted = records.Select(r => r!.DeepClone()).OrderBy(r => (int)r["id"]!).ToList();
        records.Clear();
        foreach (var r in sorted) records.Add(r);
        return tree.ToJsonString();
    }

    static Outcome Read(RecordingSaver pSaver, (int At, int To, int Stamp) pLevelEnd)
    {
        var game = PlayerData.game;
        var shown = string.Join(",", HallController.showId.Order());
        Assert.True(pLevelEnd.At >= 0 && pLevelEnd.To > pLevelEnd.At);
        return new Outcome([.. pSaver.Saves.Select(t => Relative(t, pLevelEnd.Stamp))], pLevelEnd.At, pLevelEnd.To, shown,
            game.timeEndTime - pLevelEnd.Stamp, game.totalFinishGk, game.dayFinishGk, GuideSys.HasGuide1(),
            GameRuntimeData.curGKId, SpinController.mode, game.FindGKData(kLevel)!.leftCount);
    }

    /// <summary>The level played through its start button until the door has led out; every spin loses.</summary>
    Outcome PlayThroughTheScreen()
    {
        var fix = new SlotsFixture();
        mFixtures.Add(fix);
        var saver = Record(fix.host);
        var levelEnd = MarkLevelEnd(saver);
        fix.Open(kLevel);
        fix.host.RunSeconds(1);
        for (var spin = 0; spin < GConst.kTotalCount; spin++)
        {
            fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
            Assert.True(fix.panel.isRunning);
            fix.RunToEnd();
        }
        fix.RunUntil(() => fix.panel.State == PanelState.Hide, 3);
        // The spin wheel's spin comes a moment after the level's end.
        fix.host.RunSeconds(2);
        return Read(saver, levelEnd(null));
    }

    static void Enter()
    {
        HallController.PrepareHall();
        HallController.ResumeCountdown();
        GameRuntimeData.curGKId = kLevel;
        SlotsController.curGKId = kLevel;
        SlotsController.EnterLevel();
    }

    [Fact]
    public void A_level_played_through_the_rules_with_no_screen_saves_what_the_screen_saves_in_the_same_order()
    {
        var screen = PlayThroughTheScreen();

        var (host, saver) = Boot();
        Assert.Null(GamePanel.current);
        var random = (ScriptThenSeeded)host.Random;
        _ = PlayerData.instance;
        var levelEnd = MarkLevelEnd(saver);
        Enter();
        for (var spin = 0; spin < GConst.kTotalCount; spin++)
        {
            // The screen's steps of a spin without its reels: the press, then the reels' stop.
            random.Enqueue(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
            SlotsController.Run();
            Assert.Equal(SlotsState.Running, SlotsController.sState);
            SlotsController.OnSlotMachineStop();
        }
        host.RunFrames(150, SlotsFixture.kStepSeconds);
        var rules = Read(saver, levelEnd(null));

        Assert.Equal(screen.Saves, rules.Saves);
        Assert.Equal(screen, rules with { Saves = screen.Saves });
        Assert.Equal(SpinController.kModePick, rules.SpinMode);
        Assert.Equal(ConfigHelper.GetRecoverGap(), rules.EndTime);
        Assert.Equal((1, 1), (rules.TotalFinished, rules.DayFinished));
        Assert.Equal((false, 0, 0), (rules.Guide1, rules.Playing, rules.Left));
        Assert.True(screen.LevelEndTo > screen.LevelEndAt);
        Assert.DoesNotContain(kLevel.ToString(), rules.Shown.Split(','));
    }

    /// <summary>A save's text without what only the screen's spin counts (its marquee and spin counts): the
    /// simulator spends and pays spins without them.</summary>
    static string WithoutSpinCounts(string pSave)
    {
        var tree = JsonNode.Parse(pSave)!;
        var game = tree["mGame"]!.AsObject();
        game.Remove("totalSlots");
        game.Remove("daySlots");
        return tree.ToJsonString();
    }

    [Fact]
    public void The_level_end_as_the_simulator_calls_it_leaves_the_record_and_saves_the_screen_leaves()
    {
        var screen = PlayThroughTheScreen();

        var (host, saver) = Boot();
        var random = (ScriptThenSeeded)host.Random;
        _ = PlayerData.instance;
        var levelEnd = MarkLevelEnd(saver);
        Enter();
        var slots = SlotsController.S;
        var record = slots.level!;
        while (record.leftCount > 0)
        {
            random.Enqueue(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
            SlotsController.GenRandomReward(GameSession.Current);
            PlayerData.game.AddGKCount(kLevel);
            Assert.False(SlotsController.SpinPayout().Credit.Pays);
        }
        var from = saver.Saves.Count;
        Assert.True(SlotsController.FinishLevel());
        var to = saver.Saves.Count;
        SlotsController.SpinReady();
        var sim = Read(saver, levelEnd((from, to)));

        Assert.Equal(screen with { Saves = sim.Saves, LevelEndAt = sim.LevelEndAt, LevelEndTo = sim.LevelEndTo }, sim);
        // The level's end makes the same saves, in the same order, holding the same record.
        var screenEnd = screen.Saves[screen.LevelEndAt..screen.LevelEndTo].Select(WithoutSpinCounts).ToList();
        var simEnd = sim.Saves[sim.LevelEndAt..sim.LevelEndTo].Select(WithoutSpinCounts).ToList();
        Assert.Equal(screenEnd, simEnd);
        // In the screen's order: the countdown's start is saved first, then the finished count.
        var steps = simEnd.Select(t => JsonNode.Parse(t)!["mGame"]!).Select(g => ((int)g["timeEndTime"]!, (int)g["totalFinishGk"]!));
        Assert.Equal([(ConfigHelper.GetRecoverGap(), 0), (ConfigHelper.GetRecoverGap(), 1)], steps);
    }

    [Fact]
    public void The_recovery_countdown_applied_with_no_screen_refreshes_and_saves_as_the_hall_screen_does()
    {
        // Every level spent with a period saved that ended a period and 10 s ago: two periods' worth come back.
        var results = new List<(List<string> Saves, string Shown, int EndTime)>();
        foreach (var withScreen in new[] { true, false })
        {
            var (host, saver) = Boot();
            if (withScreen)
            {
                var root = SlotsMainView.Build();
                root.SetParent(host.Stage);
                host.RunFrame(SlotsFixture.kStepSeconds);
            }
            var game = PlayerData.game;
            foreach (var id in ConfigHelper.id) game.GetDataWithCreate(id).leftCount = 0;
            var gap = ConfigHelper.GetRecoverGap();
            game.timeEndTime = TimeUtil.GetUTCTimeStamp() - gap - 10;
            saver.Saves.Clear();
            // The same draws from here on, whatever the screen's building drew.
            host.Random = new SystemRandomSource(77);
            if (withScreen)
            {
                HallController.ShowUI();
                host.RunFrame(SlotsFixture.kStepSeconds);
                // The hall shows the cards that came back, and its countdown runs toward the next period.
                var hall = GamePanel.current.hallPanel;
                Assert.True(hall.listGo.ActiveSelf);
                Assert.True(hall.mVo.IsLive);
                Assert.Equal(gap - 10, hall.timeConter);
            }
            else
            {
                HallController.PrepareHall();
                var next = HallController.ResumeCountdown();
                Assert.Equal(CountdownStep.Due, next.Step);
            }
            results.Add(([.. saver.Saves], string.Join(",", HallController.showId.Order()), game.timeEndTime));
        }

        var (screenSaves, screenShown, screenEnd) = results[0];
        var (rulesSaves, rulesShown, rulesEnd) = results[1];
        Assert.NotEmpty(rulesSaves);
        Assert.Equal(screenSaves, rulesSaves);
        Assert.Equal(screenEnd, rulesEnd);
        // The same levels came back either way, and the next period started shortened by the 10 s overdue.
        Assert.Equal(HallCountdown.Refresh(-ConfigHelper.GetRecoverGap() - 10, ConfigHelper.GetRecoverGap(),
            ConfigHelper.GetTimeReLevelCount()), rulesShown.Split(',').Length);
        Assert.Equal(TimeUtil.GetUTCTimeStamp() + ConfigHelper.GetRecoverGap(), rulesEnd);
        Assert.Equal(screenShown, rulesShown);
    }
}
