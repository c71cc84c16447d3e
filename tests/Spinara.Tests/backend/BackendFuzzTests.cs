/*
 * Sends a seeded stream of damaged requests to one running backend and fails on a 5xx answer, a
 * lost connection or a failure line in its log. Bases supplies valid requests, which are first
 * sent unchanged to prove that they are accepted. Mutate then turns random picks from them into
 * inputs, through MutateOnce and one mutator for each part of a request, and Signed signs the
 * partner forms again. The inputs are all built before the first of them is sent; only the sending
 * runs in parallel, through Send.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Spinara.Protocol;
using Xunit.Abstractions;

namespace Spinara.Tests.Backend;

/// <summary>
/// Mutations of valid requests to the player, admin and partner routes (nulls, wrong kinds, huge numbers, control
/// characters, lone surrogates, deep nesting, bad UTF-8, odd content types, paths and query strings), from a fixed
/// seed, on each store: none is answered with a 500 or a cut connection. SPINARA_FUZZ_INPUTS raises the number of
/// inputs per store (the default keeps the run to a few seconds).
/// </summary>
public sealed class BackendFuzzTests(ITestOutputHelper output)
{
    const string kInputsVariable = "SPINARA_FUZZ_INPUTS";
    const int kDefaultInputs = 1500;
    /// <summary>
    /// A fault comes back only with the same seed, the same tables and the same order of random
    /// calls: one more table entry or one extra Next shifts the inputs that follow.
    /// </summary>
    const int kSeed = 21_2027;
    const int kParallel = 8;

    /// <summary>
    /// Unset, unreadable, zero and negative values fall back to the default: "0" gives 1500,
    /// "20000" gives 20000.
    /// </summary>
    static int Budget => int.TryParse(Environment.GetEnvironmentVariable(kInputsVariable), out var n) && n > 0 ? n : kDefaultInputs;

    public static TheoryData<string> Kinds => TestDatabases.Kinds();

    /// <summary>One request: where, how, what body (bytes as sent) and which Content-Type (none when null).</summary>
    sealed record Input(bool Https, string Method, string PathAndQuery, byte[]? Body, string? ContentType, string? Origin = null)
    {
        /// <summary>
        /// Shows a request in failure messages. The body is cut at 300 bytes, and bytes that are no
        /// valid UTF-8, or a character split by the cut, come out as replacement characters instead
        /// of throwing.
        /// </summary>
        public override string ToString()
        {
            var body = Body is null ? "" : Encoding.UTF8.GetString(Body, 0, Math.Min(Body.Length, 300));
            return $"{Method} {(Https ? "https " : "")}{PathAndQuery} [{ContentType}] {body}";
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task No_mutated_request_gets_a_500(string kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var account = await backend.InitAsync("fuzz-dev");
        var bases = Bases(account);
        // Accepts the backend's certificate alone, by comparing the upper-case hex SHA-256 of its
        // raw bytes with CertificateThumbprint, so no root certificate has to be installed.
        using var https = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c != null &&
                Convert.ToHexString(SHA256.HashData(c.GetRawCertData())) == backend.Server.CertificateThumbprint },
        }) { Timeout = TimeSpan.FromSeconds(30) };

        // Each unmutated request is one the backend accepts: the mutations start from requests that get through.
        foreach (var input in bases)
        {
            // Sent one at a time in list order, since the requests act on shared state: act-001,
            // for example, is put before it is ended.
            var (status, body) = await Send(backend, https, Signed(input, Now));
            Assert.True(status is >= 200 and < 300, $"{input}: {status} {body}");
        }

        var random = new Random(kSeed);
        // ToList forces the mutations to happen here, on one thread. Random is not thread-safe,
        // and drawing from it inside the parallel loop would also make the inputs depend on
        // timing.
        var inputs = Enumerable.Range(0, Budget).Select(_ => Mutate(bases[random.Next(bases.Count)], random)).ToList();
        var faults = new List<string>();
        var statuses = new Dictionary<int, int>();
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(inputs, new ParallelOptions { MaxDegreeOfParallelism = kParallel }, async (input, _) =>
        {
            string? fault = null;
            // Stays 0 when no answer comes, so lost connections appear under 0 in the printed
            // counts.
            var status = 0;
            try
            {
                (status, var body) = await Send(backend, https, input);
                // Any 5xx counts, a scripted 503 as well, which is why the scenario request in
                // Bases must aim at an endpoint that is not called here.
                if (status >= 500) fault = $"{status} {body} for {input}";
            }
            catch (HttpRequestException ex)
            {
                // A client time-out is not caught here: it arrives as a TaskCanceledException and
                // ends the whole run.
                fault = $"no answer ({ex.Message}) for {input}";
            }
            // One lock guards both collections, and the sending stays outside it.
            lock (faults)
            {
                statuses[status] = statuses.GetValueOrDefault(status) + 1;
                if (fault is not null) faults.Add(fault);
            }
        });
        // Written before the assertions, so the counts are there for a failed run too.
        output.WriteLine($"{kind}: {inputs.Count} inputs in {clock.Elapsed.TotalSeconds:F1} s, statuses " +
            string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}×{s.Value}")));
        // An answer may say little about its cause, so up to five distinct failure lines of the
        // backend's log go into the message.
        var failed = backend.LogLines.Where(l => l.Contains(" failed: ", StringComparison.Ordinal)).Distinct().Take(5);
        Assert.True(faults.Count == 0, $"{faults.Count} faults, first: " + string.Join("\n", faults.Take(5)) + "\n" + string.Join("\n", failed));
        // Catches a failure that was logged although the client got an answer below 500.
        Assert.DoesNotContain(backend.LogLines, l => l.Contains(" failed: ", StringComparison.Ordinal));
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Picks the channel: partner requests go over HTTPS, the rest over plain HTTP. Origin works
    /// only as a switch: any value that is not null, such as "own", is replaced by the backend's
    /// real scheme, host and port, which Bases cannot know.
    /// </summary>
    static async Task<(int, string)> Send(TestBackend backend, HttpClient https, Input input)
    {
        if (!input.Https)
            return input.Origin is null
                ? await backend.SendBytesAsync(new HttpMethod(input.Method), new Uri(backend.Server.BaseAddress, input.PathAndQuery).ToString(),
                    input.Body, input.ContentType)
                : await SendWith(backend.Http, new Uri(backend.Server.BaseAddress, input.PathAndQuery), input,
                    backend.Server.BaseAddress.GetLeftPart(UriPartial.Authority));
        return await SendWith(https, new Uri(backend.Server.HttpsAddress, input.PathAndQuery), input, null);
    }

    /// <summary>
    /// Headers are added without validation, because the typed properties would refuse the
    /// malformed content types this test wants to send. A Content-Type needs a body to hang on, so
    /// it is dropped when Body is null.
    /// </summary>
    static async Task<(int, string)> SendWith(HttpClient client, Uri url, Input input, string? origin)
    {
        using var request = new HttpRequestMessage(new HttpMethod(input.Method), url);
        if (origin is not null) request.Headers.TryAddWithoutValidation("Origin", origin);
        if (input.Body is not null)
        {
            // ByteArrayContent sets no Content-Type of its own, so a null ContentType with a body
            // really sends none.
            request.Content = new ByteArrayContent(input.Body);
            if (input.ContentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", input.ContentType);
        }
        using var reply = await client.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    const string kJson = "application/json";
    const string kForm = "application/x-www-form-urlencoded";

    static Input Json(string method, string path, string json) => new(false, method, path, Encoding.UTF8.GetBytes(json), kJson);
    static Input Get(string pathAndQuery) => new(false, "GET", pathAndQuery, null, null);

    /// <summary>Valid requests of every kind of route; a partner form is signed when it is sent.</summary>
    static List<Input> Bases(string account)
    {
        var app = TestBackend.kAppId;
        var market = MarketApi.kBasePath;
        // A new entry must get a 2xx answer as it stands. It also changes which base each random
        // pick lands on, and so the whole run.
        return
        [
            Json("POST", market + MarketApi.kInit, $"{{\"appId\":\"{app}\",\"platform\":\"android\",\"deviceId\":\"fuzz-dev\",\"appsflyerId\":\"af-1\",\"nonOrganic\":true}}"),
            Get(market + MarketApi.kUserActivities + TestBackend.Query(account, "fuzz-dev")),
            Json("POST", market + MarketApi.kUserLottery, $"{{\"appId\":\"{app}\",\"accountId\":\"{account}\",\"platform\":\"android\",\"deviceId\":\"fuzz-dev\",\"lotteryActivityId\":\"act-001\",\"obtainingMethod\":\"slotsSpin\"}}"),
            Get(market + MarketApi.kMarquee + TestBackend.Query(account, "fuzz-dev")),
            Json("POST", market + MarketApi.kSimpleBind, $"{{\"accountId\":\"{account}\",\"type\":\"OneSignal\",\"appId\":\"push-1\",\"userId\":\"player-7\",\"boundDevice\":\"android\"}}"),
            Get(MarketApi.kTimePath),
            Get(MarketApi.kConfigPath + "?v=1"),
            Get($"/activity/api/progress?appId={app}&accountId={account}&deviceId=fuzz-dev"),
            Json("POST", MarketApi.kSignedEchoPath, "{\"a\":1}"),
            new(false, "POST", "/market/api/redeem", Encoding.UTF8.GetBytes(
                "{\"deviceId\":\"fuzz-dev\",\"appName\":\"spinara\",\"code\":\"01\",\"value\":\"150.5\",\"targetValue\":\"100\",\"reward\":\"100\"}"),
                kJson, Origin: "own"),
            Get("/sns/oauth2/access_token?appid=x&secret=y&code=z&grant_type=authorization_code"),
            Json("PUT", "/dev/activities", "[{\"activityId\":\"act-001\",\"name\":\"Lucky\",\"targetValue\":10,\"targetRepeatTimes\":3,\"tips\":\"t\",\"prize\":\"p\"},{\"activityId\":\"act-2\",\"beginTime\":0,\"endTime\":4102444800000}]"),
            Json("PUT", "/dev/activities/act-3", "{\"name\":\"Three\",\"url\":\"/activity/\",\"urlTarget\":1,\"drawTime\":0}"),
            new(false, "POST", "/dev/activities/act-001/end", null, null),
            Json("PUT", "/dev/marquees", "[{\"content\":\"Win {a}\",\"placeholders\":[{\"name\":\"a\",\"type\":1,\"value\":\"/marquee/head1.png\"}]}]"),
            Json("PUT", "/dev/tips/act-001", "[\"one\",\"two\"]"),
            // An endpoint these requests never call, so a canned delay or drop cannot hold the run up.
            Json("PUT", "/dev/scenario/adIcon", "{\"delayMs\":0,\"status\":503,\"code\":503,\"message\":\"m\",\"times\":1}"),
            Json("POST", "/dev/sdk/events", "[{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"fuzz\",\"call\":\"logEvent\",\"values\":{\"k\":\"v\"}}]"),
            Get("/dev/sdk/events?sdk=fuzz&limit=5"),
            Json("POST", "/dev/wx/code", "{\"openId\":\"o-1\",\"nickname\":\"N\",\"sex\":1}"),
            Json("POST", "/dev/wx/expire", "{\"openId\":\"o-1\"}"),
            Get("/dev/accounts"),
            new(true, "POST", PartnerApi.kLoginPath, Form(("af_id", "af-1"), ("bundle_id", "b"), ("idfa", "i"), ("nonce", "N"), ("timestamp", "T"), ("timezone", "UTC"), ("version", "1")), kForm),
            new(true, "POST", PartnerApi.kConfPath, Form(("af_id", "af-1"), ("bundle_id", "b"), ("key", "ad_unit"), ("nonce", "N"), ("timestamp", "T")), kForm),
            new(true, "POST", PartnerApi.kAdPath, Form(("af_id", "af-1"), ("bundle_id", "b"), ("impression_data", "{\"revenue\":0.01}"), ("mediation", "m"), ("nonce", "N"), ("timestamp", "T"), ("type", "reward")), kForm),
        ];
    }

    /// <summary>
    /// Keys and values are both escaped, so a separator inside a value cannot split the pair when
    /// MutateForm cuts the text at each &amp;: a&amp;b goes out as a%26b.
    /// </summary>
    static byte[] Form(params (string Key, string Value)[] fields) =>
        Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));

    /// <summary>A partner form with a fresh nonce and the current timestamp where it holds "N" and "T", then the app
    /// key and the signature of the recipe over what it holds, so a mutated form still reaches the later checks.</summary>
    static Input Signed(Input input, long now, Random? random = null)
    {
        // Https marks the partner routes; other requests pass through unchanged.
        if (!input.Https || input.Body is null) return input;
        // Decoding turns invalid bytes into U+FFFD, so a form that is rebuilt below carries
        // %EF%BF%BD in their place. Raw bad bytes go out only when the form cannot be read.
        var text = Encoding.UTF8.GetString(input.Body);
        var fields = new List<KeyValuePair<string, string>>();
        try
        {
            // FormReader limits the length of keys and values and their number, and throws
            // InvalidDataException beyond that. Such a form is sent as it is, without a signature.
            using var reader = new Microsoft.AspNetCore.WebUtilities.FormReader(text);
            while (reader.ReadNextPair() is { } pair) fields.Add(new(pair.Key, pair.Value));
        }
        catch (InvalidDataException)
        {
            return input;
        }
        // Sixteen hex digits, drawn apart from the seeded Random, so nonces differ between runs
        // without shifting the other inputs.
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // Only the exact values N and T are filled in. A nonce or timestamp that a mutation has
        // changed is kept and signed as it is.
        fields = fields.Select(f => new KeyValuePair<string, string>(f.Key,
            f.Key == "nonce" && f.Value == "N" ? nonce : f.Key == "timestamp" && f.Value == "T" ? now.ToString() : f.Value)).ToList();
        // A form that names a key twice goes out unsigned, with N and T still in it.
        if (fields.Select(f => f.Key).Distinct().Count() != fields.Count) return input with { Body = Encoding.UTF8.GetBytes(text) };
        // The signing text takes the fields in ordinal order of their keys, with app_key added
        // last and outside the sort. The sorting makes a new list, so the form itself keeps the
        // order of its fields.
        var pairs = fields.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        pairs.Add(new("app_key", TestBackend.kPartnerAppKey));
        var signing = new StringBuilder();
        PartnerApi.AppendSigningText(signing, pairs, TestBackend.kPartnerSecret);
        // The digest is sent as upper-case hex. For the unmutated requests random is null, so the
        // test below compares null with 0, which is false, and the signature stays right.
        var signature = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(signing.ToString())));
        // Now and then the signature is left off or wrong, so the refusals are reached as well.
        if (random?.Next(10) == 0) signature = "0" + signature[1..];
        var all = fields.Append(new("app_key", TestBackend.kPartnerAppKey)).Append(new("signature", signature));
        return input with
        {
            Body = Encoding.UTF8.GetBytes(string.Join("&", all.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)))),
        };
    }

    /// <summary>
    /// Plain text, not yet escaped: MutateJsonValue serialises an entry and MutateForm
    /// percent-encodes it before use.
    /// </summary>
    static readonly string[] kOddStrings =
    [
        "", " ", "a\u0000b", "\u0000", "\u001b[31m", "\r\nX-Injected: 1", "\u007f\u0085\u2028", "é😀", "%00", "%", "../../etc/passwd",
        "'; DROP TABLE accounts; --", new string('x', 257), new string('y', 5000), "\uFFFD", "null", "true", "-1", "1e400",
    ];

    /// <summary>
    /// Raw JSON text, put into a body as it stands, so strings carry their own quotes. The numbers
    /// sit at the edges of common types: 1e400 is beyond a double, 9223372036854775807 is the
    /// largest long, -9223372036854775809 is one below the smallest, and 2147483648 is one above
    /// the largest int. Forty nested arrays fit the default depth limit of System.Text.Json, which
    /// is 64; three thousand do not.
    /// </summary>
    static readonly string[] kJsonValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "1e400", "-1e400", "99999999999999999999999999", "-9223372036854775809",
        "9223372036854775807", "2147483648", "{}", "[]", "[null]", "[[]]", "{\"a\":null}", "\"\\ud800\"", "\"\\udc00x\"",
        "\"\\u0000\"", "\"a\\u0001\"", "\"\\\"\"", "\"" + new string('z', 300) + "\"", "\"" + new string('w', 20000) + "\"",
        new string('[', 40) + new string(']', 40), new string('[', 3000) + new string(']', 3000),
    ];

    /// <summary>
    /// Null sends no header at all, while the empty string sends a header without a value.
    /// </summary>
    static readonly string?[] kContentTypes =
    [
        null, "", "application/json", "application/json; charset=\"utf-8\"", "application/json; charset=utf-16",
        "APPLICATION/JSON;CHARSET=UTF-8", "application/json; charset=\"", "application/json;;;", "text/plain",
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=\"utf-8\"", "multipart/form-data; boundary=x",
        "a/b/c", "application/json; charset=utf-8, text/html", "application/json; charset=\"utf-8\"; x=\"a\\\"b\"",
    ];

    static Input Mutate(Input input, Random random)
    {
        // Mutations work on the unsigned form, and signing comes last, so that the signature
        // covers what they left.
        var mutated = MutateOnce(input, random);
        // Two mutations at once now and then.
        if (random.Next(4) == 0) mutated = MutateOnce(mutated, random);
        // One time in twenty the clock handed over is off by -1000 to 999 seconds, to reach the
        // checks on age. It shows only in a partner form whose timestamp is still T, which is set
        // when the form is built, not when it is sent.
        return Signed(mutated, Now + (random.Next(20) == 0 ? random.Next(-1000, 1000) : 0), random);
    }

    /// <summary>
    /// Twelve equal chances, with 10 and 11 falling to the last arm. A request with a JSON body has
    /// its JSON changed in 6 of 12 cases. One without a body has its query changed in 7 of 12,
    /// since MutateJson passes it on to MutateQuery. Case 5 gives a request without a body the text
    /// {} to damage.
    /// </summary>
    static Input MutateOnce(Input input, Random random) =>
        random.Next(12) switch
        {
            0 or 1 or 2 or 3 => input.Body is null || input.Https ? MutateQuery(input, random) : MutateJson(input, random),
            4 => input with { ContentType = kContentTypes[random.Next(kContentTypes.Length)] },
            5 => input with { Body = MutateBytes(input.Body ?? "{}"u8.ToArray(), random) },
            6 => MutatePath(input, random),
            7 => MutateQuery(input, random),
            8 => input with { Body = Encoding.UTF8.GetBytes(kJsonValues[random.Next(kJsonValues.Length)]) },
            9 => input with { Method = new[] { "GET", "POST", "PUT", "DELETE", "PATCH" }[random.Next(5)] },
            _ => input.Https ? MutateForm(input, random) : MutateJson(input, random),
        };

    /// <summary>
    /// The catch is needed even for bodies that parse: JsonNode reads objects lazily, so a key
    /// named twice gets through Parse and throws ArgumentException only when the object is walked.
    /// MutateJsonValue can produce such a body itself, and a second mutation then meets it.
    /// </summary>
    static Input MutateJson(Input input, Random random)
    {
        try
        {
            return MutateJsonValue(input, random);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.Text.Json.JsonException or ArgumentException)
        {
            // A body an earlier mutation left as no JSON this writer takes (a lone surrogate): kept as it is.
            return input;
        }
    }

    /// <summary>
    /// Changes one place in the JSON tree: it lists the places, puts a marker in one, writes the
    /// tree out as text and swaps the marker for the new value. The detour through text lets in
    /// values that the JsonNode writer would refuse, such as a lone surrogate.
    /// </summary>
    static Input MutateJsonValue(Input input, Random random)
    {
        if (input.Body is null) return MutateQuery(input, random);
        JsonNode? root;
        try
        {
            // A body that does not parse is kept as it is, and so is the literal null, for which
            // Parse returns a null reference.
            root = JsonNode.Parse(input.Body);
        }
        catch (Exception)
        {
            return input;
        }
        if (root is null) return input;
        // The key is a string for a property and an int for an array element. Containers count as
        // places too: {"a":[1,2]} gives a, then elements 0 and 1, so the whole array may be
        // replaced.
        var slots = new List<(JsonNode Parent, object Key)>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject obj)
                foreach (var (key, value) in obj.ToList())
                {
                    slots.Add((obj, key));
                    if (value is not null) Walk(value);
                }
            else if (node is JsonArray array)
                for (var i = 0; i < array.Count; i++)
                {
                    slots.Add((array, i));
                    if (array[i] is { } value) Walk(value);
                }
        }
        Walk(root);
        // An empty object, an empty array or a bare value has no place to change, so the whole
        // body is replaced.
        if (slots.Count == 0) return input with { Body = Encoding.UTF8.GetBytes(kJsonValues[random.Next(kJsonValues.Length)]) };
        var (parent, slot) = slots[random.Next(slots.Count)];
        var text = root.ToJsonString();
        // The quotes belong to the marker, so the whole string literal is swapped and the new
        // value may be of any kind.
        var marker = "\"__fuzz__\"";
        // One time in three an odd string, serialised so that it is valid JSON; otherwise raw text
        // from kJsonValues.
        var replacement = random.Next(3) == 0
            ? System.Text.Json.JsonSerializer.Serialize(kOddStrings[random.Next(kOddStrings.Length)])
            : kJsonValues[random.Next(kJsonValues.Length)];
        switch (slot)
        {
            case string key when random.Next(8) == 0:
                ((JsonObject)parent).Remove(key);
                // A removed property leaves no marker to swap. The empty text also switches the
                // Replace below off, which would throw on an empty search string.
                marker = "";
                break;
            case string key:
                ((JsonObject)parent)[key] = JsonValue.Create("__fuzz__");
                break;
            case int index:
                ((JsonArray)parent)[index] = JsonValue.Create("__fuzz__");
                break;
        }
        text = root.ToJsonString();
        if (marker.Length > 0) text = text.Replace(marker, replacement, StringComparison.Ordinal);
        // A key named twice, now and then.
        var comma = text.IndexOf(',');
        // Repeats the text up to the first comma: {"a":1,"b":2} becomes {"a":1,"a":1,"b":2}. When
        // that comma lies inside a string or a nested value, the result is broken JSON, which is a
        // usable input as well.
        if (random.Next(10) == 0 && text.StartsWith("{\"", StringComparison.Ordinal) && comma > 0)
            text = "{" + text[1..comma] + "," + text[1..];
        return input with { Body = Encoding.UTF8.GetBytes(text) };
    }

    /// <summary>
    /// Makes one to three edits on a copy of the bytes, without regard to where characters or JSON
    /// tokens begin.
    /// </summary>
    static byte[] MutateBytes(byte[] body, Random random)
    {
        var bytes = body.ToList();
        byte[][] bad = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80], [0x00], [0xEF, 0xBB, 0xBF]];
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // The position may be one past the end, which suits an insertion; the bit flip below
            // therefore clamps it to the last byte.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(4))
            {
                case 0: bytes.InsertRange(at, bad[random.Next(bad.Length)]); break;
                // On an empty body the guard fails and the default arm runs instead, inserting a
                // random byte.
                case 1 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << random.Next(8)); break;
                // Cuts off the tail; at position 0 nothing is left of the body.
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Put into the URL or form without further escaping, so a&amp;b adds a parameter named b.
    /// </summary>
    static readonly string[] kQueryValues =
        ["", "%00", "acc-x%00", "%FF", "%ED%A0%80", "%C0%80", "%", "%zz", "a%0d%0ab", "%E2%80%AE", "99999999999999999999", "-1", "0",
            "abc", new string('q', 3000), "%F0%9F%98%80", "+", "a&b", "1e400"];

    static Input MutateQuery(Input input, Random random)
    {
        var at = input.PathAndQuery.IndexOf('?');
        var path = at < 0 ? input.PathAndQuery : input.PathAndQuery[..at];
        var pairs = at < 0 ? [] : input.PathAndQuery[(at + 1)..].Split('&').ToList();
        // The check for zero has to come first: without a query there is no pair to pick, and the
        // other branch would index an empty list.
        if (pairs.Count == 0 || random.Next(4) == 0)
            pairs.Add(new[] { "appId", "accountId", "deviceId", "limit", "sdk", "code", "openid" }[random.Next(7)] + "=" + kQueryValues[random.Next(kQueryValues.Length)]);
        else
        {
            var i = random.Next(pairs.Count);
            var key = pairs[i].Split('=')[0];
            // One time in six the name stands alone, without an equals sign; otherwise the name is
            // kept and only its value changes.
            pairs[i] = random.Next(6) == 0 ? key : key + "=" + kQueryValues[random.Next(kQueryValues.Length)];
            // One time in five the changed pair is sent twice, to try repeated parameters.
            if (random.Next(5) == 0) pairs.Add(pairs[i]);
        }
        return input with { PathAndQuery = path + "?" + string.Join("&", pairs) };
    }

    static readonly string[] kSegments =
        ["%00", "act%01x", "%2F", "..", "%2e%2e", new string('s', 300), "%FF", "%ED%A0%80", "%E2%80%AE", "act-001%20", "DEV", "a b", "%25"];

    static Input MutatePath(Input input, Random random)
    {
        var at = input.PathAndQuery.IndexOf('?');
        var path = at < 0 ? input.PathAndQuery : input.PathAndQuery[..at];
        // The query keeps its question mark here, so it can be joined straight back on to the new
        // path.
        var query = at < 0 ? "" : input.PathAndQuery[at..];
        var parts = path.Split('/').ToList();
        // Part 0 is the empty text before the leading slash: /dev/accounts splits into "", dev and
        // accounts. Starting at 1 keeps that slash, and each path must have one for the range to
        // be valid.
        var i = random.Next(1, parts.Count);
        // One time in three the segment is kept in upper case, which tries how routes treat case;
        // otherwise it is replaced.
        parts[i] = random.Next(3) == 0 ? parts[i].ToUpperInvariant() : kSegments[random.Next(kSegments.Length)];
        return input with { PathAndQuery = string.Join("/", parts) + query };
    }

    static Input MutateForm(Input input, Random random)
    {
        if (input.Body is null) return input;
        var pairs = Encoding.UTF8.GetString(input.Body).Split('&').ToList();
        // Split returns at least one entry, even for an empty body, so there is something to pick.
        var i = random.Next(pairs.Count);
        var key = pairs[i].Split('=')[0];
        // Odd strings are escaped here, while the query values are already in encoded form and go
        // in raw.
        var value = random.Next(2) == 0
            ? Uri.EscapeDataString(kOddStrings[random.Next(kOddStrings.Length)])
            : kQueryValues[random.Next(kQueryValues.Length)];
        switch (random.Next(5))
        {
            case 0: pairs.RemoveAt(i); break;
            // The key is now there twice, so Signed will send this form without a signature.
            case 1: pairs.Add(key + "=" + value); break;
            // Three of the five cases end here: the name is kept and its value replaced.
            default: pairs[i] = key + "=" + value; break;
        }
        return input with { Body = Encoding.UTF8.GetBytes(string.Join("&", pairs)) };
    }
}
