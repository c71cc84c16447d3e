using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Spinara.Backend.Admin;
using Spinara.Backend.Endpoints;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Backend;

/// <summary>
/// A running backend: Kestrel on a loopback address, plain http, and https on a second port of the same address
/// with the backend's own certificate (<see cref="LoopbackCertificate"/>). The desktop and the tests start one
/// in-process; <see cref="Program"/> starts one on its own.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    readonly WebApplication mApp;
    readonly SqlStore mStore;
    readonly BackendState mState;
    int mStopped;

    BackendServer(WebApplication app, SqlStore store, BackendState state, Uri baseAddress, Uri httpsAddress,
        X509Certificate2 certificate, AdminToken adminToken)
    {
        AdminToken = adminToken.Value;
        AdminTokenFile = adminToken.FilePath;
        mApp = app;
        mStore = store;
        mState = state;
        BaseAddress = baseAddress;
        HttpsAddress = httpsAddress;
        Certificate = certificate;
        CertificateFile = Path.Combine(state.Options.DataDir, LoopbackCertificate.kCertFile);
        CertificateThumbprint = LoopbackCertificate.Thumbprint(certificate);
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/".</summary>
    public Uri BaseAddress { get; }
    /// <summary>"https://127.0.0.1:&lt;port&gt;/", served with <see cref="Certificate"/>.</summary>
    public Uri HttpsAddress { get; }
    /// <summary>The https endpoint's self-signed certificate (with its key: not for handing out).</summary>
    public X509Certificate2 Certificate { get; }
    /// <summary>The certificate's PEM file in the data folder (no key in it): what a client is told to trust.</summary>
    public string CertificateFile { get; }
    /// <summary>Upper-case hex SHA-256 of the certificate.</summary>
    public string CertificateThumbprint { get; }
    /// <summary>The ad-worth partner host as the game's Partner:Host setting wants it: "127.0.0.1:&lt;port&gt;".</summary>
    public string PartnerHost => HttpsAddress.Authority;
    /// <summary>The base address of the marketing-activity requests, ending in "/Prod/marketingActivity/".</summary>
    public string MarketActivityBase => Url(MarketApi.kBasePath);
    public string TimeUrl => Url(MarketApi.kTimePath);
    public string ConfigUrl => Url(MarketApi.kConfigPath);
    public string PrivacyUrl => Url(MarketApi.kPrivacyPath);
    /// <summary>The activity page (the address the seeded activity links to).</summary>
    public string ActivityPageUrl => Url(ActivityEndpoints.kPagePath);
    /// <summary>The redemption page with its fragment prefix, as the game's Game:MarketPage setting wants it.</summary>
    public string MarketPageUrl => Url(MarketPageEndpoints.kPagePath) + "#/login/";
    public string SignedEchoUrl => Url(MarketApi.kSignedEchoPath);
    /// <summary>The development OAuth service's base, as the game's Sdk:SignIn:Host setting wants it.</summary>
    public string SignInHost => BaseAddress.ToString().TrimEnd('/');
    /// <summary>Where the game's SDK stand-ins post their records, as the game's Sdk:Sink setting wants it.</summary>
    public string SdkSinkUrl => Url(Admin.SdkSink.kPath);
    /// <summary>The self-served ads' configuration, as the game's Ads:CustomAdUrl setting wants it.</summary>
    public string AdConfigUrl => Url(Ads.AdEndpoints.kConfigPath);
    /// <summary>Done when the ads' videos and icons are made (or cannot be); they are made once, in the background.</summary>
    public Task AdMediaReady => mState.Ads.Ready;
    /// <summary>What the admin surface (under "/dev/") wants in the header <see cref="MarketApi.kAdminTokenHeader"/>;
    /// new at each start.</summary>
    public string AdminToken { get; }
    /// <summary>The file in the data folder that holds <see cref="AdminToken"/>, readable by its owner only.</summary>
    public string AdminTokenFile { get; }
    /// <summary>The store behind it, for tests that look at what was kept.</summary>
    public IBackendStore Store => mStore;

    string Url(string path) => new Uri(BaseAddress, path).ToString();

    /// <summary>Opens (and on first use creates, migrates and seeds) the store, then listens. A setting, data
    /// folder, database or address that cannot be used throws <see cref="BackendStartException"/>.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        if (!IPAddress.IsLoopback(options.Address))
            throw new BackendStartException(BackendExit.Settings,
                $"the backend listens on loopback only, not on {options.Address}");
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new BackendStartException(BackendExit.Settings, $"the port {options.Port} is not a port number");
        if (string.IsNullOrWhiteSpace(options.AppId))
            throw new BackendStartException(BackendExit.Settings, "the setting Backend:AppId is missing");
        if (options.HttpsPort is < 0 or > IPEndPoint.MaxPort)
            throw new BackendStartException(BackendExit.Settings, $"the https port {options.HttpsPort} is not a port number");
        var sqlite = string.IsNullOrWhiteSpace(options.Database);

        var store = await BackendStores.OpenAsync(options.Database, options.DataDir,
            options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        var state = new BackendState(options, store);
        WebApplication? app = null;
        X509Certificate2? certificate = null;
        AdminToken token;
        try
        {
            DataFolder.Prepare(options.DataDir);
            certificate = LoopbackCertificate.LoadOrCreate(options.DataDir, options.Clock.GetUtcNow());
            token = Admin.AdminToken.Create(options.DataDir);
            app = Build(state, certificate, token);
            await app.StartAsync(ct);
        }
        catch (IOException ex)
        {
            if (app is not null) await app.DisposeAsync();
            certificate?.Dispose();
            await store.DisposeAsync();
            throw new BackendStartException(BackendExit.Address,
                $"cannot listen on http://{Host(options.Address)}:{options.Port}/ or https port {options.HttpsPort} ({ex.Message})");
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            certificate?.Dispose();
            await store.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Select(a => new Uri(a)).ToList();
        var http = bound.First(a => a.Scheme == Uri.UriSchemeHttp);
        var https = bound.First(a => a.Scheme == Uri.UriSchemeHttps);
        var server = new BackendServer(app, store, state, new Uri($"http://{Host(options.Address)}:{http.Port}/"),
            new Uri($"https://{Host(options.Address)}:{https.Port}/"), certificate, token);
        state.Log($"backend: listening on {server.BaseAddress} and {server.HttpsAddress} ({(sqlite ? "SQLite " + Path.Combine(options.DataDir, SqliteStore.kFileName) : "PostgreSQL")})");
        state.Ads.Start();
        return server;
    }

    static string Host(IPAddress address) =>
        address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    static WebApplication Build(BackendState state, X509Certificate2 certificate, AdminToken token)
    {
        // The empty builder reads no appsettings.json and no ASPNETCORE_ variables: the options are the whole
        // configuration, and nothing logs on its own (the one request line is ours).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(state.Options.Address, state.Options.Port);
            kestrel.Listen(state.Options.Address, state.Options.HttpsPort, listen => listen.UseHttps(certificate));
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestBody.kMaxAnyBytes;
        });
        builder.Services.AddRoutingCore();
        // The process that starts the backend owns its signals: the console lifetime would take SIGTERM and
        // SIGINT for itself and stop only the backend, leaving a game that no longer quits on them.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        var app = builder.Build();
        app.Use(new RequestGuard(token, state.Log).InvokeAsync);
        app.Use(new Pipeline(state).InvokeAsync);
        app.UseRouting();
        MarketEndpoints.Map(app, state);
        SiteEndpoints.Map(app, state);
        ActivityEndpoints.Map(app, state);
        MarketPageEndpoints.Map(app, state);
        MarqueeImages.Map(app);
        SignedEcho.Map(app, state);
        SignInEndpoints.Map(app, state);
        PartnerEndpoints.Map(app, state);
        AdminEndpoints.Map(app, state);
        Ads.AdEndpoints.Map(app, state.Ads);
        return app;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref mStopped, 1) != 0) return;
        await mState.Ads.StopAsync();
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        await mStore.DisposeAsync();
        Certificate.Dispose();
        mState.Log("backend: stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Starts and stops with <see cref="BackendServer"/>'s own calls; hears no signals.</summary>
sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
