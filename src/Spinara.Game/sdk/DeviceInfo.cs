using System.Runtime.InteropServices;
using Spinara.Host;
using Velbo.Game;

namespace Velbo;

/// <summary>Hardware and network facts of the device, as far as the host can tell.</summary>
public static class DeviceInfo
{
    public static string model => Environment.MachineName;
    public static string sysVersion => RuntimeInformation.OSDescription;
    public static string cpuType => RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount;
    public static long memorySize => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    /// <summary>The host draws through its own back-end; the graphics device is not reported to the game.</summary>
    public static string gpuType => "";
    public static string gpuVendor => "";
    public static int gpuMemorySize => 0;

    /// <summary>"NONE" without a network, "WIFI" on any local network (desktop Ethernet too), "4G" otherwise.</summary>
    public static string netType => GameSession.Current.Host.Device.Reachability switch
    {
        NetworkReachability.None => "NONE",
        NetworkReachability.Local => "WIFI",
        _ => "4G",
    };
}
