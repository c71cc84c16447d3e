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
        line => options.Log?.Invoke(line), line => (options.Warn ?? options.Log)?.Invoke(line));

    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Log(string line) => Options.Log?.Invoke(line);

    /// <summary>A line about something that went wrong (<see cref="BackendOptions.Warn"/>).</summary>
    public void Warn(string line) => (Options.Warn ?? Options.Log)?.Invoke(line);
}
