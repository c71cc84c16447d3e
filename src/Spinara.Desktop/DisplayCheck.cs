namespace Spinara.Desktop;

/// <summary>Raylib aborts the process without a display, so look before opening the window.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        return true;
    }
}
