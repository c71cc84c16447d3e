namespace Spinara.Host;

/// <summary>
/// Opens web addresses and e-mail links, and nothing else: only absolute http and https addresses, and
/// "mailto:" links to one plain address with at most a subject and a body, reach the launcher. Other schemes
/// (file:, javascript:, intent:, custom app schemes), mail links with further fields (attach=, cc=, headers)
/// and relative or malformed texts are refused and logged, so an address from a page or a server can never
/// start a local program, open a local file or attach one to a message. The launcher's task ends when the browser is
/// known to have the address and fails when it could not open it; a failure is logged and raised as
/// <see cref="OpenFailed"/> on the main thread.
/// </summary>
public sealed class UrlOpener(Func<Uri, Task> launcher, IMainThread mainThread, IHostLog log) : IUrlOpener
{
    public event Action<string>? OpenFailed;

    /// <summary>Whether the text is an address this opener would hand to the launcher.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        var text = url.Trim();
        if (text.StartsWith(kMailto, StringComparison.OrdinalIgnoreCase)) return IsAllowedMail(text, out uri);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    const string kMailto = "mailto:";

    /// <summary>"mailto:" + one plain address, then optionally "?" and subject= / body= fields, values percent-encoded.</summary>
    static bool IsAllowedMail(string text, out Uri? uri)
    {
        uri = null;
        var rest = text.AsSpan(kMailto.Length);
        var q = rest.IndexOf('?');
        var address = q < 0 ? rest : rest[..q];
        if (!IsPlainMailAddress(address)) return false;
        if (q >= 0)
        {
            foreach (var range in rest[(q + 1)..].Split('&'))
            {
                var field = rest[(q + 1)..][range];
                var eq = field.IndexOf('=');
                if (eq <= 0) return false;
                var key = field[..eq];
                if (!key.Equals("subject", StringComparison.OrdinalIgnoreCase) && !key.Equals("body", StringComparison.OrdinalIgnoreCase))
                    return false;
                var value = field[(eq + 1)..];
                foreach (var c in value)
                    if (!IsUnreserved(c) && c != '%') return false;
                // A line break in the subject could start a header of its own in some mail programs.
                if (key.Length == 7 && (value.Contains("%0a", StringComparison.OrdinalIgnoreCase) ||
                                        value.Contains("%0d", StringComparison.OrdinalIgnoreCase))) return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeMailto) return false;
        uri = parsed;
        return true;
    }

    static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    /// <summary>
    /// One address of letters, digits and ". _ + -" before the "@", and dot-separated labels of letters,
    /// digits and "-" after it. Stricter than the mail standard on purpose: nothing in it can start another
    /// field or recipient of a mail link.
    /// </summary>
    public static bool IsPlainMailAddress(ReadOnlySpan<char> address)
    {
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || address.Length > 254) return false;
        foreach (var c in address[..at])
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '+' or '-')) return false;
        var domain = address[(at + 1)..];
        if (domain.IndexOf('.') < 0) return false;
        foreach (var range in domain.Split('.'))
        {
            var label = domain[range];
            if (label.IsEmpty || label[0] == '-' || label[^1] == '-') return false;
            foreach (var c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            // The text came from a page or a server: shortened (the log's sinks write it on one line).
            log.Warning($"url opener: refused \"{Shortened(url)}\" (only absolute http and https addresses and plain mailto: links are opened)");
            return false;
        }
        Task opening;
        try
        {
            opening = launcher(uri!);
        }
        catch (Exception ex)
        {
            opening = Task.FromException(ex);
        }
        if (!opening.IsCompletedSuccessfully)
            opening.ContinueWith(t => { if (t.Exception is { } ex) Failed(uri!, ex.InnerException ?? ex); },
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    const int kLoggedChars = 200;

    static string Shortened(string? url) =>
        url is { Length: > kLoggedChars } ? string.Concat(url.AsSpan(0, kLoggedChars), "…") : url ?? "";

    void Failed(Uri uri, Exception ex)
    {
        // The address without its query and fragment: they can carry the player's ids.
        log.Error($"url opener: could not open {uri.GetLeftPart(UriPartial.Path)}: {ex.Message}");
        mainThread.Post(() => OpenFailed?.Invoke(uri.AbsoluteUri));
    }
}
