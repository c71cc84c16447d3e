/*
 * Takes batches of SDK events from running games and lists them again for the operator, both on
 * one route. A post is parsed, counted and checked record by record before a single store call,
 * which is what makes it all or nothing. Check holds the rules for one record, and the conversion
 * to SdkEvent relies on it having passed. The limits are public constants, and the refusal texts
 * are built from them.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Endpoints;
using Spinara.Backend.Store;

namespace Spinara.Backend.Admin;

/// <summary>
/// Where the game's SDK stand-ins post what they were asked ("/dev/sdk/events"), so an operator sees the events
/// of every running game in one place. A post is a JSON array of {"utc","sdk","call","values"}; it is stored
/// whole or refused whole.
/// </summary>
internal static class SdkSink
{
    /// <summary>
    /// The full path, for code outside the route group. Map registers only the part after the
    /// prefix, so the two must change together.
    /// </summary>
    public const string kPath = LoopbackOnly.kAdminPrefix + "/sdk/events";
    /// <summary>A batch is far larger than a contract request; the posting client keeps under this.</summary>
    public const int kMaxBodyBytes = 256 * 1024;
    public const int kMaxRecords = 500;
    /// <summary>
    /// The length limits count UTF-16 characters, not bytes. This one covers both the SDK's name
    /// and the name of each value.
    /// </summary>
    public const int kMaxNameLength = 64;
    public const int kMaxCallLength = 128;
    public const int kMaxUtcLength = 40;
    public const int kMaxValues = 64;
    public const int kMaxValueLength = 8192;
    public const int kDefaultLimit = 200;
    public const int kMaxLimit = 1000;

    /// <summary>
    /// One record as posted. Everything is nullable so that a missing field reaches Check and is
    /// refused there with a message naming it.
    /// </summary>
    public sealed class Input
    {
        public string? Utc { get; set; }
        public string? Sdk { get; set; }
        public string? Call { get; set; }
        public Dictionary<string, string?>? Values { get; set; }
    }

    public static void Map(IEndpointRouteBuilder dev, BackendState state)
    {
        const string kRoute = "/sdk/events";
        dev.MapPost(kRoute, async ctx =>
        {
            var inputs = RequestBody.Json<List<Input>>(ctx, RequestBody.AdminRead, out var fault);
            if (inputs is null)
            {
                await Replies.Refuse(ctx, StatusCodes.Status400BadRequest,
                    $"the body must be a JSON array of {{\"utc\",\"sdk\",\"call\",\"values\"}} records: {fault}");
                return;
            }
            // Exactly 500 records pass; 501 are refused with status 413. An empty array passes and
            // stores 0.
            if (inputs.Count > kMaxRecords)
            {
                await Replies.Refuse(ctx, StatusCodes.Status413PayloadTooLarge, $"a post holds at most {kMaxRecords} records");
                return;
            }
            // Read once, so all records of a post carry the same time of receipt beside the time
            // each one states in utc.
            var now = state.NowMs;
            var events = new List<SdkEvent>(inputs.Count);
            for (var i = 0; i < inputs.Count; i++)
            {
                if (Check(inputs[i]) is { } problem)
                {
                    // The index counts from 0, so "record 2" is the third in the array.
                    await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, $"record {i}: {problem}; nothing was stored");
                    return;
                }
                // The null-forgiving marks here and below hold only because Check has just refused
                // null records, names and values.
                var input = inputs[i]!;
                events.Add(new SdkEvent(input.Utc!, input.Sdk!, input.Call!,
                    input.Values is null ? new Dictionary<string, string>() : input.Values!.ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal),
                    now));
            }
            await state.Store.AddSdkEventsAsync(events, ctx.RequestAborted);
            await Replies.Admin(ctx, new { stored = events.Count });
        });
        dev.MapGet(kRoute, async ctx =>
        {
            var limit = kDefaultLimit;
            // A missing or empty limit keeps the default of 200. NumberStyles.None admits digits
            // alone, so "+5", " 5" and "1e3" are refused, as are 0 and 1001.
            if (ctx.Request.Query["limit"].ToString() is { Length: > 0 } text &&
                (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > kMaxLimit))
            {
                await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, $"limit must be a whole number from 1 to {kMaxLimit}");
                return;
            }
            // An empty "sdk=" is treated like a missing one: null, meaning no filter is asked for.
            var sdk = ctx.Request.Query["sdk"].ToString() is { Length: > 0 } s ? s : null;
            if (await Identifiers.RefuseAsync(ctx, ("sdk", sdk))) return;
            await Replies.Admin(ctx, await state.Store.ListSdkEventsAsync(sdk, limit, ctx.RequestAborted));
        });
    }

    /// <summary>What is wrong with one record, or null.</summary>
    static string? Check(Input? input)
    {
        // A JSON array may hold null, which parses to a null record.
        if (input is null) return "not an object";
        // The record's names are identifiers; only its values are free text.
        if ((Identifiers.Fault("utc", input.Utc) ?? Identifiers.Fault("sdk", input.Sdk) ?? Identifiers.Fault("call", input.Call)) is { } fault)
            return fault;
        // The parse only tests the text; its result is dropped and the text is stored as sent.
        // Length is tested first, so overlong text is never parsed.
        if (string.IsNullOrEmpty(input.Utc) || input.Utc.Length > kMaxUtcLength ||
            !DateTime.TryParse(input.Utc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
            return $"utc must be a date and time of at most {kMaxUtcLength} characters";
        if (string.IsNullOrEmpty(input.Sdk) || input.Sdk.Length > kMaxNameLength)
            return $"sdk must be a name of 1 to {kMaxNameLength} characters";
        if (string.IsNullOrEmpty(input.Call) || input.Call.Length > kMaxCallLength)
            return $"call must be a name of 1 to {kMaxCallLength} characters";
        // Leaving values out is allowed and is stored as an empty dictionary.
        if (input.Values is { } values)
        {
            if (values.Count > kMaxValues) return $"values holds at most {kMaxValues} entries";
            foreach (var (key, value) in values)
            {
                if (key.Length is 0 || key.Length > kMaxNameLength) return $"a value's name must be 1 to {kMaxNameLength} characters";
                // An empty text is a valid value, but null is not. 8192 characters pass and 8193
                // do not.
                if (value is null || value.Length > kMaxValueLength) return $"value \"{key}\" must be a text of at most {kMaxValueLength} characters";
            }
        }
        return null;
    }
}
