using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>The window's starting size (settings Window:Width and Window:Height).</summary>
public readonly record struct WindowSettings(int Width, int Height)
{
    /// <summary>Throws <see cref="SettingsException"/> for a value that is not a whole number.</summary>
    public static WindowSettings From(IConfiguration settings) =>
        new(SettingsLoader.GetInt(settings, "Window:Width", 540), SettingsLoader.GetInt(settings, "Window:Height", 960));
}
