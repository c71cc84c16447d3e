using System.Text;
using Spinara.Host;

namespace Velbo.Net;

/// <summary>
/// The one request procedure of the backend client: send, read the whole reply body whatever its status, and
/// hand the text to the handler on the main thread. Transfers go over the host's one shared HTTP client. A
/// transport failure, a time-out or an over-long body calls no handler; it is told in one warning line (never
/// the body, which carries device ids) and through <see cref="failed"/>, so callers that must retry can.
/// The returned task never faults: callers start requests and do not wait for them.
/// </summary>
public static class HttpSender
{
    public const string kJsonContentType = "application/json";
    /// <summary>The one time-out of a request: the usual client default, counted on the host's real clock. The HTTP
    /// service's own wall-clock time-out is off for these requests, so a slow host clock (a paused or headless
    /// host) is the only one that counts.</summary>
    public const int kTimeoutSeconds = 100;
    /// <summary>Reply bodies are read up to this size.</summary>
    public const int kMaxBodyBytes = 1024 * 1024;

    /// <summary>GET with no body (parameters in the query string).</summary>
    public static Task Get(string pUrl, Action<string> pHandler, Action? pFailed = null) =>
        Send(new HttpRequest("GET", pUrl), pHandler, pFailed);

    /// <summary>POST of a JSON text as UTF-8 with the content type "application/json".</summary>
    public static Task Post(string pUrl, string pJson, Action<string> pHandler, Action? pFailed = null) =>
        Send(new HttpRequest("POST", pUrl) { Body = Encoding.UTF8.GetBytes(pJson), ContentType = kJsonContentType },
            pHandler, pFailed);

    static Task Send(HttpRequest pRequest, Action<string> pHandler, Action? pFailed)
    {
        var host = HostRegistry.Current;
        return RunSafe(host, pRequest with { MaxBodyBytes = kMaxBodyBytes, Timeout = Timeout.InfiniteTimeSpan }, pHandler, pFailed);
    }

    static async Task RunSafe(IHost pHost, HttpRequest pRequest, Action<string> pHandler, Action? pFailed)
    {
        using var cancel = new CancellationTokenSource();
        // The time-out runs on the host's clock, so a paused or headless host counts it the same way. A seconds timer
        // calls one whole gap after its delay: no delay, and the time-out as the gap.
        var timeout = UTimer.RealSecond(cancel.Cancel, 0, 1, kTimeoutSeconds);
        HttpResponse reply;
        try
        {
            reply = await pHost.Http.SendAsync(pRequest, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            reply = new HttpResponse(HttpOutcome.Timeout, 0, [], $"no reply within {kTimeoutSeconds} s");
        }
        catch (Exception ex)
        {
            reply = new HttpResponse(HttpOutcome.NetworkError, 0, [], ex.Message);
        }
        finally
        {
            UTimer.Remove(timeout);
        }
        // The task continues where it was awaited; the handler must still run on the main thread.
        if (!pHost.MainThread.IsMainThread)
        {
            pHost.MainThread.Post(() => Deliver(pHost, pRequest, reply, pHandler, pFailed));
            return;
        }
        Deliver(pHost, pRequest, reply, pHandler, pFailed);
    }

    static void Deliver(IHost pHost, HttpRequest pRequest, HttpResponse pReply, Action<string> pHandler, Action? pFailed)
    {
        // A reply for a host that has ended (a test that finished) is dropped.
        if (!HostRegistry.HasHost || !ReferenceEquals(HostRegistry.Current, pHost)) return;
        // The status is not examined: an error page with an envelope body is still the backend's answer.
        var answered = pReply.Outcome is HttpOutcome.Ok or HttpOutcome.HttpError;
        try
        {
            if (answered) pHandler(pReply.Text);
            else
            {
                TLogger.Warning($"{pRequest.Method} {Redacted(pRequest.Url)} failed: {pReply.Error}");
                pFailed?.Invoke();
            }
        }
        catch (Exception ex)
        {
            TLogger.Error($"handler of {pRequest.Method} {Redacted(pRequest.Url)} threw: {ex.Message}");
        }
    }

    /// <summary>The address without its query, which carries device ids.</summary>
    public static string Redacted(string pUrl)
    {
        var cut = pUrl.IndexOfAny(['?', '#']);
        return cut < 0 ? pUrl : pUrl[..cut];
    }
}
