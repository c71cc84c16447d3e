/*
 * Each test boots one or two headless hosts through `TestBoot`, changes state through the game's
 * static classes, then installs, clears or swaps a host and reads the same statics again. Those
 * statics answer for the host booted or installed last, so the order of `Boot`, `Install` and the
 * assertions decides whose values a line sees. What was saved is checked separately, by decrypting
 * the save file in the host's own private folder.
 */
using System.Text;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.App;

/// <summary>The player's state (the run's values, the record and its saver, the service ids, the configuration, the
/// risk draw and the guides) belongs to the game's session on its host: it survives the host being installed again,
/// never reaches another host, and a new or cleared host starts from the initial values.</summary>
public sealed class GameSessionPlayerTests : IDisposable
{
    /// <summary>
    /// Games are declared with `using` inside the tests and so end with the test method; the hosts
    /// are disposed afterwards by xUnit's call to `Dispose`, which keeps a game from outliving its
    /// host.
    /// </summary>
    readonly List<HeadlessHost> mHosts = [];

    HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        mHosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        foreach (var host in mHosts) host.Dispose();
    }

    /// <summary>
    /// `Map` gives null for a configuration it rejects; throwing here stops the test in its setup
    /// instead of at a later, unrelated assertion.
    /// </summary>
    static GConfigData BuiltInConfig() => ConfigLoader.Map(Game.Config.ConfigFixture.ShippedText, "test") ??
                                           throw new InvalidOperationException("the shipped configuration is rejected");

    /// <summary>
    /// Opens the file with the same options `TestBoot` puts in the settings. A save must have
    /// reached the disk first, or reading the file throws.
    /// </summary>
    static string SavedText(IHost pHost) => Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions,
        File.ReadAllBytes(Path.Combine(pHost.Paths.PrivateData, PlayerData.kFileName)), out _));

    [Fact]
    public void A_booted_host_installed_again_keeps_its_app_id_save_key_record_and_run_values()
    {
        var host = NewHost();
        using var game = TestBoot.Boot(host, new Dictionary<string, string?> { ["Game:AppId"] = "app-X" });
        var config = BuiltInConfig();
        ConfigHelper.SetData(config);
        var record = PlayerData.instance;
        GameData.deviceId = "device-1";
        GameRuntimeData.curGKId = 1003;
        GuideSys.curGuide = 2;
        // Taken before the second install, so that the key can be compared by reference
        // afterwards.
        var key = SaveCrypto.Current;

        HostRegistry.Install(host);

        Assert.Equal("app-X", GameConstData.AppId);
        // Checked before `Same`, which would also pass if both keys were null.
        Assert.NotNull(SaveCrypto.Current);
        Assert.Same(key, SaveCrypto.Current);
        // Compared by reference: a record loaded again from the file with equal values would fail
        // here.
        Assert.Same(record, PlayerData.instance);
        Assert.Same(config, ConfigHelper.sConfig);
        Assert.Equal("device-1", GameData.deviceId);
        Assert.Equal(1003, GameRuntimeData.curGKId);
        Assert.Equal(2, GuideSys.curGuide);
        // Saves still reach the file under the key.
        PlayerData.asset.coin = 4321;
        // The file is read on the next line, so the write has to be finished when this call
        // returns.
        PlayerData.SaveNow();
        Assert.Contains("\"coin\":4321", SavedText(host));
    }

    [Fact]
    public void Two_booted_hosts_each_keep_their_own_player_state_and_save_into_their_own_folder()
    {
        var first = NewHost();
        using var firstGame = TestBoot.Boot(first, new Dictionary<string, string?> { ["Game:AppId"] = "app-A" });
        ConfigHelper.SetData(BuiltInConfig());
        var firstRecord = PlayerData.instance;
        firstRecord.mAsset.coin = 111;
        GameData.deviceId = "device-A";
        GameData.marquees.Add("A won");
        GameRuntimeData.dollarObtain = 7;
        // Changes an element in place, so a weight array shared between hosts would show up as 10
        // in the second game below.
        RiskSystem.sWeight[0] = 10;
        PlayerData.SaveNow();

        // Booting the second host also makes it the current one; no `Install` call is needed
        // before the statics are read.
        var second = NewHost();
        using var secondGame = TestBoot.Boot(second, new Dictionary<string, string?> { ["Game:AppId"] = "app-B" });
        // The second game starts as a new install: none of the first game's values.
        Assert.Equal("app-B", GameConstData.AppId);
        Assert.Null(ConfigHelper.sConfig);
        Assert.NotSame(firstRecord, PlayerData.instance);
        Assert.NotEqual(111, PlayerData.asset.coin);
        Assert.Equal("", GameData.deviceId);
        Assert.Empty(GameData.marquees);
        Assert.Equal(0, GameRuntimeData.dollarObtain);
        Assert.Equal([50, 50], RiskSystem.sWeight);
        // Written while the second host is current. If the state were shared, the first game would
        // read 222 instead of 111 once it is installed again.
        PlayerData.asset.coin = 222;
        GameData.deviceId = "device-B";
        PlayerData.SaveNow();

        HostRegistry.Install(first);
        Assert.Equal("app-A", GameConstData.AppId);
        Assert.Same(firstRecord, PlayerData.instance);
        Assert.Equal(111, PlayerData.asset.coin);
        Assert.Equal("device-A", GameData.deviceId);
        Assert.Equal(["A won"], GameData.marquees);
        Assert.Equal(7, GameRuntimeData.dollarObtain);
        Assert.Equal(10, RiskSystem.sWeight[0]);
        Assert.Same(firstGame.Session.Player.instance, PlayerData.instance);
        // Goes through the session object, so the second game's record can be read while the first
        // host is the installed one.
        Assert.Equal(222, secondGame.Session.Player.instance!.mAsset.coin);

        Assert.Contains("\"coin\":111", SavedText(first));
        Assert.Contains("\"coin\":222", SavedText(second));
    }

    [Fact]
    public void A_cleared_host_starts_a_new_game_that_loads_the_saved_record_again()
    {
        var host = NewHost();
        using var game = TestBoot.Boot(host);
        ConfigHelper.SetData(BuiltInConfig());
        var record = PlayerData.instance;
        PlayerData.asset.coin = 555;
        GameData.lotteryActivityId = "009";
        GameRuntimeData.enterGame = true;
        PlayerData.SaveNow();

        // As the simulator's next player, or a restart on the same device: the framework's and the game's state
        // start over, the files stay.
        host.State.Clear();
        HostRegistry.Install(host);
        // No boot follows the clear, so the key is set by hand. It has to be the one the file was
        // saved under, and in place before `PlayerData` is read below.
        SaveCrypto.Configure(SaverTests.kTestOptions);

        Assert.Equal(GameData.kDefaultLotteryActivity, GameData.lotteryActivityId);
        Assert.False(GameRuntimeData.enterGame);
        Assert.Equal("", GameConstData.AppId);
        Assert.Null(GuidePanel.current);
        // A different object that still holds 555 coins: the value can only have come back through
        // the save file.
        Assert.NotSame(record, PlayerData.instance);
        Assert.Equal(555, PlayerData.asset.coin);
    }

    [Fact]
    public void A_saver_set_in_place_of_the_file_holds_for_its_session_only()
    {
        var host = NewHost();
        using var game = TestBoot.Boot(host);
        var memory = new Spinara.Sim.Players.MemorySaver();
        PlayerData.UseSaver(memory);
        PlayerData.asset.coin = 42;
        PlayerData.Save();
        Assert.True(memory.Load(out var kept));
        Assert.Equal(42, kept.mAsset.coin);
        // The replaced saver took the write, so no save file may exist for this host.
        Assert.False(File.Exists(Path.Combine(host.Paths.PrivateData, PlayerData.kFileName)));

        var other = NewHost();
        using var otherGame = TestBoot.Boot(other);
        PlayerData.asset.coin = 43;
        PlayerData.SaveNow();
        Assert.True(memory.Load(out var still));
        // The second host saved 43 through its own file; the memory saver still returns the very
        // object it held before, with 42 coins.
        Assert.Same(kept, still);
        Assert.Equal(42, still.mAsset.coin);
        Assert.Contains("\"coin\":43", SavedText(other));
    }
}
