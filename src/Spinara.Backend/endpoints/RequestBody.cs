using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>The request body, read once (up to the cap) by the pipeline and shared by the log and the handlers.</summary>
internal static class RequestBody
{
    /// <summary>The largest body accepted; every request of the contract is far smaller.</summary>
    public const int kMaxBytes = 64 * 1024;
    /// <summary>The most any path accepts (the SDK sink's batches); the server's own limit.</summary>
    public const int kMaxAnyBytes = Admin.SdkSink.kMaxBodyBytes;
    static readonly object kKey = new();
    static readonly UTF8Encoding kStrictUtf8 = new(false, true);

    public enum Outcome { Read, TooLarge, NotText }

    public static int MaxBytesOf(HttpContext ctx) =>
        ctx.Request.Path.Equals(Admin.SdkSink.kPath, StringComparison.Ordinal) ? Admin.SdkSink.kMaxBodyBytes : kMaxBytes;

    public static async Task<Outcome> ReadAsync(HttpContext ctx)
    {
        var max = MaxBytesOf(ctx);
        if (ctx.Request.ContentLength > max) return Outcome.TooLarge;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max) return Outcome.TooLarge;
            buffer.Write(chunk, 0, n);
        }
        try
        {
            ctx.Items[kKey] = kStrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            return Outcome.Read;
        }
        catch (DecoderFallbackException)
        {
            return Outcome.NotText;
        }
    }

    public static string Of(HttpContext ctx) => ctx.Items[kKey] as string ?? "";

    /// <summary>"application/json" with no charset or UTF-8, however the parameters are spaced or quoted.</summary>
    public static bool IsJsonContent(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        // A parameter value may be a quoted string: charset="utf-8" is the same charset.
        return !type.Charset.HasValue ||
            HeaderUtilities.RemoveQuotes(type.Charset).Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>How request bodies of the wire contract are read: its own options, and a null where a text is
    /// declared refused instead of reaching a handler.</summary>
    public static readonly JsonSerializerOptions WireRead = Strict(ProtocolJson.Options);
    /// <summary>The admin surface's bodies, read the same strict way.</summary>
    public static readonly JsonSerializerOptions AdminRead = Strict(Replies.AdminJson);

    static JsonSerializerOptions Strict(JsonSerializerOptions options) =>
        new(options) { RespectNullableAnnotations = true };

    /// <summary>The body as <typeparamref name="T"/>; null for a body that is not a JSON value of that shape, with
    /// <paramref name="fault"/> naming where it went wrong (never quoting what was sent).</summary>
    public static T? Json<T>(HttpContext ctx, JsonSerializerOptions options, out string fault) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(Of(ctx), options);
        }
        catch (JsonException ex)
        {
            fault = $"the value at {ex.Path ?? "$"} is null, of the wrong kind or not JSON";
            return null;
        }
        if (value is null)
        {
            fault = "the value at $ is null";
            return null;
        }
        // Elements of lists carry no nullability the reader can check; no request list has a place for a null.
        if (NullElement(value, options.GetTypeInfo(typeof(T)), "$", options, 0) is { } at)
        {
            fault = $"the value at {at} is null";
            return null;
        }
        fault = "";
        return value;
    }

    /// <summary>Refuses a body <see cref="Json{T}"/> could not read: a 400 in the envelope, naming the place.</summary>
    public static Task Refuse(HttpContext ctx, string fault) =>
        Replies.Refuse(ctx, StatusCodes.Status400BadRequest, $"the body is not valid JSON of this request: {fault}");

    /// <summary>Where a read value holds a null list element, or null. The value came from JSON, so its depth is the
    /// reader's cap.</summary>
    static string? NullElement(object value, JsonTypeInfo info, string path, JsonSerializerOptions options, int depth)
    {
        if (depth > MarketApi.kMaxJsonDepth) return null;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (var property in info.Properties)
                {
                    if (property.Get is null || property.Set is null || property.Get(value) is not { } inner) continue;
                    if (NullElement(inner, options.GetTypeInfo(property.PropertyType), $"{path}.{property.Name}", options, depth + 1) is { } at)
                        return at;
                }
                return null;
            case JsonTypeInfoKind.Enumerable when value is IEnumerable items && info.ElementType is { } elementType:
                var i = 0;
                foreach (var item in items)
                {
                    if (item is null) return $"{path}[{i}]";
                    if (NullElement(item, options.GetTypeInfo(elementType), $"{path}[{i}]", options, depth + 1) is { } at)
                        return at;
                    i++;
                }
                return null;
            default:
                // Dictionaries say per handler whether a null value means something; scalars hold no nulls.
                return null;
        }
    }
}
