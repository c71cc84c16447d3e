using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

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

    /// <summary>"application/json" with no charset or UTF-8, however the parameters are spaced.</summary>
    public static bool IsJsonContent(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return !type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The body as <typeparamref name="T"/>; null for a body that is not a JSON object of that shape.</summary>
    public static T? Json<T>(HttpContext ctx, JsonSerializerOptions options) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(Of(ctx), options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
