/*
 * Posts signed configuration forms to the partner endpoint and checks which are accepted and which
 * status each refusal carries. ConfForm builds and signs a form without using the backend's
 * signing code, so a mistake there cannot cancel itself out. PostAsync sends the form through a
 * client that accepts only the certificate of the running backend. Nonces are remembered by the
 * backend, so cases that expect success need one it has not yet accepted.
 */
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
        // Replaces normal chain validation, which a self-made certificate would fail. The SHA-256
        // of the raw certificate in upper-case hex must equal the server's thumbprint, so any
        // other certificate is rejected.
        mHttps = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) =>
                c != null && Convert.ToHexString(SHA256.HashData(c.GetRawCertData())) == thumbprint },
        });
    }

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
    static List<KeyValuePair<string, string>> ConfForm(string nonce, long timestamp, string secret = TestBackend.kPartnerSecret)
    {
        // The list order is the signing order, with app_key last; moving an entry changes the
        // signature.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("af_id", "af 1"), new("bundle_id", "com.ostrevan5.spinara1"), new("key", "ad_unit"),
            new("nonce", nonce), new("timestamp", timestamp.ToString()), new("app_key", TestBackend.kPartnerAppKey),
        };
        // Joins the pairs as "af_id=af+1&bundle_id=..." and appends the secret directly, with no
        // separator. The whole text, secret included, is lower-cased before it is hashed.
        var text = string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value))) + secret;
        fields.Add(new("signature", Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.ToLowerInvariant())))));
        return fields;
    }

    // Enough of the partner's escaping for these values: letters, digits, "." and " " only.
    static string Escape(string s) => s.Replace(" ", "+", StringComparison.Ordinal);

    /// <summary>
    /// The base address ends in a slash, so the path's leading one is trimmed. Clone detaches the
    /// returned element from its JsonDocument.
    /// </summary>
    async Task<(int Status, JsonElement Body)> PostAsync(string baseUrl, List<KeyValuePair<string, string>> form)
    {
        using var reply = await mHttps.PostAsync(baseUrl + PartnerApi.kConfPath.TrimStart('/'), new FormUrlEncodedContent(form));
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
        // The "http" and "twice" faults start from an intact form and are applied further down.
        // The time faults are 301 seconds off in either direction and correctly signed, so the
        // window check alone has to catch them.
        var form = fault switch
        {
            "signature" => ConfForm("nonce0002", Now, secret: "not-the-secret"),
            "old" => ConfForm("nonce0003", Now - 301),
            "future" => ConfForm("nonce0004", Now + 301),
            _ => ConfForm("nonce0005", Now),
        };
        // Added after signing, so the signature still matches the original fields; the repeated
        // name itself must give 400.
        if (fault == "twice") form.Add(new("key", "ad_unit"));
        var (status, body) = await PostAsync(fault == "http" ? mBackend.Server.BaseAddress.ToString() : Https, form);
        Assert.Equal(expected, status);
        Assert.Equal(0, body.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        // A refused request does not use up its nonce: sent correctly it still goes through.
        if (fault == "signature")
            Assert.Equal(200, (await PostAsync(Https, ConfForm("nonce0002", Now))).Status);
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
