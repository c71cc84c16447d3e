using System.Net;
using Microsoft.Extensions.Configuration;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Backend;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Sdk;

/// <summary>
/// The sign-in wrapper against the backend's development OAuth endpoints, started in this process: a code
/// issued by the operator is exchanged for a token, the profile and the avatar are read; refused codes and
/// ended tokens end in a failure.
/// </summary>
public sealed class SignInTests : IAsyncLifetime
{
    TestBackend mBackend = null!;
    /// <summary>
    /// Null until Boot runs, which each test calls itself because the sign-in host differs between
    /// them. DisposeAsync therefore allows for both being absent.
    /// </summary>
    HeadlessHost? mHost;
    GameBoot? mBoot;
    int mLogins, mAvatars;
    readonly List<string> mFailures = [];

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        // Taken down in reverse order of creation: the game, the host it runs on, then the backend
        // they talk to.
        mBoot?.Dispose();
        mHost?.Dispose();
        await mBackend.DisposeAsync();
    }

    HeadlessHost Host => mHost!;

    /// <summary>
    /// Starts the game with the sign-in settings. Without an argument it uses the running backend;
    /// a test can pass another address to make the exchange fail.
    /// </summary>
    void Boot(string? pSignInHost = null)
    {
        // The host begins at the real time because the backend runs in real time too, and token
        // ends are compared with the current clock.
        mHost = new HeadlessHost(DateTime.UtcNow, TimeZoneInfo.Utc);
        mBoot = TestBoot.Boot(mHost, new Dictionary<string, string?>
        {
            [TLWeiXin.kHostSetting] = pSignInHost ?? mBackend.Server.SignInHost,
            [TLWeiXin.kAppIdSetting] = TestBackend.kWxAppId,
            [TLWeiXin.kSecretSetting] = TestBackend.kWxSecret,
        });
        // Swaps in a real HTTP client, since the requests must reach a listening socket.
        mHost.UseHttp(new HttpClientHttp());
        TLWeiXin.onLoginCallback += () => mLogins++;
        TLWeiXin.onUserDataCallback += () => mAvatars++;
        TLWeiXin.onLoginFailed += mFailures.Add;
    }

    /// <summary>
    /// Asks the backend's operator endpoint for a code bound to this open id and profile, and
    /// blocks until the answer is there.
    /// </summary>
    string IssueCode(string pOpenId, string pNickname = "Mira", int pSex = 2) =>
        Wait(() => mBackend.AdminAsync(HttpMethod.Post, "/dev/wx/code", new { openId = pOpenId, nickname = pNickname, sex = pSex }))
            .GetProperty("code").GetString()!;

    /// <summary>
    /// Hands the code over in the shape the platform plugin uses, with the code nested under
    /// result, so the wrapper's own parsing is covered.
    /// </summary>
    static void Deliver(string pCode) =>
        TLWeiXin.OnOcData(PluginCmd.WxLogin, new JsonObject { ["cmd"] = 9, ["result"] = new JsonObject { ["code"] = pCode } });

    /// <summary>
    /// Stops on success or failure alike, so a wrong outcome fails an assertion at once instead of
    /// timing out. The counters are not reset, so it only suits the first outcome of a test; later
    /// waits need their own condition.
    /// </summary>
    void SettleOutcome(string pWhat) => Settle(Host, () => mLogins + mFailures.Count > 0, pWhat);

    /// <summary>
    /// Calls the token endpoint directly, past the wrapper, to see the raw error codes. Clone lets
    /// the element outlive its document.
    /// </summary>
    JsonElement Exchange(string pQuery) =>
        JsonDocument.Parse(Wait(() => mBackend.SendAsync(HttpMethod.Get,
            mBackend.Server.SignInHost + "/sns/oauth2/access_token?" + pQuery)).Body).RootElement.Clone();

    /// <summary>
    /// Game and backend logs together, so that a secret written by either side is found.
    /// </summary>
    IEnumerable<string> AllLogLines() =>
        [.. Host.Log.Infos, .. Host.Log.Warnings, .. Host.Log.Errors, .. mBackend.LogLines];

    [Fact]
    public void A_code_is_exchanged_the_profile_read_and_the_avatar_made_before_and_after_the_sign_in_completes()
    {
        Boot();
        var code = IssueCode("oTest-1");
        Deliver(code);
        // The exchange and the profile are requests: nothing completes within the call.
        Assert.Equal(0, mLogins);
        // The avatar is fetched after the profile, so waiting for it covers the whole chain; a
        // failure ends the wait early.
        Settle(Host, () => mAvatars > 0 || mFailures.Count > 0, "sign-in and avatar");

        Assert.Empty(mFailures);
        Assert.Equal(1, mLogins);
        Assert.Equal("oTest-1", TLWeiXin.openId);
        Assert.Equal("Mira", TLWeiXin.name);
        Assert.Equal(2, TLWeiXin.sex);
        Assert.Equal(mBackend.Server.SignInHost + "/wx/avatar/oTest-1/132", TLWeiXin.headUrl);
        var sprite = TLWeiXin.headSprite!;
        Assert.Equal(new System.Numerics.Vector2(132, 132), sprite.NativeSize);
        Assert.Equal((132, 132), (sprite.Texture!.Width, sprite.Texture.Height));
        // The token is kept with its end, about two hours from now.
        Assert.Equal(TLWeiXin.token, PersistHelper.GetString(TLWeiXin.TOKEN_KEY));
        var end = long.Parse(PersistHelper.GetString(TLWeiXin.kTokenExpiryKey));
        // The end is stored in Unix milliseconds. Two hours are 7,200,000 ms, and the lower bound
        // leaves 200 seconds for the test itself to run.
        Assert.InRange(end - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 7000_000, 7200_000);

        // The code was one-use; the operator's token list names the holder, never the token.
        var again = Exchange($"appid={TestBackend.kWxAppId}&secret={TestBackend.kWxSecret}&code={code}&grant_type=authorization_code");
        // The wrapper has already used this code, so the same code with correct credentials is
        // refused.
        Assert.Equal(40163, again.GetProperty("errcode").GetInt32());
        var tokens = Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/wx/tokens"));
        Assert.Equal("oTest-1", tokens.EnumerateArray().Single().GetProperty("openId").GetString());
        Assert.DoesNotContain(TLWeiXin.token, tokens.GetRawText());
        // The request log shows the exchange in the written key order, with its credentials hidden.
        var logged = Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).EnumerateArray()
            .First(r => r.GetProperty("endpoint").GetString() == "wxToken").GetProperty("query");
        Assert.Equal(["appid", "secret", "code", "grant_type"], logged.EnumerateObject().Select(p => p.Name));
        Assert.Equal("(hidden)", logged.GetProperty("secret").GetString());
        Assert.DoesNotContain(TestBackend.kWxSecret, Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).GetRawText());
        Assert.DoesNotContain(AllLogLines(), l => l.Contains(TestBackend.kWxSecret) || l.Contains(code));
    }

    [Fact]
    public void A_refused_code_fails_the_sign_in_and_keeps_nothing()
    {
        Boot();
        Deliver("not-a-code");
        SettleOutcome("refused code");

        Assert.Equal(0, mLogins);
        Assert.Contains("errcode 40029", Assert.Single(mFailures));
        Assert.Equal("", TLWeiXin.token);
        Assert.Equal("", PersistHelper.GetString(TLWeiXin.TOKEN_KEY));

        // Each refusal of the exchange, on a fresh code each time; only the last query is sound.
        const string kId = TestBackend.kWxAppId, kSecret = TestBackend.kWxSecret;
        (string Query, int Errcode)[] cases =
        [
            ($"appid={kId}&secret={kSecret[..^1]}0&code={{0}}&grant_type=authorization_code", 40125),
            ($"appid={kId}&code={{0}}&grant_type=authorization_code", 40125),
            ($"appid=wx0000000000000000&secret={kSecret}&code={{0}}&grant_type=authorization_code", 40013),
            ($"appid={kId}&secret={kSecret}&code={{0}}&grant_type=refresh_token", 40002),
            ($"appid={kId}&secret={kSecret}&code={{0}}x&grant_type=authorization_code", 40029),
            ($"appid={kId}&secret={kSecret}&code={{0}}&grant_type=authorization_code", 0),
        ];
        foreach (var (query, errcode) in cases)
        {
            // A new code for each case keeps one exchange from influencing the next, so each error
            // comes from the changed parameter alone.
            var reply = Exchange(string.Format(query, IssueCode("oTest-2")));
            if (errcode == 0) Assert.Equal("oTest-2", reply.GetProperty("openid").GetString());
            else Assert.Equal(errcode, reply.GetProperty("errcode").GetInt32());
        }
    }

    [Fact]
    public void A_token_the_backend_ended_is_cleared_and_one_past_its_own_end_is_not_reused()
    {
        Boot();
        Deliver(IssueCode("oTest-3"));
        SettleOutcome("first sign-in");
        Assert.Equal(1, mLogins);

        // The operator ends the token: the next sign-in reads the profile with it, is refused, and drops it.
        Wait(() => mBackend.AdminAsync(HttpMethod.Post, "/dev/wx/expire", new { openId = "oTest-3" }));
        TLWeiXin.GetToken();
        // SettleOutcome would return at once here, because mLogins is already 1 from the first
        // sign-in.
        Settle(Host, () => mFailures.Count > 0, "ended token");
        Assert.Equal(1, mLogins);
        Assert.Contains("errcode 42001", mFailures.Single());
        Assert.Equal("", TLWeiXin.token);
        Assert.False(Host.Prefs.HasKey(TLWeiXin.TOKEN_KEY));
        Assert.False(Host.Prefs.HasKey(TLWeiXin.kTokenExpiryKey));

        // A kept token past its end is dropped without asking the backend.
        PersistHelper.SetString(TLWeiXin.TOKEN_KEY, "stale-token");
        PersistHelper.SetString(TLWeiXin.kTokenExpiryKey, 
            (new DateTimeOffset(((IHost)Host).Time.UtcNow, TimeSpan.Zero).ToUnixTimeMilliseconds() - 1).ToString());
        // Empties the request log so that the final check sees only what the game sends from here
        // on.
        Wait(() => mBackend.AdminAsync(HttpMethod.Delete, "/dev/requests"));
        // The refusal above is still in the list, and Assert.Single below expects just the new
        // failure.
        mFailures.Clear();
        TLWeiXin.GetToken();
        // The stale token is gone and no code is left to exchange, so the failure comes within the
        // call, with no frame needed.
        Assert.Equal("no authorization code", Assert.Single(mFailures));
        Assert.False(Host.Prefs.HasKey(TLWeiXin.TOKEN_KEY));
        // Gives a request that was wrongly queued the frames it would need to go out before the
        // log is read.
        Host.RunFrames(10);
        Assert.Empty(Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).EnumerateArray());
    }

    [Fact]
    public void A_failed_exchange_logs_no_secret_and_an_avatar_outside_the_rules_is_not_fetched()
    {
        // A port nothing listens on: every attempt fails, and NetMgr writes its failure line.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Boot($"http://127.0.0.1:{port}");
        TLWeiXin.code = "a-code";
        TLWeiXin.GetToken();
        SettleOutcome("unreachable token service");

        Assert.Equal("the token service did not answer", Assert.Single(mFailures));
        Assert.Contains(Host.Log.Warnings, l => l.Contains("NetMgr") && l.Contains("/sns/oauth2/access_token"));
        Assert.DoesNotContain(AllLogLines(), l => l.Contains(TestBackend.kWxSecret) || l.Contains("a-code"));

        // Plain http to another machine, and anything but http(s), are refused before any request.
        foreach (var url in new[] { "http://example.com/wx/avatar/x/132", "file:///etc/passwd", "ftp://127.0.0.1/a" })
            TLWeiXin.HandleHeadUrl(url);
        // Nothing is waiting or running, which shows that the addresses were turned down before
        // reaching the network queue. The ftp address is on the loopback, so there the scheme
        // alone decides.
        Assert.Equal(0, NetMgr.instance.waitCount + NetMgr.instance.requestCount);
        Assert.Equal(3, Host.Log.Warnings.Count(l => l.Contains("avatar refused")));
    }

    [Fact]
    public void An_avatar_over_the_cap_or_not_an_image_is_refused_and_the_placeholder_decodes()
    {
        Boot();
        TLWeiXin.HandleHeadIcon(new byte[TLWeiXin.kMaxHeadBytes + 1]);
        // Well under the size limit, so this one gets as far as decoding and is refused there.
        TLWeiXin.HandleHeadIcon("not a picture"u8.ToArray());
        Assert.Equal(0, mAvatars);
        Assert.Null(TLWeiXin.headSprite);

        TLWeiXin.TempHeadUrl();
        Settle(Host, () => mAvatars > 0, "placeholder avatar");
        Assert.Equal((132, 132), (TLWeiXin.headSprite!.Texture!.Width, TLWeiXin.headSprite.Texture.Height));
    }
}

/// <summary>The desktop's in-process backend and the game share a sign-in pair made for the run.</summary>
public sealed class LocalSignInPairTests
{
    [Fact]
    public void Empty_sign_in_settings_get_a_pair_for_the_run_that_the_local_backend_accepts_and_no_line_shows()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinara-signin-" + Guid.NewGuid().ToString("N"));
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Game:AppId"] = TestBackend.kAppId,
            ["Net:AppKey"] = TestBackend.kAppKey,
            ["Net:SignKey"] = TestBackend.kSignKey,
        }).Build();
        try
        {
            var log = new RecordingLog();
            using var local = Spinara.Desktop.LocalBackend.StartIfNeeded(settings, dir, log);
            Assert.True(local != null, string.Join("; ", log.Warnings));
            var host = local.Settings[TLWeiXin.kHostSetting]!;
            var appId = local.Settings[TLWeiXin.kAppIdSetting]!;
            var secret = local.Settings[TLWeiXin.kSecretSetting]!;
            Assert.Equal(local.BaseAddress.ToString().TrimEnd('/'), host);
            Assert.Matches("^wx[0-9a-f]{16}$", appId);
            Assert.Matches("^[0-9a-f]{32}$", secret);

            using var http = Spinara.Tests.Backend.TestBackend.AdminClient(local.AdminToken);
            var code = Wait(async () =>
            {
                using var issued = await http.PostAsync(host + "/dev/wx/code", new StringContent(""));
                return JsonDocument.Parse(await issued.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("code").GetString()!;
            });
            var reply = Wait(() => http.GetStringAsync(
                $"{host}/sns/oauth2/access_token?appid={appId}&secret={secret}&code={code}&grant_type=authorization_code"));
            Assert.True(JsonDocument.Parse(reply).RootElement.TryGetProperty("access_token", out _), reply);
            Assert.DoesNotContain([.. log.Infos, .. log.Warnings, .. log.Errors], l => l.Contains(secret));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

/// <summary>Replies that are no profile: each ends the sign-in as failed, with a reason, and throws nothing.</summary>
public sealed class SignInReplyTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly List<string> mFailures = [];
    int mLogins;

    public SignInReplyTests()
    {
        TLWeiXin.onLoginCallback += () => mLogins++;
        TLWeiXin.onLoginFailed += mFailures.Add;
    }

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(null, "the profile service did not answer")]
    [InlineData("", "the profile service did not answer")]
    [InlineData("not json", "the profile was refused")]
    [InlineData("{\"openid\":", "the profile was refused")]
    [InlineData("[\"openid\"]", "the profile was refused")]
    [InlineData("null", "the profile was refused")]
    [InlineData("{\"openid\":42}", "the profile was refused")]
    [InlineData("{\"openid\":\"\"}", "the profile was refused")]
    [InlineData("{\"openid\":\"o-1\",\"openid\":\"o-2\"}", "the profile was refused")]
    [InlineData("{\"errcode\":\"42001\"}", "the profile was refused")]
    [InlineData("{\"errcode\":1e400}", "the profile was refused")]
    public void A_reply_that_is_no_profile_fails_the_sign_in_without_throwing(string? pReply, string pWhy)
    {
        TLWeiXin.HandleUserInfo(pReply);

        Assert.Equal(0, mLogins);
        Assert.StartsWith(pWhy, Assert.Single(mFailures));
        Assert.Contains(mHost.Log.Warnings, l => l.Contains("sign-in failed", StringComparison.Ordinal));
        Assert.Empty(mHost.Log.Errors);
        // The same text as a token reply keeps nothing.
        Assert.False(TLWeiXin.SaveToken(pReply));
        Assert.Equal("", TLWeiXin.token);
    }
}
