using System.Globalization;
using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Velbo.Internal;

/// <summary>
/// The self-served video ads' bounds: how much their cache folder may hold (<c>Ads:CacheLimitMB</c>) and how long a
/// player waits for the close button at most (<c>Ads:CloseCapSeconds</c>), whatever a video's file says.
/// </summary>
public sealed class SelfServedAdSettings
{
    public const int kDefaultCacheLimitMB = 200;
    public const int kMinCacheLimitMB = 1;
    public const int kMaxCacheLimitMB = 10240;
    public const int kDefaultCloseCapSeconds = 60;
    public const int kMinCloseCapSeconds = 5;
    public const int kMaxCloseCapSeconds = 300;
    public const string kCacheLimitKey = "Ads:CacheLimitMB";
    public const string kCloseCapKey = "Ads:CloseCapSeconds";

    static readonly SelfServedAdSettings kDefault = new(kDefaultCacheLimitMB, kDefaultCloseCapSeconds);

    public SelfServedAdSettings(int pCacheLimitMB, int pCloseCapSeconds)
    {
        CacheLimitMB = pCacheLimitMB;
        CloseCapSeconds = pCloseCapSeconds;
    }

    public int CacheLimitMB { get; }

    public long CacheLimitBytes => CacheLimitMB * 1024L * 1024L;

    /// <summary>The close button shows by this many seconds after the video starts at the latest.</summary>
    public int CloseCapSeconds { get; }

    public static SelfServedAdSettings Of(IHost pHost) => pHost.Services.Find<SelfServedAdSettings>() ?? kDefault;

    /// <summary>Reads both settings; a value that is not a whole number in range is one warning line and the default.</summary>
    public static SelfServedAdSettings From(IConfiguration pSettings, IHostLog pLog)
    {
        var limit = Read(pSettings, pLog, kCacheLimitKey, kMinCacheLimitMB, kMaxCacheLimitMB, kDefaultCacheLimitMB, "megabytes");
        var cap = Read(pSettings, pLog, kCloseCapKey, kMinCloseCapSeconds, kMaxCloseCapSeconds, kDefaultCloseCapSeconds, "seconds");
        return new SelfServedAdSettings(limit, cap);
    }

    static int Read(IConfiguration pSettings, IHostLog pLog, string pKey, int pMin, int pMax, int pDefault, string pUnit)
    {
        var text = pSettings[pKey];
        if (string.IsNullOrWhiteSpace(text)) return pDefault;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= pMin && value <= pMax)
            return value;
        pLog.Warning($"{pKey} must be a whole number of {pUnit} from {pMin} to {pMax}; using {pDefault}");
        return pDefault;
    }
}
