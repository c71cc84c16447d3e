using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Spinara.Host;

/// <summary>Shorthands for the request shapes the game sends.</summary>
public static class HttpRequests
{
    public const string kJsonContentType = "application/json";

    public static HttpRequest Get(string url) => new("GET", url);

    public static HttpRequest PostJson(string url, string json) =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(json), ContentType = kJsonContentType };

    public static HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        new("POST", url) { Form = fields };
}

/// <summary>
/// HTTP over one shared <see cref="HttpClient"/>. Transfers run off the main thread; the returned task is
/// awaited by callers on the main thread, whose synchronisation context brings the continuation back into the
/// next frame. Transport failures never throw: they come back as <see cref="HttpOutcome.NetworkError"/>,
/// <see cref="HttpOutcome.Timeout"/> or <see cref="HttpOutcome.HttpError"/> (a reply outside 2xx). Only a
/// cancellation asked for by the caller ends the task as cancelled.
/// </summary>
public sealed class HttpClientHttp : IHttp
{
    public static readonly TimeSpan kDefaultTimeout = TimeSpan.FromSeconds(30);

    static readonly Lazy<HttpClient> sShared = new(CreateClient);

    readonly HttpClient mClient;
    readonly TimeSpan mDefaultTimeout;

    /// <param name="client">The client to use; by default one process-wide client (connection pooling).</param>
    /// <param name="defaultTimeout">Time-out of requests that do not give their own.</param>
    public HttpClientHttp(HttpClient? client = null, TimeSpan? defaultTimeout = null)
    {
        mClient = client ?? sShared.Value;
        mDefaultTimeout = defaultTimeout ?? kDefaultTimeout;
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so DNS changes are seen in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Time-outs are per request (below), never the client's.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request);
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            return new HttpResponse(HttpOutcome.NetworkError, 0, [], $"bad request: {ex.Message}");
        }

        var timeout = request.Timeout ?? mDefaultTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        try
        {
            using (message)
            using (var reply = await mClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false))
            {
                var body = await reply.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false);
                var status = (int)reply.StatusCode;
                return reply.IsSuccessStatusCode
                    ? new HttpResponse(HttpOutcome.Ok, status, body, null)
                    : new HttpResponse(HttpOutcome.HttpError, status, body, $"HTTP {status} {reply.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new HttpResponse(HttpOutcome.Timeout, 0, [], $"no reply within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or NotSupportedException or InvalidOperationException)
        {
            return new HttpResponse(HttpOutcome.NetworkError, 0, [], ex.Message);
        }
    }

    static HttpRequestMessage BuildMessage(HttpRequest request)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only http and https are fetched, not \"{uri.Scheme}\"");
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        try
        {
            AddContentAndHeaders(message, request);
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    static void AddContentAndHeaders(HttpRequestMessage message, HttpRequest request)
    {
        if (request.Form != null)
        {
            message.Content = new FormUrlEncodedContent(request.Form);
        }
        else if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }
        foreach (var (name, value) in request.Headers)
        {
            // A line break in a value would start a header of its own.
            if (value.AsSpan().IndexOfAny('\r', '\n') >= 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new ArgumentException($"header \"{name}\" holds a line break");
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body.
            if (message.Content == null || !message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header \"{name}\" cannot be sent on this request");
        }
    }
}
