/*
 * Drives the launch from scene load to game entry and checks which configuration is used, when
 * entry happens and what state it leaves. A test typically scripts the HTTP reply, calls Launch
 * and RunUntilMainLoaded, then steps the manual clock; an entry is counted as a game_start event
 * in the recording sink. A reply already there when the main scene loads leads to entry at once,
 * otherwise a fallback timer enters with the built-in copy a little over three seconds later.
 * Replies, saved state and broken files have to be in place before the launch reads them, and the
 * fixture's launch field is null until Launch has run.
 */
using Spinara.Host.Headless;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.App;

public sealed class GameEntryTests : IDisposable
{
    readonly EntryFixture mFix = new();
    HeadlessHost Host => mFix.host;

    public void Dispose() => mFix.Dispose();

    /// <summary>
    /// Builds a valid remote reply from the fixture's configuration tree with two values changed. A
    /// levelRecoverTime of 7 marks the remote copy, so a test can tell which one was loaded; the
    /// default first level 1001 equals the one the fallback yields, so a test passes another id,
    /// such as 1005, to notice a swap.
    /// </summary>
    static string RemoteText(int pFirstLevel = 1001)
    {
        var tree = ConfigFixture.Tree();
        tree["config"]!.AsObject()["levelRecoverTime"] = ConfigFixture.Ints(7);
        tree["config"]!.AsObject()["firstLevel"] = ConfigFixture.Ints(pFirstLevel);
        return tree.ToJsonString();
    }

    [Fact]
    public void Remote_text_before_the_scene_load_enters_at_the_load_with_the_remote_configuration_and_no_timer()
    {
        Host.Http.EnqueueText(RemoteText());
        var launch = mFix.Launch();
        mFix.RunUntilMainLoaded();

        Assert.Equal(1, mFix.Entries);
        Assert.False(launch.IsFallbackArmed);
        Assert.Contains("use_config_server", mFix.sink.Names);
        Assert.DoesNotContain("use_config_local", mFix.sink.Names);
        Assert.Equal(7, ConfigHelper.all.config.levelRecoverTime[0]);
        Assert.Equal(EntryFixture.kConfigUrl, Assert.Single(Host.Http.Requests).Url);
        Assert.True(GameRuntimeData.enterGame);

        // Five seconds outlast the fallback delay of about 3.2, so a timer still running would
        // show up as a second entry.
        Host.RunSeconds(5);
        Assert.Equal(1, mFix.Entries);
    }

    [Fact]
    public void Remote_text_one_second_after_the_load_enters_then_and_stops_the_fallback()
    {
        // Held replies keep the request pending until ReleaseHeld, so the main scene finishes
        // loading first and the fallback is armed.
        Host.Http.HoldReplies = true;
        var launch = mFix.Launch();
        mFix.RunUntilMainLoaded();
        Assert.True(launch.IsFallbackArmed);
        Assert.True(launch.CanEnterGame);

        Host.RunSeconds(1);
        Assert.Equal(0, mFix.Entries);
        // Queued and released one second after the load, well inside the fallback delay; the next
        // frame delivers it and entry follows in that same frame.
        Host.Http.EnqueueText(RemoteText());
        Host.Http.ReleaseHeld();
        Host.RunFrame();

        Assert.Equal(1, mFix.Entries);
        Assert.Contains("use_config_server", mFix.sink.Names);
        Assert.False(launch.IsFallbackArmed);
        Host.RunSeconds(5);
        Assert.Equal(1, mFix.Entries);
    }

    [Fact]
    public void Without_remote_text_the_fallback_enters_about_3_2_seconds_after_the_load_and_a_late_text_is_ignored()
    {
        Host.Http.HoldReplies = true;
        mFix.Launch();
        mFix.RunUntilMainLoaded();

        // Together the two waits bracket the delay: no entry yet at 3.0 seconds, exactly one at
        // 3.4.
        Host.RunSeconds(3.0);
        Assert.Equal(0, mFix.Entries);
        Host.RunSeconds(0.4);
        Assert.Equal(1, mFix.Entries);
        Assert.Contains("use_config_local", mFix.sink.Names);

        Host.RunSeconds(0.6); // the text arrives 4 s after the load
        Host.Http.EnqueueText(RemoteText(1005));
        Host.Http.ReleaseHeld();
        Host.RunSeconds(2);
        Assert.Equal(1, mFix.Entries);
        Assert.NotEqual("", GameRuntimeData.serverConfigData); // stored, never used
        // The late text carries 1005, so 1001 here shows that the configuration in use was not
        // swapped after entry.
        Assert.Equal(1001, ConfigHelper.firstGkId);
        Assert.DoesNotContain("use_config_server", mFix.sink.Names);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("http 500")]
    public void A_failed_fetch_takes_the_fallback_path(string pHow)
    {
        // The offline case queues nothing, so the request finds no scripted reply; the other case
        // gets a body, but with status 500.
        if (pHow == "http 500") Host.Http.EnqueueText("oops", 500);
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Assert.Equal(0, mFix.Entries);
        Host.RunSeconds(3.4);
        Assert.Equal(1, mFix.Entries);
        Assert.Contains("use_config_local", mFix.sink.Names);
        // The body "oops" of the 500 reply must not be kept as configuration text either.
        Assert.Equal("", GameRuntimeData.serverConfigData);
    }

    [Fact]
    public void An_empty_address_asks_nothing_and_enters_by_the_fallback()
    {
        // Built after mFix, so the static track sink now belongs to this fixture: events have to
        // be read from fix.sink, not mFix.sink.
        using var fix = new EntryFixture(pConfigUrl: "");
        fix.Launch();
        fix.RunUntilMainLoaded();
        Assert.Empty(fix.host.Http.Requests);
        fix.host.RunSeconds(3.4);
        Assert.Equal(1, fix.Entries);
        Assert.Contains("use_config_local", fix.sink.Names);
    }

    [Fact]
    public void An_error_page_answered_with_200_is_logged_and_the_built_in_copy_is_used()
    {
        Host.Http.EnqueueText("<html><body>Portal login required</body></html>");
        mFix.Launch();
        mFix.RunUntilMainLoaded();

        // No time has been run since the scene load: a reply that cannot be parsed still counts as
        // an answer, so entry does not wait for the fallback, and only the choice of configuration
        // changes.
        Assert.Equal(1, mFix.Entries);
        Assert.Contains("use_config_local", mFix.sink.Names);
        Assert.DoesNotContain("use_config_server", mFix.sink.Names);
        Assert.NotNull(ConfigHelper.all);
        Assert.Contains(Host.Log.Errors, e => e.Contains("remote", StringComparison.Ordinal));
        // Long enough for the 2.5 second loading bar and the half-second fade that follows it.
        Host.RunSeconds(3.5);
        Assert.False(Host.Scenes.IsLoaded(LaunchView.kSceneName)); // the launch view closed as usual
    }

    [Fact]
    public void When_the_built_in_copy_is_broken_too_an_error_screen_replaces_the_launch_and_nothing_is_entered_twice()
    {
        // Cut-off JSON over the copy the fixture installed. It has to be written before Launch, so
        // that both sources fail to parse.
        File.WriteAllText(Path.Combine(Host.Paths.Shipped, ConfigLoader.kBuiltInFile), "{\"config\": [1, 2");
        Host.Http.EnqueueText("<html>502 Bad Gateway</html>");
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        // Runs past the fallback delay, so the checks below also cover a timer that would have
        // tried to enter again.
        Host.RunSeconds(5);

        Assert.NotNull(Host.FindText(EntryErrorView.kTitle));
        Assert.NotNull(Host.Stage.Find(EntryErrorView.kNodeName));
        // A host without a log file of its own: the screen points at the data folder.
        Assert.NotNull(Host.FindText("Details are in the log in " + Host.Paths.PrivateData));
        Assert.Equal(0, mFix.Entries);
        Assert.False(GameRuntimeData.enterGame);
        Assert.DoesNotContain("into_game_successed", mFix.sink.Names);
        // With entry refused and the timer off, neither a late reply nor the fallback can start
        // the game behind the error screen.
        Assert.False(mFix.launch.CanEnterGame);
        Assert.False(mFix.launch.IsFallbackArmed);
        // The error screen sits above the launch view, which no longer fades out as if the game had started.
        Assert.Equal(Host.Stage.ChildCount - 1, Host.Stage.Find(EntryErrorView.kNodeName)!.SiblingIndex);
    }

    [Fact]
    public void A_first_start_reports_in_entry_order_and_lands_in_the_first_level_over_the_hall()
    {
        // Scheduled before the launch so that the empty list checked further down proves entry
        // cleared it.
        PushNotifacation.Add(GConst.kPushId, "t", "x", new DateTime(2026, 1, 16, 0, 0, 0, DateTimeKind.Utc));
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        // Passes the fallback delay, so the local configuration is the one reported; the extra
        // second lets the launch view close and the level open.
        Host.RunSeconds(4);
        Host.RunSeconds(1);

        Assert.Equal(
            ["use_config_local", "game_start", "enter_not_loaded", "rewarded_video_start", "into_game_successed"],
            mFix.sink.Names);
        // Before the entry flag the statistics go out bare; after it they carry the parameter map.
        Assert.Null(mFix.sink.events[1].values);
        Assert.Null(mFix.sink.events[3].values);
        Assert.Equal("into_game_successed", mFix.sink.events[4].values![StatisticSpeaker.kEventName]);

        var panels = GamePanel.current;
        Assert.True(PanelMgr.IsShow(panels.hallPanel));
        Assert.True(PanelMgr.IsShow(panels.slotsPanel));
        Assert.Equal(ConfigHelper.firstGkId, GameRuntimeData.curGKId);
        Assert.Equal(ConfigHelper.firstGkId, SlotsController.curGKId);
        Assert.False(Host.Scenes.IsLoaded(LaunchView.kSceneName));
        Assert.Equal(1, Host.Device.Collections);

        Assert.Empty(PushNotifacation.scheduled);
        Assert.False(VelboSDK.isOrganic);
        Assert.Equal(1, Host.Prefs.GetInt(SpinaraController.kOrganicKey));
        Assert.Equal(AdRuntime.Max, VelboAd.adRuntime);
        Assert.IsType<Velbo.Internal.MaxRuntime>(VelboAd.instance);
        // These are the two ids from the fixture's settings, the reward unit first and the
        // full-screen unit second.
        Assert.Equal(["0123456789abcdef", "fedcba9876543210"], VelboAd.instance.allAdUnit.Select(u => u.ids[0]));
        Assert.Equal(AdType.Reward, VelboAd.instance.allAdUnit[0].type);
        Assert.True(Velbo.Share.MopubEvent.hasInit);
    }

    [Fact]
    public void A_pending_first_guide_whose_level_has_no_spin_left_is_marked_done_and_the_player_stays_in_the_hall()
    {
        // The first level's id is read from the loaded configuration, and the launch has not
        // loaded one yet, so one is installed here.
        ConfigFixture.Install();
        // Leaves the first guide pending but its level without spins: entry then has nothing to
        // play there and must finish the guide rather than open the slots panel.
        PlayerData.game.GetDataWithCreate(ConfigHelper.firstGkId).leftCount = 0;
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Host.RunSeconds(3.6);

        Assert.Equal(1, mFix.Entries);
        Assert.False(GuideSys.HasGuide1());
        Assert.True(PanelMgr.IsShow(GamePanel.current.hallPanel));
        Assert.False(PanelMgr.IsShow(GamePanel.current.slotsPanel));
        Assert.DoesNotContain("enter_not_loaded", mFix.sink.Names);
        Assert.Contains("rewarded_video_start", mFix.sink.Names);
    }

    [Fact]
    public void A_returning_player_stays_in_the_hall()
    {
        // Marks the first guide as done before the launch, which is what keeps entry from opening
        // the first level over the hall.
        GuideSys.SaveGuide1();
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Host.RunSeconds(3.6);
        Assert.True(PanelMgr.IsShow(GamePanel.current.hallPanel));
        Assert.False(PanelMgr.IsShow(GamePanel.current.slotsPanel));
    }

    [Fact]
    public void The_device_id_falls_back_to_the_unique_id_and_the_lottery_tag_goes_with_the_first_upload_only()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Host.RunSeconds(3.6);
        Assert.Equal(Host.Device.UniqueId, GameData.deviceId);
        Assert.Contains(Host.Log.Infos, l => l.Contains("SetTag lotteryActivity | no", StringComparison.Ordinal));
        Assert.Equal(1, Host.Prefs.GetInt(SpinaraController.kFirstRedeemKey));

        // Another launch of the same install: the id is asked again (memory only), the lottery tag is not sent.
        GameData.deviceId = "";
        // Counts the tag lines of the first upload. The repeat may add just one, for the device
        // id, because the first-redeem flag checked above is already stored.
        var before = Host.Log.Infos.Count(l => l.Contains("SetTag", StringComparison.Ordinal));
        SpinaraController.CheckDeviceId();
        Host.RunFrame();
        var after = Host.Log.Infos.Where(l => l.Contains("SetTag", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 1, after.Count);
        Assert.Contains("deviceId", after[^1]);

        // A known id: nothing is asked or sent.
        SpinaraController.CheckDeviceId();
        Host.RunFrame();
        Assert.Equal(before + 1, Host.Log.Infos.Count(l => l.Contains("SetTag", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_ad_impression_reports_new_af_purchase()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Host.RunSeconds(3.6);
        // A full-screen ad is loaded and shown: its impression is reported once.
        var sdk = (Spinara.Tests.Ads.FakeMaxSdk)Host.MaxSdk;
        // Loading takes some frames after entry. The limit of 20 keeps a unit that never loads
        // from looping forever; the show count below then fails.
        for (var i = 0; i < 20 && !VelboAd.HasFull(); i++) Host.RunFrame();
        VelboAd.ShowFull(null);
        // The show and its impression callback need frames to arrive; the counts of exactly one
        // also rule out a double report.
        Host.RunFrames(4);
        Assert.Equal(1, sdk.Count("show full fedcba9876543210"));
        Assert.Equal(1, mFix.sink.Count("new_af_purchase"));
    }
}
