using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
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
/// <see cref="HttpOutcome.Timeout"/>, <see cref="HttpOutcome.HttpError"/> (a reply outside 2xx) or
/// <see cref="HttpOutcome.TooLarge"/> (a body, decompressed, over the cap). Only a cancellation asked for by the
/// caller ends the task as cancelled. Redirects are followed here, not by the handler, and only to http and https.
/// </summary>
public sealed class HttpClientHttp : IHttp
{
    public static readonly TimeSpan kDefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>Far above anything the game fetches (configuration, envelopes, images), far below what hurts.</summary>
    public const int kDefaultMaxBodyBytes = 8 * 1024 * 1024;
    public const int kMaxRedirects = 5;

    static readonly Lazy<HttpClient> sShared = new(CreateClient);

    readonly HttpClient mClient;
    readonly TimeSpan mDefaultTimeout;
    readonly int mMaxBodyBytes;

    /// <param name="client">The client to use; by default one process-wide client (connection pooling). A client
    /// of one's own should not follow redirects itself, or the http/https check below never sees them.</param>
    /// <param name="defaultTimeout">Time-out of requests that do not give their own.</param>
    /// <param name="maxBodyBytes">Largest reply body read, counted after decompression.</param>
    public HttpClientHttp(HttpClient? client = null, TimeSpan? defaultTimeout = null, int? maxBodyBytes = null)
    {
        mClient = client ?? sShared.Value;
        mDefaultTimeout = defaultTimeout ?? kDefaultTimeout;
        mMaxBodyBytes = maxBodyBytes ?? kDefaultMaxBodyBytes;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mMaxBodyBytes, nameof(maxBodyBytes));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(mMaxBodyBytes, Array.MaxLength, nameof(maxBodyBytes));
    }

    /// <summary>A client over its own connections that accepts, besides every certificate the system trusts,
    /// exactly the one of <paramref name="trust"/> (a development server's self-signed certificate). Validation
    /// is never switched off: any other certificate the system refuses stays refused.</summary>
    public static HttpClientHttp Trusting(TrustedCertificate trust, TimeSpan? defaultTimeout = null, int? maxBodyBytes = null)
    {
        ArgumentNullException.ThrowIfNull(trust);
        return new HttpClientHttp(CreateClient(trust), defaultTimeout, maxBodyBytes);
    }

    static HttpClient CreateClient() => CreateClient(null);

    static HttpClient CreateClient(TrustedCertificate? trust)
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so DNS changes are seen in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            // The handler's own redirects let a Location such as file: throw out of SendAsync; SendAsync follows
            // redirects itself, to http and https only.
            AllowAutoRedirect = false,
            // No cookie jar: nothing the game talks to keeps a session in cookies, and a process-wide jar would
            // carry one server's cookies into every later request to it, also across retries.
            UseCookies = false,
        };
        if (trust != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None || (certificate != null && trust.Matches(certificate));
        // Time-outs are per request (below), never the client's.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var timeout = request.Timeout ?? mDefaultTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        try
        {
            // The time-out covers the whole chain of redirects.
            for (var redirects = 0; ; redirects++)
            {
                HttpRequestMessage message;
                try
                {
                    message = BuildMessage(request);
                }
                catch (Exception ex) when (ex is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
                {
                    return new HttpResponse(HttpOutcome.NetworkError, 0, [], $"bad request: {ex.Message}");
                }

                using (message)
                using (var reply = await mClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false))
                {
                    var status = (int)reply.StatusCode;
                    if (IsRedirect(reply.StatusCode) && reply.Headers.Location is { } location)
                    {
                        var target = location.IsAbsoluteUri ? location : new Uri(message.RequestUri!, location);
                        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                            return new HttpResponse(HttpOutcome.NetworkError, status, [], $"redirect to \"{target.Scheme}\" refused");
                        if (redirects == kMaxRedirects)
                            return new HttpResponse(HttpOutcome.NetworkError, status, [], $"more than {kMaxRedirects} redirects");
                        request = Redirected(request, target, reply.StatusCode);
                        continue;
                    }

                    if (request.DownloadTo is { } path && reply.IsSuccessStatusCode)
                    {
                        // The file's own cap: the body never sits in memory, so the client's cap does not bound it.
                        var fileCap = request.MaxBodyBytes is { } fileAsked and > 0 ? fileAsked : mMaxBodyBytes;
                        using var stream = await reply.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
                        var (outcome, error) = await BodyFile.WriteAsync(stream, reply.Content.Headers.ContentLength, path, fileCap,
                            timer.Token).ConfigureAwait(false);
                        return new HttpResponse(outcome, status, [], error);
                    }

                    var cap = request.MaxBodyBytes is { } asked and > 0 ? Math.Min(asked, mMaxBodyBytes) : mMaxBodyBytes;
                    var (body, complete) = await ReadCappedAsync(reply.Content, cap, timer.Token).ConfigureAwait(false);
                    if (!complete)
                        return new HttpResponse(HttpOutcome.TooLarge, status, body, $"reply body over {cap} bytes");
                    return reply.IsSuccessStatusCode
                        ? new HttpResponse(HttpOutcome.Ok, status, body, null)
                        : new HttpResponse(HttpOutcome.HttpError, status, body, $"HTTP {status} {reply.ReasonPhrase}");
                }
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
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException
                                       or UriFormatException or InvalidDataException)
        {
            return new HttpResponse(HttpOutcome.NetworkError, 0, [], ex.Message);
        }
    }

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The request to send to <paramref name="target"/>: as browsers do, 303 (and 301/302 after a POST)
    /// turn into a GET without a body; 307 and 308 repeat the request as it was.</summary>
    static HttpRequest Redirected(HttpRequest request, Uri target, HttpStatusCode status)
    {
        var toGet = status == HttpStatusCode.SeeOther
            ? request.Method != "HEAD"
            : status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found && request.Method == "POST";
        var moved = request with { Url = target.AbsoluteUri };
        return toGet ? moved with { Method = "GET", Body = null, Form = null, ContentType = null } : moved;
    }

    /// <summary>The body up to the cap, and whether that was all of it. A declared length over the cap is refused
    /// unread; otherwise reading stops one byte past the cap, whatever the stream (decompressed or not) holds.</summary>
    static async Task<(byte[] body, bool complete)> ReadCappedAsync(HttpContent content, int cap, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap) return ([], false);
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream(content.Headers.ContentLength is { } known ? (int)known : 0);
        var buffer = new byte[Math.Min(81920, cap + 1)];
        while (true)
        {
            var room = cap + 1 - (int)kept.Length;
            var read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, room)), token).ConfigureAwait(false);
            if (read == 0) return (kept.ToArray(), true);
            kept.Write(buffer, 0, read);
            if (kept.Length > cap) return (kept.GetBuffer().AsSpan(0, cap).ToArray(), false);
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
            // Content headers (Content-Type, Content-MD5 and the like) belong to the body; a request without one
            // gets an empty body to carry them, or they would not be sent at all. They go in unvalidated: the
            // typed Content-MD5 wants 16 raw bytes, and a protocol may put other text there.
            message.Content ??= new ByteArrayContent([]);
            var content = message.Content.Headers;
            // A header list that names the content type wins over the request's own.
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) content.ContentType = null;
            if (!content.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header \"{name}\" cannot be sent on this request");
        }
    }
}

/// <summary>
/// One server certificate trusted besides the system's, from a setting: the path of its file (PEM or DER) or its
/// SHA-256 thumbprint (64 hexadecimal digits; colons and spaces ignored). It is matched on the whole certificate,
/// so nothing signed by it and no other certificate of the same name passes.
/// </summary>
public sealed class TrustedCertificate
{
    readonly byte[] mSha256;

    TrustedCertificate(byte[] pSha256) => mSha256 = pSha256;

    /// <summary>Upper-case hex of the trusted certificate's SHA-256.</summary>
    public string Thumbprint => Convert.ToHexString(mSha256);

    public bool Matches(X509Certificate pCertificate) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(pCertificate.GetRawCertData()), mSha256);

    /// <summary>The certificate a setting names; null for an empty setting, and null with
    /// <paramref name="pProblem"/> set (one line, naming the setting's form, never a secret) when it names none
    /// that can be read.</summary>
    public static TrustedCertificate? Parse(string? pSetting, out string? pProblem)
    {
        pProblem = null;
        var text = pSetting?.Trim() ?? "";
        if (text.Length == 0) return null;
        var hex = text.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        if (hex.Length == 64 && hex.All(Uri.IsHexDigit)) return new TrustedCertificate(Convert.FromHexString(hex));
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificateFromFile(text);
            return new TrustedCertificate(SHA256.HashData(certificate.RawData));
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            pProblem = $"the trusted certificate \"{text}\" is neither a SHA-256 thumbprint nor a readable certificate file ({ex.Message})";
            return null;
        }
    }
}
