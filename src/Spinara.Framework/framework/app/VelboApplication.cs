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

    /// <summary>The device's advertising id, "" while unknown; polled by <see cref="MultiLoadIdfa"/>. Set by the
    /// game's wiring, since the device facade belongs to the game.</summary>
    public static Func<string>? idfaSource { get => S.IdfaSource; set => S.IdfaSource = value; }
    /// <summary>The game's SDK start, run by <see cref="InitSDK"/> after the poll is set up.</summary>
    public static EventCallback? sdkStart { get => S.SdkStart; set => S.SdkStart = value; }

    sealed class State
    {
        public VelboApplication? Instance;
        public readonly ExList<VelboInitState> InitProgress = [];
        public EventCallback? InitOver;
        public int InitCount;
        public TimerVo IdfaVo;
        public Func<string>? IdfaSource;
        public EventCallback? SdkStart;
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The advertising-id poll, while it runs.</summary>
    public static TimerVo idfaVo => S.IdfaVo;

    public static VelboApplication? instance => S.Instance;

    /// <summary>One-time framework start; a second call returns at once.</summary>
    public static void InitAsync(EventCallback? pCallback)
    {
        if (BoolLock.Enter(kInitLockName)) return;
        var host = HostRegistry.Current;
        host.Device.TargetFrameRate = kTargetFrameRate;
        S.InitOver = pCallback;
        GameConfig.Init();
        GameSetting.Load();
        CreateManager();
        // The tween engine always recycles finished tweens, drops tweens of destroyed targets and logs only
        // errors, so it needs no set-up here.
        S.InitCount = Enum.GetValues<VelboInitState>().Length;
        InitSDK();
    }

    /// <summary>Polls the advertising id three times, a second apart, then starts the device SDKs.</summary>
    public static void InitSDK()
    {
        S.IdfaVo = UTimer.Second(MultiLoadIdfa, 0, 3, 1);
        sdkStart?.Invoke();
    }

    /// <summary>One poll: once the id is known the poll stops and the milestone is reported.</summary>
    public static void MultiLoadIdfa()
    {
        if (string.IsNullOrEmpty(idfaSource?.Invoke())) return;
        S.IdfaVo.Stop();
        S.IdfaVo = default;
        AddOver(VelboInitState.Idfa);
    }

    public static void CreateManager()
    {
        var host = HostRegistry.Current;
        var go = host.Stage.CreateChild(kGoName);
        go.PersistAcrossScenes = true;
        S.Instance = go.Add<VelboApplication>();
        ManagerRegister.Add(UTimer.current);
    }

    /// <summary>Records one finished initialisation step; the completion callback runs once all are in.</summary>
    public static void AddOver(VelboInitState pState)
    {
        S.InitProgress.AddNoMul(pState);
        if (S.InitProgress.Count == S.InitCount) CompleteInit();
    }

    public static void CompleteInit()
    {
        S.InitProgress.Clear();
        var callback = S.InitOver;
        if (callback == null) return;
        S.InitOver = null;
        callback();
    }

    protected override void OnCreate() => Host.AppEvents.Quit += OnAppQuit;

    protected override void OnDestroy()
    {
        Host.AppEvents.Quit -= OnAppQuit;
        if (S.Instance == this) S.Instance = null;
    }

    protected override void OnAppPause(bool paused) =>
        EventCenter.Get(GameElement.Default).Dispatch(paused ? EventId.kAppPause : EventId.kAppResume);

    void OnAppQuit() => EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppQuit);
}
