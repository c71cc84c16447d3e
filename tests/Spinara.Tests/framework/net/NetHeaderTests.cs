/*
 * Checks the signed header set that NetTool.GetHeaderJson builds for a request: its order, fixed
 * values, body digest, signature and what is left of it without usable keys. xUnit makes a new
 * instance for each test case, so a headless host starts at a fixed time, the constructor then
 * parses the game's identification, and Dispose ends the host. NetTool keeps its keys and its
 * header set in static state, so a test that needs a signature calls NetTool.Configure before it
 * asks for the set. Expected signatures come from fixed vectors and from HandSigned, which
 * NetMgrTests also uses for its retries.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Framework.Net;

public sealed partial class NetHeaderTests : IDisposable
{
    /// <summary>
    /// Both keys are exactly 16 lower-case hex characters, the shape that Configure accepts. The
    /// refused cases further down depart from it by letter case, length, a letter outside hex or a
    /// leading space.
    /// </summary>
    const string kAppKey = "00112233445566ff";
    const string kSignKey = "0123456789abcdef";

    // 2024-03-10 02:00 at UTC+8: the local stamp is 1710036000, eight hours past the UTC one.
    readonly HeadlessHost mHost = new(new DateTime(2024, 3, 9, 18, 0, 0, DateTimeKind.Utc),
        TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));

    public NetHeaderTests() =>
        GameSetting.Parse("{\"android\":{\"gameId\":\"1001\",\"subGameId\":\"2002\",\"hallVersion\":\"1.0.0\",\"subGameVersion\":\"1.0.3\"}}");

    public void Dispose() => mHost.Dispose();

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex Guid36();

    /// <summary>The signature as the protocol defines it, written out here rather than asked of the code.</summary>
    internal static string HandSigned(string key, string gameId, string subGameId, string subGameVersion, string stamp)
    {
        // Four name:value lines in a fixed order, each ended by a newline, the last one too. The
        // key goes in as the UTF-8 bytes of its 16 characters, not as the 8 bytes its hex digits
        // would spell; decoding it first would give another signature.
        var text = $"gameId:{gameId}\nsubGameId:{subGameId}\nsubGameVersion:{subGameVersion}\ntimestamp:{stamp}\n";
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
    }

    // Values the client produced before the digest and the signature moved to the wire contracts, each checked
    // outside the code as well (openssl dgst -sha256 -hmac, md5sum | base64).
    [Theory]
    [InlineData("1001", "2002", "1.0.3-\u03b2", "1710036000", "gKjdhqOXxE5s4Ok2+srp6gq33eK2luhe6TcrzvZIxiw=")]
    [InlineData("1001", null, null, null, "EagFBSebZVskQQpyem/b35R+az/+NB6kkn4uH0H4mh0=")]
    public void The_shared_signature_of_a_fixed_set_is_the_value_the_client_always_sent(
        string gameId, string? subGameId, string? subGameVersion, string? stamp, string expected)
    {
        // requestId is in the set to show that SignField leaves it out. A name passed as null is
        // not added at all, yet its line must still appear in the field with nothing after the
        // colon, as three lines do in the second case.
        var set = new Dictionary<string, string> { ["gameId"] = gameId, ["requestId"] = "not signed" };
        if (subGameId != null) set["subGameId"] = subGameId;
        if (subGameVersion != null) set["subGameVersion"] = subGameVersion;
        if (stamp != null) set["timestamp"] = stamp;
        var field = SignedHeaders.SignField(set, static (h, name) => h.TryGetValue(name, out var v) ? v : null);

        Assert.Equal($"gameId:{gameId}\nsubGameId:{subGameId}\nsubGameVersion:{subGameVersion}\ntimestamp:{stamp}\n", field);
        Assert.Equal(expected, SignedHeaders.Sign(field, kSignKey));
        // The client's own names reach the same function.
        NetTool.Configure(kAppKey, kSignKey);
        Assert.Equal(expected, NetTool.SignHeader(NetHeader.SignField(set)));
    }

    // Built in code: a lone surrogate does not survive an attribute's argument.
    public static TheoryData<string?, string> FixedBodies => new()
    {
        { "{\"name\":\"Zo\u00eb \ud83c\udfb0\",\"coins\":1200}", "MTM5MmViZGU0ZmI4MzlkOTk1NDEwYjFkYzU4MTQxOWY=" },
        // A lone surrogate is hashed as U+FFFD, as the client always did.
        { "{\"a\":\"" + '\ud800' + "\"}", "ZTYxOWY1MmRjNjJhYzMyNTY0NGY0YWE1MDYzNDYzNjY=" },
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(FixedBodies))]
    public void The_shared_body_digest_is_the_value_the_client_always_sent(string? body, string expected)
    {
        Assert.Equal(expected, SignedHeaders.ContentMd5(body));
        NetTool.Configure(kAppKey, kSignKey);
        var header = new NetHeader();
        header.Init();
        header.GenContentMd5(body);
        Assert.Equal(expected, header.mJsonDic["Content-MD5"]);
    }

    [Fact]
    public void The_set_is_in_sending_order_with_the_identification_of_the_game_and_a_signature_of_a_known_vector()
    {
        NetTool.Configure(kAppKey, kSignKey);
        var set = NetTool.GetHeaderJson("{\"a\":1}");

        Assert.Equal(SignedHeaderNames.InOrder, set.Keys);
        Assert.Equal("application/json;charset=utf-8", set["Content-Type"]);
        Assert.Equal("application/json", set["Accept"]);
        Assert.Equal(kAppKey, set["appKey"]);
        Assert.Equal(("1001", "2002", "1.0.0", "1.0.3"), (set["gameId"], set["subGameId"], set["hallVersion"], set["subGameVersion"]));
        Assert.Equal("1710036000", set["timestamp"]);
        Assert.Equal("", set["originalRequestId"]);
        Assert.Equal("gameId:1001\nsubGameId:2002\nsubGameVersion:1.0.3\ntimestamp:1710036000\n", NetTool.header.GetSignField());
        // HMAC-SHA256 of that text under the key, computed outside the code (openssl dgst -sha256 -hmac).
        Assert.Equal("MygVXAz7NG4kiXYgVRrD1E2R8TI28huqMyWmJUcFxmE=", set["signature"]);
        Assert.Equal(HandSigned(kSignKey, "1001", "2002", "1.0.3", "1710036000"), set["signature"]);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    // md5("{"a":1}") = bb6cb5c68df4652941caf652a366f2d8, then Base64 of those 32 characters.
    [InlineData("{\"a\":1}", "YmI2Y2I1YzY4ZGY0NjUyOTQxY2FmNjUyYTM2NmYyZDg=")]
    public void Content_md5_is_empty_for_no_body_else_44_characters_of_base64_of_32_lower_hex_digits(string? body, string expected)
    {
        NetTool.Configure(kAppKey, kSignKey);
        var md5 = NetTool.GetHeaderJson(body)["Content-MD5"];

        Assert.Equal(expected, md5);
        // Null and empty bodies have no digest to take apart. For the rest, MD5 gives 16 bytes,
        // written as 32 hex characters; Base64 turns each group of 3 bytes into 4 characters, and
        // 32 bytes need 11 groups, hence 44.
        if (body is not { Length: > 0 }) return;
        Assert.Equal(44, md5.Length);
        Assert.Matches("^[0-9a-f]{32}$", Encoding.UTF8.GetString(Convert.FromBase64String(md5)));
    }

    [Fact]
    public void Two_refreshes_in_one_second_differ_in_request_id_and_nonce_but_not_in_signature()
    {
        NetTool.Configure(kAppKey, kSignKey);
        // GetHeaderJson hands back the same dictionary each time and rewrites it, so each result
        // is copied before the next call; without the copies first and second would be one object
        // and could not differ. The host's clock is not moved here, which keeps both timestamps,
        // and so both signatures, equal.
        var first = new Dictionary<string, string>(NetTool.GetHeaderJson("x"));
        var shared = NetTool.GetHeaderJson("x");
        var second = new Dictionary<string, string>(shared);

        Assert.Same(shared, NetTool.GetHeaderJson(null));
        foreach (var name in new[] { "requestId", "signatureNonce" })
        {
            Assert.Matches(Guid36(), first[name]);
            Assert.Matches(Guid36(), second[name]);
            Assert.NotEqual(first[name], second[name]);
        }
        Assert.NotEqual(first["requestId"], first["signatureNonce"]);
        Assert.Equal(first["signature"], second["signature"]);
        Assert.Equal(first["timestamp"], second["timestamp"]);
    }

    [Theory]
    [InlineData(NetworkReachability.None, "NONE")]
    [InlineData(NetworkReachability.Local, "WIFI")]
    [InlineData(NetworkReachability.Carrier, "4G")]
    public void Network_is_the_devices_reachability_and_4g_until_the_first_refresh(NetworkReachability reach, string sent)
    {
        NetTool.Configure(kAppKey, kSignKey);
        mHost.Device.Reachability = reach;

        // Read before a refresh, so the value does not follow the device yet: with None or Local
        // set above it is still 4G. The GetHeaderJson call in the next line is what takes up the
        // reachability.
        Assert.Equal("4G", NetTool.header.mJsonDic["network"]);
        Assert.Equal(sent, NetTool.GetHeaderJson("")["network"]);
    }

    [Theory]
    [InlineData("0123456789ABCDEF", kSignKey, "the app key is")]
    [InlineData(kAppKey, "0123456789abcde", "the signing key is")]
    [InlineData(kAppKey, "0123456789abcdeg", "the signing key is")]
    [InlineData(kAppKey, " 0123456789abcde", "the signing key is")]
    [InlineData(null, "", "the app key and the signing key are")]
    public void A_key_that_is_not_16_lower_case_hex_characters_is_refused_in_one_line_and_the_set_goes_unsigned(
        string? appKey, string? signKey, string refused)
    {
        NetTool.Configure(appKey, signKey);
        var set = NetTool.GetHeaderJson("{}");

        var warning = Assert.Single(mHost.Log.Warnings);
        Assert.Contains(refused, warning);
        // A blank key is skipped because it has no characters to look for. The others are trimmed,
        // so the key with a leading space is also caught if it is logged without that space.
        foreach (var key in new[] { appKey, signKey })
            if (!string.IsNullOrWhiteSpace(key)) Assert.DoesNotContain(key.Trim(), warning);
        Assert.Equal("", set["signature"]);
        // One bad key is enough to leave the signature empty, yet a good app key is still sent:
        // only the first and the last case expect appKey to be empty.
        Assert.Equal(appKey == kAppKey ? kAppKey : "", set["appKey"]);
        Assert.False(NetTool.isSigned);
    }

    [Fact]
    public void Without_configured_keys_the_first_use_warns_once_and_the_set_goes_unsigned()
    {
        // Configure is not called here, so the test relies on no keys being left from an earlier
        // one. The first call warns; the second shows that the warning is not repeated while a set
        // is still returned.
        NetTool.GetHeaderJson("{}");
        var set = NetTool.GetHeaderJson("{}");

        Assert.Single(mHost.Log.Warnings);
        Assert.Equal("", set["signature"]);
        Assert.Equal("", set["appKey"]);
    }
}
