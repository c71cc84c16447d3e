using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The game's state on one host: the run's online values, the player's record and its saver, the controllers'
/// state, the SDK flags, the online managers and the ad facade. The boot makes it on its host (code that reaches
/// it earlier makes it the same way); it goes with the host's state, so a new host, or a host whose state was
/// cleared (the simulator's next player), starts a fresh game, and a host installed again keeps its own.
/// The game's static names are one-line forwards to the parts held here; code that runs often takes the session
/// (or the part it needs) once and works on that.
/// </summary>
public sealed partial class GameSession : IHostBound
{
    // The game's one global look-up: everything else in the game reaches its host through here.
#pragma warning disable RS0030
    /// <summary>The session of the current host.</summary>
    public static GameSession Current => HostRegistry.State<GameSession>();

    /// <summary>Whether a host is current, so <see cref="Current"/> has a session to give (code that may also run
    /// with no game, such as a tracked event or a measured text).</summary>
    public static bool HasCurrent => HostRegistry.HasHost;
#pragma warning restore RS0030

    /// <summary>The session of <paramref name="pHost"/>, made on first use.</summary>
    public static GameSession Of(IHost pHost) => pHost.State.Get<GameSession>();

    /// <summary>The host this session plays on.</summary>
    public IHost Host { get; private set; } = null!;

    /// <summary>The game's sound component on this host, once created.</summary>
    public AudioMgr? Sound;

    void IHostBound.Bind(IHost pHost) => Host = pHost;
}
