/*
 * Posts signed header sets to the backend's signed-echo endpoint and checks the report it gives on
 * them. SignedSet builds a complete set for a body and a time, and Resign computes the signature
 * from four of its values. A test then alters the set, leaves headers out or sends another body,
 * and expects the report to name just what was disturbed. Echo does the sending with the admin
 * token and unwraps the report from its envelope. A change to a signed value after Resign also
 * spoils the signature, unless Resign is called again.
 */
using System.Security.Cryptography;
using System.Text;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>The signed-header check: a set signed by hand here is found correct; each tampering is named.</summary>
public sealed class SignedEchoTests : IAsyncLifetime
{
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    /// <summary>The header set as the client's procedure makes it, for <paramref name="body"/> at <paramref name="stamp"/>.</summary>
    static Dictionary<string, string> SignedSet(string body, long stamp)
    {
        // Content-MD5 is built in steps: MD5 of the UTF-8 body, written as lower-case hex, and
        // that text's bytes in base64. The 32 hex characters give 44 base64 characters, where the
        // raw 16 bytes would give 24. An empty body gets an empty value instead of a digest of
        // nothing.
        var set = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json;charset=utf-8", ["Accept"] = "application/json",
            ["appKey"] = TestBackend.kAppKey, ["gameId"] = "20031", ["subGameId"] = "2003101", ["hallVersion"] = "1.0.0",
            ["subGameVersion"] = "103", ["network"] = "WIFI", ["requestId"] = Guid.NewGuid().ToString(),
            ["originalRequestId"] = "", ["signatureNonce"] = Guid.NewGuid().ToString(), ["timestamp"] = stamp.ToString(),
            ["Content-MD5"] = body == "" ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(
                Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(body))))),
        };
        // Comes last because it reads the finished values out of the set.
        Resign(set);
        return set;
    }

    /// <summary>
    /// Signs gameId, subGameId, subGameVersion and timestamp in this order, each as "name:value"
    /// with a newline, the last one included. Other headers can change without touching the
    /// signature.
    /// </summary>
    static void Resign(Dictionary<string, string> set)
    {
        var text = $"gameId:{set["gameId"]}\nsubGameId:{set["subGameId"]}\nsubGameVersion:{set["subGameVersion"]}\ntimestamp:{set["timestamp"]}\n";
        // The key is used as the bytes of its text, and the raw HMAC goes straight into base64
        // with no hex step, unlike the body digest.
        set["signature"] = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestBackend.kSignKey), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// In seconds, read afresh at each use.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    async Task<SignedEchoReport> Echo(Dictionary<string, string> set, string body, IEnumerable<string>? leaveOut = null)
    {
        // ByteArrayContent brings no Content-Type of its own, so the one in the set is the only
        // one sent.
        using var request = TestBackend.WithToken(new HttpRequestMessage(HttpMethod.Post, mBackend.Server.SignedEchoUrl)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        }, mBackend.Server.AdminToken);
        foreach (var (name, value) in set)
        {
            // With leaveOut null the comparison is null == true, which is false, so no header is
            // skipped.
            if (leaveOut?.Contains(name) == true) continue;
            // Request headers refuse content headers such as Content-Type and Content-MD5 by
            // returning false; those go on the content instead. Skipping validation sends the
            // values as they were written.
            if (!request.Headers.TryAddWithoutValidation(name, value))
                Assert.True(request.Content!.Headers.TryAddWithoutValidation(name, value), name);
        }
        using var reply = await mBackend.Http.SendAsync(request);
        var envelope = ProtocolJson.Read<HttpResponseData<SignedEchoReport>>(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal(200, envelope.code);
        return envelope.data!;
    }

    /// <summary>
    /// The "ü" takes two bytes in UTF-8, so the digest matches only if both sides hash bytes and
    /// not characters. The empty body covers the empty Content-MD5.
    /// </summary>
    [Theory]
    [InlineData("{\"appId\":\"1\",\"note\":\"ü\"}")]
    [InlineData("")]
    public async Task A_correctly_signed_set_passes_with_every_header_present(string body)
    {
        var report = await Echo(SignedSet(body, Now), body);
        Assert.True(report.ok, string.Join(", ", report.mismatches.Concat(report.missing)));
        Assert.True(report.allPresent);
        Assert.Empty(report.mismatches);
        Assert.Equal(SignedHeaderNames.InOrder, report.headers.Select(h => h.name));
        // Empty values count as sent.
        Assert.Equal("", report.headers.Single(h => h.name == "originalRequestId").sent);
        // Five seconds either way allow for the time between signing and checking.
        Assert.InRange(report.timestampSkewSeconds!.Value, -5, 5);
    }

    [Fact]
    public async Task The_digest_is_base64_of_the_hex_text_not_of_the_raw_digest()
    {
        // MD5 of "{}" is 99914b932bd37a50b983c5e7c90ae93b.
        var set = SignedSet("{}", Now);
        // The digest is outside the signed text, so this one header is the only mismatch.
        set["Content-MD5"] = Convert.ToBase64String(MD5.HashData("{}"u8));
        var report = await Echo(set, "{}");
        var digest = report.headers.Single(h => h.name == "Content-MD5");
        Assert.Equal(Convert.ToBase64String("99914b932bd37a50b983c5e7c90ae93b"u8), digest.expected);
        Assert.Equal(["Content-MD5"], report.mismatches);
    }

    [Fact]
    public async Task Each_tampering_is_named()
    {
        const string body = "{\"a\":1}";
        var changedGame = SignedSet(body, Now);
        // The signature still covers "20031", so this single change makes two mismatches.
        changedGame["gameId"] = "20032";
        Assert.Equal(["gameId", "signature"], (await Echo(changedGame, body)).mismatches);

        // Re-signed with the changed identity, only the identity is wrong.
        Resign(changedGame);
        Assert.Equal(["gameId"], (await Echo(changedGame, body)).mismatches);

        // The body differs from the one the set was made for; the signature holds because it does
        // not cover the body.
        Assert.Equal(["Content-MD5"], (await Echo(SignedSet(body, Now), "{\"a\":2}")).mismatches);

        var wrongKey = SignedSet(body, Now);
        wrongKey["appKey"] = "ffffffffffffffff";
        wrongKey["network"] = "5G";
        // The same id in capitals is reported, so the letter case of requestId counts.
        wrongKey["requestId"] = wrongKey["requestId"].ToUpperInvariant();
        Assert.Equal(["appKey", "network", "requestId"], (await Echo(wrongKey, body)).mismatches);

        // Headers left out are listed as missing, not as mismatches, yet they still make ok false.
        var missing = await Echo(SignedSet(body, Now), body, ["originalRequestId", "signatureNonce"]);
        Assert.Equal((false, false), (missing.ok, missing.allPresent));
        Assert.Equal(["originalRequestId", "signatureNonce"], missing.missing);
        Assert.Empty(missing.mismatches);
    }

    /// <summary>
    /// 14 h 4 min (50,640 s) passes and 14 h 6 min (50,760 s) does not, so the limit lies between
    /// them; the negative rows check clocks that run behind.
    /// </summary>
    [Theory]
    [InlineData(14 * 3600 + 4 * 60, true)]
    [InlineData(-(14 * 3600 + 4 * 60), true)]
    [InlineData(14 * 3600 + 6 * 60, false)]
    [InlineData(-(15 * 3600), false)]
    public async Task A_local_clock_stamp_is_accepted_within_the_widest_zone_offset(long offsetSeconds, bool within)
    {
        // The set is signed with the shifted stamp, so the signature fits and only the skew can
        // make ok false.
        var report = await Echo(SignedSet("", Now + offsetSeconds), "");
        Assert.Equal(within, report.timestampWithinTolerance);
        Assert.Equal(within, report.ok);
        Assert.InRange(report.timestampSkewSeconds!.Value, offsetSeconds - 5, offsetSeconds + 5);
    }

    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("application/json;charset=utf-8")]
    public async Task The_content_type_may_be_written_any_of_the_usual_ways(string contentType)
    {
        var set = SignedSet("{}", Now);
        // Content-Type is not part of the signed text, so the set needs no new signature.
        set["Content-Type"] = contentType;
        Assert.True((await Echo(set, "{}")).ok);
    }
}
