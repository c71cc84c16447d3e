using System.Numerics;

namespace Spinara.Host;

/// <summary>Everything the framework and the game ask of the platform. One host is current per flow (see <see cref="HostRegistry"/>).</summary>
public interface IHost
{
    IHostClock Clock { get; }
    IHostLoop Loop { get; }
    IMainThread MainThread { get; }
    IHostLog Log { get; }
    ITimeSource Time { get; }
    IRandomSource Random { get; }
    ISecureRandom SecureRandom { get; }
    IAppPaths Paths { get; }
    IAppEvents AppEvents { get; }
    IDevice Device { get; }
    ComponentScheduler Components { get; }
    /// <summary>The design canvas (720 × 1280, origin at its centre, y up); scene roots hang under it.</summary>
    Node Stage { get; }
    /// <summary>Tweens: move, scale, rotate, fade, size and value tweens, sequences (host/tweens).</summary>
    TweenEngine Tweens { get; }

    // Views and input: sprites by name, text measuring, the pointer and sound.
    ISpriteRegistry Sprites { get; }
    ITextMetrics TextMetrics { get; }
    IInput Input { get; }
    IAudio Audio { get; }
    // Host core: coroutines and code-built scenes.
    ICoroutines Coroutines { get; }
    ISceneHost Scenes { get; }
    // Data services: preferences, HTTP, the record mapper, the URL opener.
    IPreferenceStore Prefs { get; }
    IHttp Http { get; }
    IJsonMapper Json { get; }
    IUrlOpener Urls { get; }
    // Outside SDKs: the ad mediation SDK.
    IMaxSdk MaxSdk { get; }
    /// <summary>The device's Java side (device facts, e-mail, vibration, native messages).</summary>
    IJavaBridge JavaBridge { get; }
    /// <summary>The attribution SDK (a stand-in on hosts without one).</summary>
    IAttributionSdk Attribution { get; }
    /// <summary>The push SDK (a stand-in on hosts without one).</summary>
    IPushSdk Push { get; }
    /// <summary>The analytics SDK (a stand-in on hosts without one).</summary>
    IAnalyticsSdk Analytics { get; }
    /// <summary>Local notifications, fired on the host's wall clock.</summary>
    ILocalNotifications Notifications { get; }
    /// <summary>Embedded web pages over the game (the activity page).</summary>
    IWebViews WebViews { get; }
    /// <summary>Image bytes to textures (downloaded pictures), on the main thread.</summary>
    IImageDecoder Images { get; }
    /// <summary>Local video files into textures (self-served ads), on the main thread.</summary>
    IVideoPlayer Video { get; }
    /// <summary>Services of this host by type that the host layer does not know (the game's settings objects).</summary>
    HostServices Services { get; }
    /// <summary>The framework's state on this host (tables, settings, single instances), made on first use.</summary>
    HostState State { get; }
}

/// <summary>The design canvas every back-end lays out against.</summary>
public static class DesignCanvas
{
    public const float Width = 720;
    public const float Height = 1280;
    public static Vector2 Size => new(Width, Height);
    /// <summary>World distances of some effects are in world units: 1 unit = 100 design px.</summary>
    public const float WorldUnit = 100;
}

/// <summary>The current host, reached by framework code that has no host passed to it.</summary>
/// <remarks>
/// The current host belongs to the flow that made it current: the thread, and what that thread's work goes on
/// as (awaits, <c>Task.Run</c>, threads and timers it starts), so two hosts on two threads, or two tests whose
/// continuations resume on shared pool threads, each see their own. The flow's value is an
/// <see cref="AsyncLocal{T}"/>; its change handler mirrors it into a thread-static whenever the thread's value
/// changes (a set, or the runtime switching the thread to another flow), so a read is a thread-static read
/// instead of a look-up in the flow's table (measured per look-up: about 2 ns against 4).
/// <para>While only one host lives (the desktop, a benchmark, a simulator worker's load context) that host is
/// every flow's, and a look-up is one static read: the thread-static read still costs a call into the platform's
/// thread storage, and every forwarded framework name pays it, per event and per timer (the one-worker simulator
/// lost 14 % to it). A flow with no host of its own then reaches that host too, as code outside every flow
/// must (a native log callback, the unobserved-task hook); <see cref="HasHost"/> still answers for the calling
/// flow alone, so code that checks it never writes into another flow's host.</para>
/// <para>A value made current inside an async method or a test fixture stays in that flow; the host's own drive
/// calls (<see cref="HostCore.RunFrame"/>, pause, resume, focus, quit, the desktop loop) make their host current
/// again, and <see cref="HostCore.MakeCurrent"/> does for a flow that has not driven it yet.</para>
/// </remarks>
public static class HostRegistry
{
    // The current host's state, which knows its host: one read reaches both.
    static readonly AsyncLocal<HostState?> sFlow = new(OnFlowChanged);
    [ThreadStatic] static HostState? tCurrent;

    // Hosts installed and not yet disposed, and the one of them while it is the only one.
    static readonly List<HostState> sLive = [];
    static HostState? sSole;

    static void OnFlowChanged(AsyncLocalValueChangedArgs<HostState?> e) => tCurrent = e.CurrentValue;

    static HostState? Resolved
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref sSole) ?? tCurrent;
    }

    public static IHost Current => (Resolved ?? throw NoHost()).Host;

    /// <summary>Whether the calling flow has a host of its own.</summary>
    public static bool HasHost => tCurrent != null;

    /// <summary>The state object of type <typeparamref name="T"/> on the current host, made on first use.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T State<T>() where T : class, new() => (Resolved ?? throw NoHost()).Get<T>();

    /// <summary>As <see cref="State{T}"/>, or null when no host runs (code that may run on any thread at any time):
    /// outside every host's flow, the state of the process's one live host, if only one lives.</summary>
    public static T? FindState<T>() where T : class, new() => Resolved?.Get<T>();

    internal static ComponentScheduler? CurrentScheduler => tCurrent?.Host.Components;

    static InvalidOperationException NoHost() => new("no host has been started");

    /// <summary>Makes a host current for the calling flow. The framework's and the game's state go with the host,
    /// so a new host starts clean and a host installed again keeps its own.</summary>
    public static void Install(IHost host)
    {
        ComponentLife.ResetFallback();
        var state = host.State;
        // A second live host ends the shared fast path before this flow starts to use its own.
        lock (sLive)
        {
            if (!sLive.Contains(state)) sLive.Add(state);
            Volatile.Write(ref sSole, sLive.Count == 1 ? sLive[0] : null);
        }
        sFlow.Value = state;
    }

    /// <summary>Makes <paramref name="host"/> current for the calling flow without resetting anything: a host's
    /// drive call (a frame, pause, resume) runs as its host. Free when it is current already.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Enter(HostState state)
    {
        if (!ReferenceEquals(tCurrent, state)) sFlow.Value = state;
    }

    internal static void Uninstall(IHost host)
    {
        var state = host.State;
        if (ReferenceEquals(tCurrent, state)) sFlow.Value = null;
        lock (sLive)
        {
            sLive.Remove(state);
            Volatile.Write(ref sSole, sLive.Count == 1 ? sLive[0] : null);
        }
    }
}
