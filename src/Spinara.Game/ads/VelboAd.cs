using Spinara.Host;

namespace Velbo.Ad;

public enum AdType
{
    Splash = 1,
    Full = 2,
    Reward = 3,
    Native = 4,
}

public enum AdRuntime
{
    Editor = 0,
    IronSource = 1,
    Mopub = 2,
    Union = 3,
    TapOn = 4,
    Dummy = 5,
    AdTiming = 6,
    Max = 7,
}

public enum AdErrorCode
{
    None = 0,
    CanNotLoad = 1,
    Loading = 2,
    NotInstance = 3,
    ShowErr = 4,
    NoImpressionData = 5,
}

public delegate void AdShowCallback(AdErrorCode pCode);

/// <summary>One ad unit: its type and the unit ids of the mediation service.</summary>
public sealed class AdUnit(AdType pType, params string[] pIds)
{
    public AdType type = pType;
    public List<string> ids = [.. pIds];
}

/// <summary>
/// The ad facade the game talks to. No mediation runtime is attached yet, so every ad is "not ready": a show
/// request answers <see cref="AdErrorCode.Loading"/> at once, inside the call, as an empty runtime does.
/// </summary>
public static class VelboAd
{
    static AdRuntime? sRuntime;
    static readonly List<AdUnit> sUnits = [];

    /// <summary>Raised once per ad impression of any type.</summary>
    public static event Action<object?>? onAdShown;

    static VelboAd() => StaticReset.Register(() =>
    {
        sRuntime = null;
        sUnits.Clear();
        onAdShown = null;
    });

    public static AdRuntime? runtime => sRuntime;
    public static IReadOnlyList<AdUnit> units => sUnits;

    /// <summary>Remembers the runtime and units; a second call does nothing.</summary>
    public static void Init(AdRuntime pRuntime, List<AdUnit> pUnits, bool pAutoLoad)
    {
        if (sRuntime != null) return;
        sRuntime = pRuntime;
        sUnits.AddRange(pUnits);
        TLogger.Debug($"VelboAd.Init runtime {pRuntime}, {pUnits.Count} units, auto load {pAutoLoad}: no mediation runtime on this build, ads stay unavailable");
    }

    public static bool HasAd(AdType pType) => false;

    public static bool HasVideo() => HasAd(AdType.Reward);

    public static bool HasFull() => HasAd(AdType.Full);

    public static void LoadVideo() { }

    public static void LoadFull() { }

    public static void ShowWithType(AdType pType, AdShowCallback? pCallback) => pCallback?.Invoke(AdErrorCode.Loading);

    public static void ShowVideo(AdShowCallback? pCallback) => ShowWithType(AdType.Reward, pCallback);

    public static void ShowFull(AdShowCallback? pCallback) => ShowWithType(AdType.Full, pCallback);

    /// <summary>For the runtime: reports an impression to the subscribers.</summary>
    internal static void RaiseAdShown(object? pData) => onAdShown?.Invoke(pData);
}
