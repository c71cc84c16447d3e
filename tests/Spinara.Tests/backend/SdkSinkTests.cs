/*
 * Posts batches of SDK call records to the developer sink and reads them back through the same
 * route. Record builds a valid entry and Post sends a raw body, so broken JSON can be sent as
 * easily as good. The tests cover order, filtering and persistence on each available database,
 * then the limits on field, batch and body size. A batch is taken whole or not at all: one bad
 * record must keep its valid neighbours out of the store.
 */
using System.Text;
using System.Text.Json;

namespace Spinara.Tests.Backend;

/// <summary>The SDK sink: batches of stand-in records stored with the time received and listed newest first.</summary>
public sealed class SdkSinkTests
{
    public static TheoryData<string> Kinds => TestDatabases.Kinds();

    /// <summary>
    /// n becomes the last digit of the seconds, and n % 10 keeps that to one digit: n = 1 gives
    /// 10:00:01. The quote value carries escaped quotes and a non-ASCII letter to test that text
    /// survives storage unchanged.
    /// </summary>
    static string Record(string sdk, string call, int n) =>
        $"{{\"utc\":\"2026-05-01T10:00:0{n % 10}.000Z\",\"sdk\":\"{sdk}\",\"call\":\"{call}\",\"values\":{{\"n\":\"{n}\",\"quote\":\"a \\\"b\\\" ü\"}}}}";

    static async Task<(int, string)> Post(TestBackend backend, string body) =>
        await backend.SendAsync(HttpMethod.Post, new Uri(backend.Server.BaseAddress, "/dev/sdk/events").ToString(), body);

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_posted_batch_is_stored_and_listed_newest_first_by_sdk_and_limit(string kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var (status, _) = await Post(backend, "[" + Record("push", "init", 1) + "," + Record("analytics", "event", 2) + "]");
        Assert.Equal(200, status);
        // Lets the clock move on so that the two batches can have different receive times.
        await Task.Delay(5);
        Assert.Equal(200, (await Post(backend, "[" + Record("push", "tag", 3) + "," + Record("push", "tag", 4) + "]")).Item1);

        var all = await backend.AdminAsync(HttpMethod.Get, "/dev/sdk/events");
        // Newest first holds inside a batch too: 4 comes before 3 although both arrived in one
        // post.
        Assert.Equal(["4", "3", "2", "1"], all.EnumerateArray().Select(e => e.GetProperty("values").GetProperty("n").GetString()!));
        // Index 3 is the oldest record, the first one posted.
        var first = all[3];
        Assert.Equal(("2026-05-01T10:00:01.000Z", "push", "init", "a \"b\" ü"),
            (first.GetProperty("utc").GetString(), first.GetProperty("sdk").GetString(), first.GetProperty("call").GetString(),
                first.GetProperty("values").GetProperty("quote").GetString()));
        Assert.True(first.GetProperty("receivedAt").GetInt64() <= all[0].GetProperty("receivedAt").GetInt64());

        // Three records match push (4, 3 and 1); the limit is applied after filtering and
        // ordering, so 1 is the one cut off.
        var push = await backend.AdminAsync(HttpMethod.Get, "/dev/sdk/events?sdk=push&limit=2");
        Assert.Equal(["4", "3"], push.EnumerateArray().Select(e => e.GetProperty("values").GetProperty("n").GetString()!));

        // Kept across a restart: it is the database, not memory.
        await backend.RestartAsync();
        Assert.Equal(4, (await backend.AdminAsync(HttpMethod.Get, "/dev/sdk/events")).GetArrayLength());
    }

    public static TheoryData<string, int> Refused()
    {
        // A valid record placed ahead of the bad one in most rows, so that a sink storing records
        // as it reads them would be caught.
        var ok = Record("push", "init", 1);
        // Content faults give 400, among them an sdk name of 65 characters and a value of 8,193.
        // Sheer volume gives 413: 501 records, or a body that a single value of 256 KiB pushes
        // over the limit.
        return new()
        {
            { "not json", 400 },
            { "{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\"}", 400 },
            { "[" + ok + ",null]", 400 },
            { "[" + ok + ",{\"sdk\":\"a\",\"call\":\"b\",\"utc\":\"yesterday\"}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"\",\"call\":\"b\"}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\"}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\",\"values\":{\"n\":1}}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\",\"values\":{\"n\":null}}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"" + new string('s', 65) + "\",\"call\":\"b\"}]", 400 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\",\"values\":{\"v\":\"" + new string('v', 8193) + "\"}}]", 400 },
            { "[" + string.Join(",", Enumerable.Repeat("{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\"}", 501)) + "]", 413 },
            { "[" + ok + ",{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\",\"call\":\"b\",\"values\":{\"v\":\"" + new string('v', 256 * 1024) + "\"}}]", 413 },
        };
    }

    [Theory, MemberData(nameof(Refused))]
    public async Task Malformed_or_oversize_posts_are_refused_with_one_line_and_store_nothing(string body, int expected)
    {
        await using var backend = await TestBackend.StartAsync();
        var (status, text) = await Post(backend, body);
        Assert.Equal(expected, status);
        var message = JsonDocument.Parse(text).RootElement.GetProperty("message").GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(message));
        // The message has to stay on one line even when the refused input was long or broken.
        Assert.DoesNotContain('\n', message);
        Assert.Equal(0, (await backend.AdminAsync(HttpMethod.Get, "/dev/sdk/events")).GetArrayLength());
    }

    [Fact]
    public async Task A_bad_limit_is_refused_and_a_batch_over_the_contract_cap_but_under_the_sinks_is_taken()
    {
        await using var backend = await TestBackend.StartAsync();
        // Covers one below the range, one above it and a value that is not a number; 1000 itself
        // is accepted further down.
        foreach (var query in new[] { "?limit=0", "?limit=1001", "?limit=ten" })
            Assert.Equal(400, (await backend.SendAsync(HttpMethod.Get, new Uri(backend.Server.BaseAddress, "/dev/sdk/events" + query).ToString())).Status);
        // About 100 KiB: more than any contract request may carry.
        var big = "[" + string.Join(",", Enumerable.Range(0, 400).Select(i =>
            $"{{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"analytics\",\"call\":\"event\",\"values\":{{\"pad\":\"{new string('p', 200)}\"}}}}")) + "]";
        // Guards the test's premise. Each record is 283 bytes, so 400 of them with commas and
        // brackets make 113,601, above 65,536 yet below the 256 KiB that the sink refuses.
        Assert.True(Encoding.UTF8.GetByteCount(big) > 64 * 1024);
        Assert.Equal(200, (await Post(backend, big)).Item1);
        // Asks for the largest permitted limit so that all 400 records fit into one listing.
        Assert.Equal(400, (await backend.AdminAsync(HttpMethod.Get, "/dev/sdk/events?limit=1000")).GetArrayLength());
    }
}
