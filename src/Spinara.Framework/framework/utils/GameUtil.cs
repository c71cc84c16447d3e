using Spinara.Host;

namespace Velbo.Kit;

/// <summary>Device and memory queries.</summary>
public static class GameUtil
{
    /// <summary>The file's length in bytes; a missing or unreadable file throws.</summary>
    public static long GetFileSize(string pFile) => new FileInfo(pFile).Length;

    /// <summary>A full collection, then the host drops the assets nothing holds.</summary>
    public static void GcOnce()
    {
        GC.Collect();
        HostRegistry.Current.Device.CollectAndReleaseUnused();
    }

    /// <summary>Any network reachability.</summary>
    public static bool netAvailable => HostRegistry.Current.Device.Reachability != NetworkReachability.None;

    /// <summary>Reachability through a local network.</summary>
    public static bool isWifi => HostRegistry.Current.Device.Reachability == NetworkReachability.Local;

    public static bool is32Bit => IntPtr.Size != 8;
}
