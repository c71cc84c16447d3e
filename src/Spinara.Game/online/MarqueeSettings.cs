using System.Globalization;
using Microsoft.Extensions.Configuration;
using Spinara.Host;

/// <summary>
/// The marquee bar's setting <c>Marquee:Speed</c>: how fast the strip scrolls, in design pixels per second (the
/// 720 × 1280 canvas; a window pixel at scale 1). The default crosses the bar in about 4 s, so a strip of three
/// notices makes a pass in about 15 s.
/// </summary>
public sealed class MarqueeSettings
{
    public const float kDefaultSpeed = 180;
    public const float kMinSpeed = 10;
    public const float kMaxSpeed = 2000;
    static readonly MarqueeSettings kDefault = new(kDefaultSpeed);

    public MarqueeSettings(float pSpeed) => Speed = pSpeed;

    public float Speed { get; }

    public static MarqueeSettings Of(IHost pHost) => pHost.Services.Find<MarqueeSettings>() ?? kDefault;

    /// <summary>Reads the speed; a value that is not a number in range is one warning line and the default.</summary>
    public static MarqueeSettings From(IConfiguration pSettings, IHostLog pLog)
    {
        var text = pSettings["Marquee:Speed"];
        if (string.IsNullOrWhiteSpace(text)) return kDefault;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) &&
            speed >= kMinSpeed && speed <= kMaxSpeed)
            return new MarqueeSettings(speed);
        pLog.Warning($"Marquee:Speed must be a number of pixels per second from {kMinSpeed} to {kMaxSpeed}; using {kDefaultSpeed}");
        return kDefault;
    }
}
