using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Framework.Persist;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Player;

/// <summary>
/// The saved records only raise events: entered through the launch they reach the rating panel and the lottery
/// at the same step as ever, and without a game the wallet and the spin counter work alone.
/// </summary>
public sealed class PlayerEventsTests
{
    /// <summary>Runs an action when its node is activated, which is the moment a panel is opened.</summary>
    sealed class EnableSpy : Component
    {
        public Action? onEnable;

        protected internal override void OnEnable() => onEnable?.Invoke();
    }

    static EventCenter Events => EventCenter.Get(GameElement.Default);

    static int CashChecks(HeadlessHost pHost) => pHost.Log.Infos.Count(i => i.Contains("CheckDollarEvent("));

    /// <summary>The lottery's lines and the spin milestone checks, in the order they were logged.</summary>
    static List<string> SpinLines(HeadlessHost pHost) =>
    [
        .. pHost.Log.Infos
            .Where(i => i.StartsWith(TLogger.kLottoPrefix, StringComparison.Ordinal) || i.Contains("CheckSpinCount("))
            .Select(i => i[(i.LastIndexOf("-->", StringComparison.Ordinal) + 3)..]),
    ];

    [Fact]
    public void In_a_booted_game_the_rating_panel_opens_before_the_cash_moves_and_the_lottery_hears_each_spin_before_its_milestones()
    {
        using var fix = new EntryFixture();
        var host = fix.host;
        fix.Launch();
        fix.RunUntilMainLoaded();
        host.RunSeconds(3.4); // no remote text: the fallback enters
        Assert.True(GameRuntimeData.enterGame);
        Assert.Equal((1, 1), (Events.CallbackCount(GEventId.kAskRate), Events.CallbackCount(GEventId.kSlotCounted)));
        // A second wiring must not answer twice.
        SpinaraController.Subscribe();
        LottoManager.Subscribe();
        Assert.Equal((1, 1), (Events.CallbackCount(GEventId.kAskRate), Events.CallbackCount(GEventId.kSlotCounted)));

        var rate = GamePanel.current.ratePanel;
        Assert.False(rate.Node.ActiveSelf);
        var trace = new List<string>();
        rate.Node.Add<EnableSpy>().onEnable = () =>
            trace.Add($"rating panel: {PlayerAssetData.GetDollar()} cents, {CashChecks(host)} cash checks");
        Events.Add(GEventId.kRefreshCurrency, () =>
            trace.Add($"refresh: {PlayerAssetData.GetDollar()} cents, {CashChecks(host)} cash checks, panel up {rate.Node.ActiveSelf}"));
        PlayerData.asset.dollar = PlayerAssetData.kRateDollar;
        var checksBefore = CashChecks(host);

        Assert.True(PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 50, true));
        Assert.Equal(
        [
            $"rating panel: 1800 cents, {checksBefore} cash checks",
            $"refresh: 1850 cents, {checksBefore + 1} cash checks, panel up True",
        ], trace);
        host.RunSeconds(0.7);
        Assert.True(rate.Node.ActiveInHierarchy);

        host.Log.Clear();
        PlayerData.game.AddSlots();
        PlayerData.game.AddSlots();
        Assert.Equal(["progress 1", "EventReporter.CheckSpinCount(1)", "progress 2", "EventReporter.CheckSpinCount(2)"],
            SpinLines(host));
        Assert.Empty(host.Log.Warnings);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_a_game_the_wallet_and_the_spin_counter_work_and_log_no_problem()
    {
        using var host = new HeadlessHost(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        SaveCrypto.Configure(SaverTests.kTestOptions);
        var refreshes = 0;
        Events.Add(GEventId.kRefreshCurrency, () => refreshes++);
        PlayerData.asset.dollar = PlayerAssetData.kRateDollar;
        host.Log.Clear();

        // From the rating threshold, unanswered: the request goes nowhere and stays unanswered.
        Assert.True(PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 50, true));
        Assert.False(PlayerAssetData.AddAsset(PlayerAssetType.Dollar, -5000, true));
        PlayerData.game.AddSlots();

        Assert.Equal(1850, PlayerAssetData.GetDollar());
        Assert.Equal(1, refreshes);
        Assert.Equal(0, host.Prefs.GetInt(GConst.kRateName));
        Assert.Equal(2, CashChecks(host));
        Assert.Equal(["EventReporter.CheckSpinCount(1)"], SpinLines(host));
        Assert.Equal(1, PlayerData.game.totalSlots);
        Assert.Empty(host.Log.Warnings);
        Assert.Empty(host.Log.Errors);
    }
}
