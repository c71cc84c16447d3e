using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>The window's starting size (settings Window:Width and Window:Height) and whether to ask for 4× multisampling
/// (Window:Msaa, off: the art draws its own soft edges, and a software renderer pays for every sample).</summary>
public readonly record struct WindowSettings(int Width, int Height, bool Msaa = false)
{
    /// <summary>The smallest side that still shows the letterboxed canvas.</summary>
    public const int kMinSide = 100;
    /// <summary>The largest side: an 8K screen either way round. Far larger sizes are refused by the X server
    /// (BadValue) or the GL driver once the window opens, so they are told with the other settings instead.</summary>
    public const int kMaxSide = 8192;

    /// <summary>Throws <see cref="SettingsException"/> for a value that is not a whole number or is outside
    /// <see cref="kMinSide"/> to <see cref="kMaxSide"/>.</summary>
    public static WindowSettings From(IConfiguration settings) =>
        new(SettingsLoader.GetInt(settings, "Window:Width", 540, kMinSide, kMaxSide),
            SettingsLoader.GetInt(settings, "Window:Height", 960, kMinSide, kMaxSide),
            SettingsLoader.GetBool(settings, "Window:Msaa", false));
}
