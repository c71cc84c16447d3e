using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>Initialisation steps reported by the device services.</summary>
public enum VelboInitState
{
    Idfa = 1,
    Appsflyer = 2,
}

/// <summary>
/// The framework bootstrap. Starts the framework services once per process, lives on the persistent node
/// "[VelboApplication]" and turns the host's pause, resume and quit notices into framework events.
/// </summary>
public sealed class VelboApplication : Component
{
    public const string kInitLockName = "VelboApplicationInit";
    public const string kGoName = "[VelboApplication]";
    public const int kTargetFrameRate = 60;

    static VelboApplication? sInstance;
    static readonly ExList<VelboInitState> sInitProgress = [];
    static EventCallback? sInitOver;
    static int sInitCount;
    static TimerVo sIdfaVo;

    /// <summary>The device's advertising id, "" while unknown; polled by <see cref="MultiLoadIdfa"/>. Set by the
    /// game's wiring, since the device facade belongs to the game.</summary>
    public static Func<string>? idfaSource;
    /// <summary>The game's SDK start, run by <see cref="InitSDK"/> after the poll is set up.</summary>
    public static EventCallback? sdkStart;

    static VelboApplication() => StaticReset.Register(static () =>
    {
        sInstance = null;
        sInitProgress.Clear();
        sInitOver = null;
        sInitCount = 0;
        sIdfaVo = default;
        idfaSource = null;
        sdkStart = null;
    });

    /// <summary>The advertising-id poll, while it runs.</summary>
    public static TimerVo idfaVo => sIdfaVo;

    public static VelboApplication? instance => sInstance;

    /// <summary>One-time framework start; a second call returns at once.</summary>
    public static void InitAsync(EventCallback? pCallback)
    {
        if (BoolLock.Enter(kInitLockName)) return;
        var host = HostRegistry.Current;
        host.Device.TargetFrameRate = kTargetFrameRate;
        sInitOver = pCallback;
        GameConfig.Init();
        GameSetting.Load();
        CreateManager();
        // The tween engine always recycles finished tweens, drops tweens of destroyed targets and logs only
        // errors, so it needs no set-up here.
        sInitCount = Enum.GetValues<VelboInitState>().Length;
        InitSDK();
    }

    /// <summary>Polls the advertising id three times, a second apart, then starts the device SDKs.</summary>
    public static void InitSDK()
    {
        sIdfaVo = UTimer.Second(MultiLoadIdfa, 0, 3, 1);
        sdkStart?.Invoke();
    }

    /// <summary>One poll: once the id is known the poll stops and the milestone is reported.</summary>
    public static void MultiLoadIdfa()
    {
        if (string.IsNullOrEmpty(idfaSource?.Invoke())) return;
        sIdfaVo.Stop();
        sIdfaVo = default;
        AddOver(VelboInitState.Idfa);
    }

    public static void CreateManager()
    {
        var host = HostRegistry.Current;
        var go = host.Stage.CreateChild(kGoName);
        go.PersistAcrossScenes = true;
        sInstance = go.Add<VelboApplication>();
        ManagerRegister.Add(UTimer.current);
    }

    /// <summary>Records one finished initialisation step; the completion callback runs once all are in.</summary>
    public static void AddOver(VelboInitState pState)
    {
        sInitProgress.AddNoMul(pState);
        if (sInitProgress.Count == sInitCount) CompleteInit();
    }

    public static void CompleteInit()
    {
        sInitProgress.Clear();
        var callback = sInitOver;
        if (callback == null) return;
        sInitOver = null;
        callback();
    }

    protected internal override void OnCreate() => Host.AppEvents.Quit += OnAppQuit;

    protected internal override void OnDestroy()
    {
        Host.AppEvents.Quit -= OnAppQuit;
        if (sInstance == this) sInstance = null;
    }

    protected internal override void OnAppPause(bool paused) =>
        EventCenter.Get(GameElement.Default).Dispatch(paused ? EventId.kAppPause : EventId.kAppResume);

    void OnAppQuit() => EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppQuit);
}
