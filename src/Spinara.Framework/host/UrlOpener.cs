using System.Diagnostics;

namespace Spinara.Host;

/// <summary>
/// Opens web addresses, and nothing else: only absolute http and https addresses reach the launcher. Other
/// schemes (file:, javascript:, intent:, custom app schemes) and relative or malformed texts are refused and
/// logged, so an address from a page or a server can never start a local program or open a local file.
/// </summary>
public sealed class UrlOpener(Action<Uri> launcher, IHostLog log) : IUrlOpener
{
    /// <summary>Whether the text is an address this opener would hand to the launcher.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            log.Warning($"url opener: refused \"{url}\" (only absolute http and https addresses are opened)");
            return false;
        }
        try
        {
            launcher(uri!);
            return true;
        }
        catch (Exception ex)
        {
            log.Error($"url opener: could not open {uri!.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The system browser. The address is passed as one argument (no shell), already escaped.</summary>
    public static void SystemLauncher(Uri uri)
    {
        using var _ = Process.Start(new ProcessStartInfo { FileName = uri.AbsoluteUri, UseShellExecute = true });
    }
}
