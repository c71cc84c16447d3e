using Spinara.Backend.Admin;
using Spinara.Backend.Endpoints;
using Spinara.Backend.Store;

namespace Spinara.Backend;

/// <summary>What the endpoints of one backend share.</summary>
internal sealed class BackendState(BackendOptions options, IBackendStore store)
{
    public BackendOptions Options { get; } = options;
    public IBackendStore Store { get; } = store;
    public Scenarios Scenarios { get; } = new();
    public RequestLog Requests { get; } = new();
    public SignInGrants SignIn { get; } = new();
    public Ads.AdMedia Ads { get; } = new(
        string.IsNullOrWhiteSpace(options.AdMediaDir) ? Path.Combine(options.DataDir, "ads") : options.AdMediaDir, options.Ffmpeg, options.MakeAdMedia,
        line => options.Log?.Invoke(LogLine.Escape(line)), line => (options.Warn ?? options.Log)?.Invoke(LogLine.Escape(line)));

    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A routine line, on one line whatever it quotes (<see cref="LogLine"/>).</summary>
    public void Log(string line) => Options.Log?.Invoke(LogLine.Escape(line));

    /// <summary>A line about something that went wrong (<see cref="BackendOptions.Warn"/>), on one line.</summary>
    public void Warn(string line) => (Options.Warn ?? Options.Log)?.Invoke(LogLine.Escape(line));
}
