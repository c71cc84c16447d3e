using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>How the backend answers: the envelope of the marketing contract, for the admin surface too.</summary>
internal static class Replies
{
    /// <summary>The admin surface's own records, in the usual camel case.</summary>
    public static readonly JsonSerializerOptions AdminJson = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MarketApi.kMaxJsonDepth,
    };

    public static Task Ok<T>(HttpContext ctx, T data) =>
        Write(ctx, StatusCodes.Status200OK, new HttpResponseData<T>
        {
            code = HttpResponseData.kSuccess, isSuccessful = true, message = "", data = data,
        }, ProtocolJson.Options);

    /// <summary>A refusal: the envelope's code and the HTTP status agree (the client reads only the code).</summary>
    public static Task Refuse(HttpContext ctx, int code, string message) => Envelope(ctx, code, code, message);

    public static Task Envelope(HttpContext ctx, int httpStatus, int code, string message) =>
        Write(ctx, httpStatus, new HttpResponseData<object?>
        {
            code = code, isSuccessful = code == HttpResponseData.kSuccess, message = message, data = null,
        }, ProtocolJson.Options);

    public static Task Admin<T>(HttpContext ctx, T data) =>
        Write(ctx, StatusCodes.Status200OK, new HttpResponseData<T>
        {
            code = HttpResponseData.kSuccess, isSuccessful = true, message = "", data = data,
        }, AdminJson);

    public static async Task Text(HttpContext ctx, int status, string contentType, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text, Encoding.UTF8);
    }

    static Task Write<T>(HttpContext ctx, int status, T envelope, JsonSerializerOptions options) =>
        Text(ctx, status, "application/json; charset=utf-8", JsonSerializer.Serialize(envelope, options));
}
