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

    /// <summary>
    /// The pointer as a point of the design canvas at the target's depth. The canvas is the world here (no
    /// camera), so only the off-screen rule applies: a coordinate outside the canvas is replaced by a random
    /// one inside it.
    /// </summary>
    public static System.Numerics.Vector3 MousePositionToWorld(Node pTargetTransform)
    {
        var p = HostRegistry.Current.Input.PointerPosition;
        const float halfW = DesignCanvas.Width / 2, halfH = DesignCanvas.Height / 2;
        var x = p.X < -halfW || p.X > halfW ? RandomTool.Range(0, (int)DesignCanvas.Width) - halfW : p.X;
        var y = p.Y < -halfH || p.Y > halfH ? RandomTool.Range(0, (int)DesignCanvas.Height) - halfH : p.Y;
        return new System.Numerics.Vector3(x, y, pTargetTransform.LocalZ);
    }
}
