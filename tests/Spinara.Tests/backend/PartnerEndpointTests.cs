using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spinara.Backend;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>
/// The partner endpoints' checks over real https (the client trusting the backend's own certificate): a correctly
/// signed form is accepted; a wrong signature, a timestamp outside the window, a reused nonce, plain http and a field
/// named twice are refused. The certificate is made once and reused, its key readable by the owner only.
/// </summary>
public sealed class PartnerEndpointTests : IAsyncLifetime
{
    TestBackend mBackend = null!;
    HttpClient mHttps = null!;

    public async Task InitializeAsync()
    {
        mBackend = await TestBackend.StartAsync();
        var thumbprint = mBackend.Server.CertificateThumbprint;
        mHttps = HttpsFor(thumbprint);
    }

    /// <summary>A client that trusts the backend whose certificate has this thumbprint, and no other.</summary>
    static HttpClient HttpsFor(string thumbprint) => new(new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) =>
            c != null && Convert.ToHexString(SHA256.HashData(c.GetRawCertData())) == thumbprint },
    });

    public async Task DisposeAsync()
    {
        mHttps.Dispose();
        await mBackend.DisposeAsync();
    }

    /// <summary>
    /// Unix time in seconds, the unit of the form's timestamp field; milliseconds would land far
    /// outside the window.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>A configuration form signed by the written recipe, computed here on its own.</summary>
    static List<KeyValuePair<string, string>> ConfForm(string nonce, long timestamp, string secret = TestBackend.kPartnerSecret,
        string afId = "af 1")
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("af_id", afId), new("bundle_id", "com.ostrevan5.spinara1"), new("key", "ad_unit"),
            new("nonce", nonce), new("timestamp", timestamp.ToString()), new("app_key", TestBackend.kPartnerAppKey),
        };
        var text = string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value))) + secret;
        fields.Add(new("signature", Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.ToLowerInvariant())))));
        return fields;
    }

    // Enough of the partner's escaping for these values: letters, digits, "." and " " only.
    static string Escape(string s) => s.Replace(" ", "+", StringComparison.Ordinal);

    Task<(int Status, JsonElement Body)> PostAsync(string baseUrl, List<KeyValuePair<string, string>> form) =>
        PostAsync(mHttps, baseUrl, form);

    static async Task<(int Status, JsonElement Body)> PostAsync(HttpClient https, string baseUrl, List<KeyValuePair<string, string>> form)
    {
        using var reply = await https.PostAsync(baseUrl + PartnerApi.kConfPath.TrimStart('/'), new FormUrlEncodedContent(form));
        return ((int)reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    string Https => mBackend.Server.HttpsAddress.ToString();

    [Fact]
    public async Task A_signed_request_is_answered_with_the_ad_unit_and_its_nonce_is_refused_the_second_time()
    {
        var form = ConfForm("nonce0001", Now);
        var (status, body) = await PostAsync(Https, form);
        Assert.Equal(200, status);
        Assert.Equal(1, body.GetProperty("status").GetInt32());
        // ad_unit is a string that itself holds JSON, so it needs a second parse before its
        // members can be read.
        var unit = JsonDocument.Parse(body.GetProperty("data").GetProperty("ad_unit").GetString()!).RootElement;
        Assert.Equal(TestBackend.kPartnerReward, unit.GetProperty("reward").GetString());
        Assert.Equal(TestBackend.kPartnerInter, unit.GetProperty("inter").GetString());

        // The identical form still has a valid signature and a timestamp within the window, so
        // only the used nonce can explain the 409.
        var (again, refusal) = await PostAsync(Https, form);
        Assert.Equal(409, again);
        Assert.Equal(0, refusal.GetProperty("status").GetInt32());
    }

    [Theory]
    [InlineData("signature", 401)]
    [InlineData("old", 401)]
    [InlineData("future", 401)]
    [InlineData("http", 403)]
    [InlineData("twice", 400)]
    public async Task A_request_that_fails_a_check_is_refused_with_a_clear_status(string fault, int expected)
    {
        var form = fault switch
        {
            "signature" => ConfForm("nonce0002", Now, secret: "not-the-secret"),
            "old" => ConfForm("nonce0003", Now - 301),
            // The server's clock may already be a second on: 302 s ahead is outside the window whatever it reads.
            "future" => ConfForm("nonce0004", Now + 302),
            _ => ConfForm("nonce0005", Now),
        };
        if (fault == "twice") form.Add(new("key", "ad_unit"));
        var (status, body) = await PostAsync(fault == "http" ? mBackend.Server.BaseAddress.ToString() : Https, form);
        Assert.Equal(expected, status);
        Assert.Equal(0, body.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        // A refused request does not use up its nonce: sent correctly it still goes through.
        if (fault == "signature")
            Assert.Equal(200, (await PostAsync(Https, ConfForm("nonce0002", Now))).Status);
    }

    /// <summary>The signature is taken over the text in lower case, so it cannot tell "K3J9X2AB" from "k3j9x2ab", nor
    /// "AF 1" from "af 1": such a form carries the signature of the one sent and is the same request to this check.</summary>
    [Theory]
    [InlineData("K3J9X2AB", "af 1")]
    [InlineData("k3J9x2Ab", "af 1")]
    [InlineData("K3J9X2AB", "AF 1")]
    public async Task A_form_whose_nonce_differs_only_in_case_is_a_replay(string nonce, string afId)
    {
        var sent = ConfForm("k3j9x2ab", Now);
        Assert.Equal(200, (await PostAsync(Https, sent)).Status);

        // The captured signature, over a form whose case was changed: it still matches, and the nonce is used.
        var replay = ConfForm(nonce, Now, afId: afId);
        replay[^1] = sent[^1];
        replay[replay.FindIndex(f => f.Key == "timestamp")] = sent.Single(f => f.Key == "timestamp");
        var (status, body) = await PostAsync(Https, replay);
        Assert.Equal(409, status);
        Assert.Equal(0, body.GetProperty("status").GetInt32());
    }

    public static TheoryData<string> Kinds => TestDatabases.Kinds();

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_replay_after_a_restart_within_the_window_is_refused(string kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        using var https = HttpsFor(backend.Server.CertificateThumbprint);
        var form = ConfForm("restart01", Now);
        Assert.Equal(200, (await PostAsync(https, backend.Server.HttpsAddress.ToString(), form)).Status);

        await backend.RestartAsync();

        Assert.Equal(409, (await PostAsync(https, backend.Server.HttpsAddress.ToString(), form)).Status);
        Assert.Equal(409, (await PostAsync(https, backend.Server.HttpsAddress.ToString(), ConfForm("RESTART01", Now))).Status);
        Assert.Equal(200, (await PostAsync(https, backend.Server.HttpsAddress.ToString(), ConfForm("restart02", Now))).Status);
    }

    /// <summary>Two backends on one PostgreSQL database: a form accepted by one is a replay to the other, and of
    /// the same form sent to both at once exactly one is accepted.</summary>
    [PgFact]
    public async Task A_second_backend_on_the_same_database_refuses_a_replay()
    {
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(TestDatabases.kPostgres);
        // Two processes as an operator would run them: the same database, each its own data folder and certificate.
        BackendOptions Options(string folder) => new()
        {
            Database = database, DataDir = Path.Combine(dbs.DataDir, folder), AppId = TestBackend.kAppId,
            PartnerAppKey = TestBackend.kPartnerAppKey, PartnerSecret = TestBackend.kPartnerSecret,
            AdMediaDir = TestBackend.kSharedAdMedia, MakeAdMedia = false,
        };
        await using var one = await BackendServer.StartAsync(Options("one"));
        await using var two = await BackendServer.StartAsync(Options("two"));
        using var toOne = HttpsFor(one.CertificateThumbprint);
        using var toTwo = HttpsFor(two.CertificateThumbprint);

        var form = ConfForm("shared01", Now);
        Assert.Equal(200, (await PostAsync(toOne, one.HttpsAddress.ToString(), form)).Status);
        Assert.Equal(409, (await PostAsync(toTwo, two.HttpsAddress.ToString(), form)).Status);

        var raced = ConfForm("shared02", Now);
        var statuses = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => i % 2 == 0
            ? PostAsync(toOne, one.HttpsAddress.ToString(), raced)
            : PostAsync(toTwo, two.HttpsAddress.ToString(), raced)));
        Assert.Equal(1, statuses.Count(s => s.Status == 200));
        Assert.Equal(7, statuses.Count(s => s.Status == 409));
    }

    [Fact]
    public async Task The_certificate_is_kept_and_reused_its_key_readable_by_the_owner_only()
    {
        var first = mBackend.Server.CertificateThumbprint;
        // The certificate has to list the loopback IP as a subject alternative name, since clients
        // connect by address and not by host name.
        Assert.Contains(mBackend.Server.Certificate.Extensions.OfType<System.Security.Cryptography.X509Certificates.X509SubjectAlternativeNameExtension>()
            .Single().EnumerateIPAddresses(), ip => ip.ToString() == "127.0.0.1");
        await mBackend.RestartAsync();
        // A newly made certificate would have a different hash, so an equal thumbprint shows the
        // stored one was loaded.
        Assert.Equal(first, mBackend.Server.CertificateThumbprint);
        var key = Path.Combine(mBackend.Databases.DataDir, LoopbackCertificate.kKeyFile);
        // File.GetUnixFileMode is not supported on Windows. Equality, not a flag test, means that
        // no group, other or execute bit may be set.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The certificate file is the one clients may be given, so the key must live only in its
        // separate file.
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(mBackend.Server.CertificateFile));
    }
}
