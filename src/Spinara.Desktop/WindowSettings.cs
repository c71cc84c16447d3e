using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>The window's starting size (settings Window:Width and Window:Height) and whether to ask for 4× multisampling
/// (Window:Msaa, off: the art draws its own soft edges, and a software renderer pays for every sample).</summary>
public readonly record struct WindowSettings(int Width, int Height, bool Msaa = false)
{
    /// <summary>Throws <see cref="SettingsException"/> for a value that is not a whole number.</summary>
    public static WindowSettings From(IConfiguration settings) =>
        new(SettingsLoader.GetInt(settings, "Window:Width", 540), SettingsLoader.GetInt(settings, "Window:Height", 960),
            SettingsLoader.GetBool(settings, "Window:Msaa", false));
}
