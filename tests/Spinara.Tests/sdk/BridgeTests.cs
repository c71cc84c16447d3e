/*
 * Drives the device facade over a scripted Java bridge, and the desktop bridge by itself, on a
 * headless host whose frames the tests run by hand. In the first class calls go from
 * VelboPlugin.current down to mHost.JavaBridge, and native messages come back through the receiver
 * and the SDK event channel into mMessages. The tests script the answers through Strings, Gaid and
 * Failing, then check both what the facade returns and how often it asked. The second class builds
 * DesktopJavaBridge instances over one private data folder, so that a second instance stands for
 * the next launch.
 */
using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Sdk;

/// <summary>The Java bridge stand-ins, the device facade over them and the native message receiver.</summary>
public sealed class BridgeTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly List<(PluginCmd cmd, string arg)> mMessages = [];

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the handler is
    /// added to the SDK channel.
    /// </summary>
    public BridgeTests() =>
        EventCenter.Get(GameElement.SDK).Add<PluginCmd, string>(EventId.kMobileMsg, (c, a) => mMessages.Add((c, a)));

    public void Dispose() => mHost.Dispose();

    HeadlessJavaBridge Bridge => mHost.JavaBridge;

    /// <summary>
    /// The command may be a number or a numeric string. An unknown word, broken JSON and a JSON
    /// array all come out as None with an empty argument, and the gaid is passed on for command 2
    /// but not for command 12.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":2,\"gaid\":\"g-1\"}", PluginCmd.Idfa, "g-1")]
    [InlineData("{\"cmd\":\"7\"}", PluginCmd.ShakePhone, "")]
    [InlineData("{\"cmd\":12,\"gaid\":\"ignored\"}", PluginCmd.LongShakePhone, "")]
    [InlineData("{\"cmd\":\"seven\"}", PluginCmd.None, "")]
    [InlineData("not json", PluginCmd.None, "")]
    [InlineData("[2]", PluginCmd.None, "")]
    public void Native_messages_reach_the_sdk_channel_a_frame_after_they_are_sent(string pMsg, PluginCmd pCmd, string pArg)
    {
        _ = VelboPlugin.current; // makes the receiver
        Bridge.SendNative(pMsg);
        Assert.Empty(mMessages); // never inside the sending call
        mHost.RunFrame();
        // Comparing the whole list also shows that the message arrives exactly once, and that an
        // unreadable one is reported as None instead of being dropped.
        Assert.Equal([(pCmd, pArg)], mMessages);
        if (pCmd == PluginCmd.Idfa) Assert.Equal(pArg, VelboPlugin.current.GetIdfa());
    }

    [Fact]
    public void The_advertising_id_is_asked_for_once_and_an_empty_answer_asks_nothing_again()
    {
        var plugin = VelboPlugin.current;
        Bridge.Gaid = "";
        // GetIdfa answers at once with the id known so far, here none, and starts a request whose
        // answer comes later as a native message.
        Assert.Equal("", plugin.GetIdfa());
        mHost.RunSeconds(3);
        // The empty answer is dropped: nothing reported, and the receiver does not ask the device again.
        Assert.Empty(mMessages);
        Assert.Equal(1, Bridge.CountOf(JavaBridgeNames.GetGAID));
        // Nothing is left in the queue, so the silence above means the empty answer was delivered
        // and dropped, not that it is still on its way.
        Assert.Equal(0, Bridge.PendingMessages);

        Bridge.Gaid = "ad-id-7";
        // No id is known yet, so this call asks the device a second time and again returns before
        // the answer is there.
        Assert.Equal("", plugin.GetIdfa());
        mHost.RunSeconds(0.4);
        Assert.Empty(mMessages); // due 0.5 s after the call
        mHost.RunSeconds(0.2);
        Assert.Equal([(PluginCmd.Idfa, "ad-id-7")], mMessages);
        Assert.Equal("ad-id-7", plugin.GetIdfa());
        // A later empty answer keeps the known id, and that is what is reported.
        Bridge.SendNative("{\"cmd\":2,\"gaid\":\"\"}");
        mHost.RunFrames(2);
        Assert.Equal("ad-id-7", plugin.GetIdfa());
        Assert.Equal([(PluginCmd.Idfa, "ad-id-7"), (PluginCmd.Idfa, "ad-id-7")], mMessages);
        // One request for the empty answer and one for ad-id-7: once an id is known, GetIdfa no
        // longer reaches the bridge.
        Assert.Equal(2, Bridge.CountOf(JavaBridgeNames.GetGAID));
    }

    [Fact]
    public void Device_values_are_kept_after_the_first_answer_and_a_failing_call_answers_the_base_value()
    {
        var plugin = VelboPlugin.current;
        Assert.IsType<AndroidPlugin>(plugin);
        Assert.NotNull(mHost.Stage.Find(TMobileMono.kGoName));
        Assert.Equal("EN-US", plugin.GetLanguage());
        // Changing the scripted answer after the first read tells a kept value from a fresh call:
        // the facade still says EN-US and the bridge has counted one call.
        Bridge.Strings[JavaBridgeNames.GetLanguage] = "DE-DE";
        Assert.Equal("EN-US", plugin.GetLanguage());
        Assert.Equal(1, Bridge.CountOf(JavaBridgeNames.GetLanguage));

        Bridge.Failing.Add(JavaBridgeNames.GetTimeZone);
        Assert.Equal(VelboPlugin.kBaseTimeZone, plugin.GetTimeZone());
        Assert.Equal(VelboPlugin.kBaseTimeZone, plugin.GetTimeZone());
        // Two failing calls leave a single warning, so a repeated failure does not fill the log.
        Assert.Single(mHost.Log.Warnings, w => w.Contains("GetTimeZone failed", StringComparison.Ordinal));
        Bridge.Failing.Clear();
        // The base value was only a fallback and was not kept, so the real zone is answered as
        // soon as the call works.
        Assert.Equal("Europe/Berlin", plugin.GetTimeZone());

        plugin.LongShakePhone();
        Assert.Contains("com.quarn.plugin.QuarnTool.ShakePhone(30, 30)", Bridge.Calls);
    }

    [Fact]
    public void Mail_goes_through_the_opener_with_the_body_escaped()
    {
        Assert.True(VelboPlugin.current.SendEmail("help@example.test", "useId: a&cc=x@evil.test"));
        // An address that brings its own header fields after a question mark is refused: the call
        // returns false, and the list below holds only the first mail.
        Assert.False(VelboPlugin.current.SendEmail("a@b.test?cc=x@evil.test", "hi"));
        Assert.Equal(["mailto:help@example.test?body=useId%3A%20a%26cc%3Dx%40evil.test"], mHost.Urls.Opened);
    }

    [Fact]
    public void Only_the_fixed_classes_and_methods_are_answered()
    {
        // The four calls each break one rule: an unlisted method, a class outside the list, a
        // string method read as an int, and a text argument where a number belongs.
        Assert.Throws<JavaBridgeException>(() => Bridge.CallString(JavaBridgeNames.DeviceUtil, "getString"));
        Assert.Throws<JavaBridgeException>(() => Bridge.CallString("android.provider.Settings$Secure", JavaBridgeNames.GetUUID));
        Assert.Throws<JavaBridgeException>(() => Bridge.CallInt(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetLanguage));
        Assert.Throws<JavaBridgeException>(() => Bridge.Call(JavaBridgeNames.QuarnTool, JavaBridgeNames.ShakePhone, "30", 30));
        // A refused call is not recorded either, so Calls lists only what the bridge accepted.
        Assert.Empty(Bridge.Calls);
    }

    [Theory]
    [InlineData("short12", false)] // 7 characters: not stable enough to keep as it is
    [InlineData("", false)]
    [InlineData("0123456789ab", true)]
    public void The_user_id_is_the_same_at_every_launch(string pPlatformId, bool pKeepsPlatformId)
    {
        Bridge.Strings[JavaBridgeNames.GetUUID] = pPlatformId;
        var first = VelboPlugin.current.GetUDID();
        if (pKeepsPlatformId) Assert.Equal(pPlatformId, first);
        else Assert.True(Guid.TryParse(first, out _), first);
        // The first GetUDID has already stored its choice, whether that was the platform's id or a
        // new GUID.
        var stored = mHost.Prefs.GetString(PersistHelper.kUdid, "");
        Assert.Equal(first, stored);

        // The next launch: same preferences, and the platform now answers something else.
        using var next = new HeadlessHost();
        // The stored id has to be in place before the new host's first GetUDID, because it must
        // win over the platform's changed answer.
        next.Prefs.SetString(PersistHelper.kUdid, stored);
        next.JavaBridge.Strings[JavaBridgeNames.GetUUID] = "another-platform-answer";
        Assert.Equal(first, VelboPlugin.current.GetUDID());
    }

    [Fact]
    public void The_push_device_id_tag_is_never_replaced_by_an_empty_one()
    {
        // Tags are merged key by key: lotteryActivity survives the later calls that leave it out,
        // while an empty deviceId is ignored and a non-empty one replaces the old value.
        TLOneSignal.SetTag(new Dictionary<string, string> { ["deviceId"] = "dev-1", ["lotteryActivity"] = "no" });
        TLOneSignal.SetTag(new Dictionary<string, string> { ["deviceId"] = "" });
        Assert.Equal("dev-1", TLOneSignal.tags["deviceId"]);
        TLOneSignal.SetTag(new Dictionary<string, string> { ["deviceId"] = "dev-2" });
        Assert.Equal("dev-2", TLOneSignal.tags["deviceId"]);
        Assert.Equal("no", TLOneSignal.tags["lotteryActivity"]);
    }
}

/// <summary>The desktop bridge answers from the machine and keeps its identifiers in the data folder.</summary>
public sealed class DesktopJavaBridgeTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Bridges made in one test share the host's folder, clock and loop, so they see the same
    /// stored identifiers.
    /// </summary>
    DesktopJavaBridge Make(bool pEmptyGaid = false) => new(
        new DesktopJavaBridgeOptions { BundleId = "com.example.game", VersionName = "2.3.4", VersionCode = 17, EmptyGaid = pEmptyGaid },
        mHost.Paths.PrivateData, mHost.Urls, mHost.Random, mHost.Clock, mHost.Loop, mHost.Log);

    /// <summary>
    /// The empty name is the invariant culture, which has no language of its own and falls back to
    /// EN. The others keep the whole tag, script and region included.
    /// </summary>
    [Theory]
    [InlineData("en-US", "EN-US")]
    [InlineData("zh-Hans-CN", "ZH-HANS-CN")]
    [InlineData("", "EN")]
    public void The_language_is_the_culture_upper_cased(string pCulture, string pExpected) =>
        Assert.Equal(pExpected, DesktopJavaBridge.Language(CultureInfo.GetCultureInfo(pCulture)));

    /// <summary>
    /// The second zone is looked up by its Windows name and must be converted; names already in the
    /// IANA form pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("Europe/Berlin", "Europe/Berlin")]
    [InlineData("W. Europe Standard Time", "Europe/Berlin")]
    [InlineData("Asia/Shanghai", "Asia/Shanghai")]
    public void The_time_zone_is_named_in_the_iana_form(string pZone, string pExpected) =>
        Assert.Equal(pExpected, DesktopJavaBridge.IanaZone(TimeZoneInfo.FindSystemTimeZoneById(pZone)));

    [Fact]
    public void Identifiers_are_made_once_and_read_back_by_the_next_launch()
    {
        using var first = Make();
        var androidId = first.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetAndroidId);
        var uuid = first.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetUUID);
        Assert.Matches("^[0-9a-f]{16}$", androidId);
        Assert.True(Guid.TryParse(uuid, out _));
        Assert.Equal("com.example.game", first.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetBundleID));
        Assert.Equal(17, first.CallInt(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetVersionCode));

        // The first bridge is still open here, so the identifiers must be written when they are
        // made and not when the bridge is disposed.
        using var second = Make();
        Assert.Equal(androidId, second.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetAndroidId));
        Assert.Equal(uuid, second.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetUUID));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_advertising_id_arrives_half_a_second_to_a_second_later_as_a_native_message(bool pEmpty)
    {
        using var bridge = Make(pEmpty);
        var got = new List<(string receiver, string method, string message, double at)>();
        bridge.NativeMessage += (r, m, t) => got.Add((r, m, t, mHost.Clock.RealTimeSinceStartup));
        var asked = mHost.Clock.RealTimeSinceStartup;
        bridge.Call(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetGAID);
        // 0.48 s stays just under the shortest delay of 0.5 s, and the further 0.6 s brings the
        // total to 1.08 s, past the longest one accepted below.
        mHost.RunSeconds(0.48);
        Assert.Empty(got);
        mHost.RunSeconds(0.6);
        var (receiver, method, message, at) = Assert.Single(got);
        Assert.Equal(("TMobileGameObject", "OnReceiveAndroidData"), (receiver, method));
        Assert.InRange(at - asked, 0.5, 1.05);
        var gaid = TMobileMono.GetData(message)["gaid"]!.GetValue<string>();
        // Command 2 is the number the receiver reads as PluginCmd.Idfa.
        Assert.Equal(2, TMobileMono.GetData(message)["cmd"]!.GetValue<int>());
        // An empty id is still sent as a message; only its gaid text is empty.
        if (pEmpty) Assert.Equal("", gaid);
        else Assert.True(Guid.TryParse(gaid, out _), gaid);
    }
}
