using Spinara.Host;

namespace Velbo;

/// <summary>The device SDK bridge: attribution state and the analytics event sink.</summary>
public static class VelboSDK
{
    /// <summary>Whether the install came without a campaign; game entry marks every install non-organic.</summary>
    public static bool isOrganic = true;

    /// <summary>Where tracked events go; the desktop writes them to a file, tests record them.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>?>? trackSink;

    static VelboSDK() => StaticReset.Register(() =>
    {
        isOrganic = true;
        trackSink = null;
    });

    /// <summary>Tracks one analytics event; an empty name is dropped.</summary>
    public static void TrackEvent(string pName, IReadOnlyDictionary<string, string>? pValues = null)
    {
        if (string.IsNullOrEmpty(pName)) return;
        trackSink?.Invoke(pName, pValues);
    }
}
