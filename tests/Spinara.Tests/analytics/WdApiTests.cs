/*
 * Tests WdApi at three depths: signing and escaping as plain calls, configuration requests against
 * the headless host's scripted HTTP, and real https exchanges with a TestBackend. WdApi keeps its
 * partner host, key and secret statically, so a test that signs or sends calls WdApi.Init first.
 * The https tests start the backend through Wait, use it in a helper method and dispose it in a
 * finally block. What reached the backend is read from its request log through Logged, not from
 * the client.
 */
using System.Text;
using System.Text.Json;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Spinara.Tests.App;
using Spinara.Tests.Backend;
using Velbo;
using Velbo.Game;
using Velbo.Share;

using static Spinara.Tests.App.RealTime;

namespace Spinara.Tests.Analytics;

/// <summary>
/// The ad-worth partner client: its signature for known inputs, its escaping, the configuration callers while one
/// request is in flight or discarded, and the three requests against the backend's partner endpoints over https,
/// trusting exactly the backend's certificate.
/// </summary>
public sealed class WdApiTests : IDisposable
{
    /// <summary>
    /// The ad_unit value is itself JSON inside a string, hence the double escaping. Callers receive
    /// that inner text, {"reward":"rew123","inter":"int456"}, not the surrounding reply.
    /// </summary>
    const string kUnitReply = "{\"status\":1,\"data\":{\"ad_unit\":\"{\\\"reward\\\":\\\"rew123\\\",\\\"inter\\\":\\\"int456\\\"}\"}}";

    readonly HeadlessHost mHost = new(DateTime.UtcNow, TimeZoneInfo.Utc);
    readonly GameBoot mBoot;

    /// <summary>
    /// Boots on the host made by the field initialiser, which runs before the constructor body.
    /// </summary>
    public WdApiTests() => mBoot = TestBoot.Boot(mHost);

    public void Dispose()
    {
        // The game goes before the host it was booted on.
        mBoot.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void The_signature_of_known_fields_is_the_worked_example_and_the_list_ends_sorted_with_the_app_key()
    {
        // Worked out apart from this code: the pairs sorted, escaped (" " → "+", "é" → "%c3%a9", "@" → "%40",
        // "/" → "%2f"; "-_.~*()" kept), joined, "S3cret!" after, lower-cased, MD5 in upper-case hex.
        //   af_id=af+123%c3%a9%40&bundle_id=com.ostrevan5.spinara1&idfa=a-b_c.d~e*f(g)&nonce=abc123x&
        //   timestamp=1700000000&timezone=asia%2fshanghai&version=103&app_key=key01s3cret!
        WdApi.Init("partner.example", "Key01", "S3cret!");
        // Listed out of order on purpose, so the expected signature only comes out if GetSign
        // sorts the fields.
        var list = new List<CompareData>
        {
            new("version", "103"), new("timezone", "Asia/Shanghai"), new("nonce", "abc123x"), new("idfa", "A-b_c.d~e*f(g)"),
            new("timestamp", "1700000000"), new("bundle_id", "com.ostrevan5.spinara1"), new("af_id", "AF 123é@"),
        };
        Assert.Equal("4F39C8F381CA233DF8057224CAE267B8", WdApi.GetSign(list));
        // GetSign changes the caller's list: it sorts the seven fields in place and appends
        // app_key after them, outside the sort. The appended value keeps its case, "Key01",
        // although the signed text is lower-cased.
        Assert.Equal(["af_id", "bundle_id", "idfa", "nonce", "timestamp", "timezone", "version", "app_key"], list.Select(f => f.key));
        Assert.Equal("Key01", list[^1].value);

        // The whole text is lower-cased: a value's case does not change the signature.
        var lower = list.Take(list.Count - 1).Select(f => new CompareData(f.key, f.value.ToLowerInvariant())).ToList();
        // The app_key entry was left out of this list because GetSign appends it itself; otherwise
        // it would be signed twice.
        Assert.Equal("4F39C8F381CA233DF8057224CAE267B8", WdApi.GetSign(lower));
    }

    /// <summary>
    /// Letters, digits and -._~*() pass unchanged; the other characters here become lower-case hex
    /// for each UTF-8 byte, so "€" gives three escapes. A space becomes "+", which is why a real
    /// plus must become %2b. Uri.EscapeDataString differs: it writes %20, upper-case hex, and
    /// escapes * and the parentheses.
    /// </summary>
    [Theory]
    [InlineData(" ", "+")]
    [InlineData("@&;:<>=?", "%40%26%3b%3a%3c%3e%3d%3f")]
    [InlineData("\"'/\\!#%+", "%22%27%2f%5c%21%23%25%2b")]
    [InlineData("$,{}|^[]`", "%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("-._~*()", "-._~*()")]
    [InlineData("Az09", "Az09")]
    [InlineData("\n\u001f\u007f", "%0a%1f%7f")]
    [InlineData("é€", "%c3%a9%e2%82%ac")]
    public void The_escaping_is_the_partners_own(string pText, string pEscaped)
    {
        var sb = new StringBuilder();
        PartnerApi.AppendEscaped(sb, pText);
        Assert.Equal(pEscaped, sb.ToString());
    }

    [Fact]
    public void A_second_configuration_caller_gets_the_same_reply_from_the_one_request()
    {
        WdApi.Init("partner.example", "k", "s");
        mHost.Http.Handler = _ => new HttpResponse(HttpOutcome.Ok, 200, Encoding.UTF8.GetBytes(kUnitReply), null);
        var first = new List<string>();
        var second = new List<string>();
        WdApi.GetConfig(first.Add);
        // No frame runs between the two calls, so the first request is still in flight and this
        // caller has to join it.
        WdApi.GetConfig(second.Add);
        mHost.RunUntil(() => first.Count > 0 && second.Count > 0, TimeSpan.FromSeconds(5));

        const string kUnit = "{\"reward\":\"rew123\",\"inter\":\"int456\"}";
        Assert.Equal([kUnit], first);
        Assert.Equal([kUnit], second);
        Assert.Single(mHost.Http.Requests, r => r.Url == "https://partner.example/api/configuration");
        // The unit is also saved in the preferences, in the same form the callers got.
        Assert.Equal(kUnit, mHost.Prefs.GetString(WdApi.kAdKey));
        Assert.False(WdApi.isConfigPending);
    }

    [Fact]
    public void A_configuration_request_discarded_by_the_clear_answers_empty_and_the_next_call_asks_again()
    {
        WdApi.Init("partner.example", "k", "s");
        // The request goes out but gets no reply, which keeps it in flight for the clear below.
        mHost.Http.HoldReplies = true;
        var answers = new List<string>();
        WdApi.GetConfig(answers.Add);
        mHost.RunFrame(0.02);
        Assert.Single(mHost.Http.Requests);

        NetMgr.instance.ClearData(ClearState.Restart);
        // No frame has run since the clear, so the waiting caller is answered inside ClearData
        // itself.
        Assert.Equal([""], answers);
        // If the flag stayed set, the next GetConfig would join a request that can no longer
        // answer.
        Assert.False(WdApi.isConfigPending);

        mHost.Http.HoldReplies = false;
        mHost.Http.Handler = _ => new HttpResponse(HttpOutcome.Ok, 200, Encoding.UTF8.GetBytes(kUnitReply), null);
        WdApi.GetConfig(answers.Add);
        mHost.RunUntil(() => answers.Count == 2, TimeSpan.FromSeconds(5));
        Assert.Equal(2, mHost.Http.Requests.Count);
        // The empty answer stays first and the discarded request adds none of its own; the second
        // answer comes from the new request.
        Assert.Equal(["", "{\"reward\":\"rew123\",\"inter\":\"int456\"}"], answers);
    }

    [Fact]
    public void Login_configuration_and_impression_are_accepted_by_the_backend_over_https_trusting_its_certificate()
    {
        // Started and stopped off this thread: the host's context runs continuations only between frames.
        var backend = Wait(() => TestBackend.StartAsync());
        try
        {
            LoginConfigurationAndImpression(backend);
        }
        finally
        {
            Wait(() => backend.DisposeAsync().AsTask());
        }
    }

    void LoginConfigurationAndImpression(TestBackend backend)
    {
        var trust = TrustedCertificate.Parse(backend.Server.CertificateFile, out var problem);
        Assert.Null(problem);
        // Replaces the scripted HTTP with a real client that accepts the backend's certificate; it
        // has to be in place before the first partner call.
        mHost.UseHttp(HttpClientHttp.Trusting(trust!));
        WdApi.Init(backend.Server.PartnerHost, TestBackend.kPartnerAppKey, TestBackend.kPartnerSecret);
        Assert.StartsWith("https://127.0.0.1:", WdApi.kConf);

        var answers = new List<string>();
        // The three requests start without waiting for one another, so the order in which the
        // backend logs them is open.
        WdApi.Login();
        WdApi.GetConfig(answers.Add);
        WdApi.SendImpression(3);
        // The host's clock no faster than the wall clock: a slow reply must not time out into a retry, which sends the
        // same form again and is refused as a replay of its nonce.
        Settle(mHost, () => answers.Count > 0 && Logged(backend).Count(r => r.Status != 0) == 3, "three partner requests",
            pFrameSeconds: 0.001);

        Assert.Equal(["{\"reward\":\"wdreward0001\",\"inter\":\"wdinter0001\"}"], answers);
        Assert.Equal(answers[0], mHost.Prefs.GetString(WdApi.kAdKey));
        var logged = Logged(backend);
        // Sorted because arrival order is open. Exactly three names also means that no request was
        // sent twice.
        Assert.Equal(["partnerAdWorth", "partnerConfiguration", "partnerLogin"], logged.Select(r => r.Endpoint).Order());
        Assert.All(logged, r => Assert.Equal(200, r.Status));
        // The login form as sent: the fields sorted, then the app key and the signature; never the secret.
        var login = logged.Single(r => r.Endpoint == "partnerLogin").Body;
        // Split before unescaping, so the names appear in the order sent; the signature comes
        // last, as it is computed over the fields before it.
        Assert.Equal(["af_id", "bundle_id", "idfa", "nonce", "timestamp", "timezone", "version", "app_key", "signature"],
            login.Split('&').Select(p => p[..p.IndexOf('=')]));
        Assert.DoesNotContain(Uri.EscapeDataString(TestBackend.kPartnerSecret), login);
    }

    [Fact]
    public void A_server_whose_certificate_is_not_the_trusted_one_is_refused()
    {
        var backend = Wait(() => TestBackend.StartAsync());
        try
        {
            Refused(backend);
        }
        finally
        {
            Wait(() => backend.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Sends the same empty form with three clients that differ only in which certificate they
    /// accept.
    /// </summary>
    static void Refused(TestBackend backend)
    {
        var url = backend.Server.HttpsAddress + "api/login";
        // This client is given no certificate to accept, so the connection fails before any HTTP
        // status exists.
        var system = Wait(() => new HttpClientHttp().SendAsync(new HttpRequest("POST", url) { Form = [] }));
        Assert.Equal(HttpOutcome.NetworkError, system.Outcome);

        // Sixty-four hexadecimal digits serve as a thumbprint that is not the backend's.
        var other = TrustedCertificate.Parse(new string('A', 64), out _)!;
        var pinnedElsewhere = Wait(() => HttpClientHttp.Trusting(other).SendAsync(new HttpRequest("POST", url) { Form = [] }));
        Assert.Equal(HttpOutcome.NetworkError, pinnedElsewhere.Outcome);

        var byThumbprint = TrustedCertificate.Parse(backend.Server.CertificateThumbprint, out _)!;
        var trusted = Wait(() => HttpClientHttp.Trusting(byThumbprint).SendAsync(new HttpRequest("POST", url) { Form = [] }));
        // The counter-check: a 400 can only come from the backend, so with the right thumbprint
        // the connection stood and just the empty form was turned down. The two failures above are
        // therefore due to the certificate, not the address.
        Assert.Equal(HttpOutcome.HttpError, trusted.Outcome);
        Assert.Equal(400, trusted.Status);
    }

    sealed record LoggedPartner(string Endpoint, int Status, string Body);

    /// <summary>
    /// Asks the backend anew at each call, so Settle sees progress when it polls. Entries for other
    /// endpoints are dropped, and a null body is read as empty text.
    /// </summary>
    static List<LoggedPartner> Logged(TestBackend pBackend) =>
        Wait(() => pBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).EnumerateArray()
            .Where(r => r.GetProperty("endpoint").GetString()!.StartsWith("partner", StringComparison.Ordinal))
            .Select(r => new LoggedPartner(r.GetProperty("endpoint").GetString()!, r.GetProperty("status").GetInt32(),
                r.GetProperty("body").GetString() ?? ""))
            .ToList();
}
