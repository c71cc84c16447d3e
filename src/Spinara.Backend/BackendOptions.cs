using System.Net;
using Microsoft.Extensions.Configuration;

namespace Spinara.Backend;

/// <summary>What a backend is started with. The keys and ids are settings (see backend.json); none is built in.</summary>
public sealed class BackendOptions
{
    public const string kSection = "Backend";
    public const string kDefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Loopback only: the backend is a local stand-in, never a service for other machines.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>Folder of the SQLite file (unused when <see cref="Database"/> is given).</summary>
    public string DataDir { get; init; } = "";
    /// <summary>A PostgreSQL connection string; null or empty: the SQLite file in <see cref="DataDir"/>.</summary>
    public string? Database { get; init; }
    /// <summary>The app id every marketing request must name.</summary>
    public string AppId { get; init; } = "";
    // What the signed-header check expects.
    public string AppKey { get; init; } = "";
    public string SignKey { get; init; } = "";
    public string GameId { get; init; } = "";
    public string SubGameId { get; init; } = "";
    /// <summary>Empty: any hall version is accepted.</summary>
    public string HallVersion { get; init; } = "";
    public string SubGameVersion { get; init; } = "";
    /// <summary>The game configuration served at the configuration path.</summary>
    public string ConfigFile { get; init; } = kDefaultConfigFile;
    static readonly string kDefaultConfigFile = Path.Combine(AppContext.BaseDirectory, "backend", "go_config.json");
    /// <summary>The activity page's external link (an absolute http or https address); empty: this backend's
    /// privacy page.</summary>
    public string ActivityLink { get; init; } = "";
    /// <summary>The sign-in app id and secret the development OAuth endpoints expect; with either empty every
    /// code exchange is refused.</summary>
    public string WxAppId { get; init; } = "";
    public string WxSecret { get; init; } = "";
    /// <summary>Where the self-served ads' videos and icons are made and kept; empty: "ads" in <see cref="DataDir"/>.</summary>
    public string AdMediaDir { get; init; } = "";
    /// <summary>The ffmpeg that makes them: a name searched on PATH, or a path.</summary>
    public string Ffmpeg { get; init; } = "ffmpeg";
    /// <summary>False: the ads folder is only read (tests share one that is made once).</summary>
    public bool MakeAdMedia { get; init; } = true;
    /// <summary>The https endpoint's port on the same loopback address; 0 picks a free port.</summary>
    public int HttpsPort { get; init; }
    /// <summary>The ad-worth partner API's app key and secret the signature check expects; with either empty
    /// every partner request is refused.</summary>
    public string PartnerAppKey { get; init; } = "";
    public string PartnerSecret { get; init; } = "";
    /// <summary>The rewarded and interstitial unit ids the partner's configuration reply names.</summary>
    public string PartnerRewardUnit { get; init; } = "";
    public string PartnerInterUnit { get; init; } = "";
    /// <summary>Receives one line per request answered (method, path, status) and the start and stop lines.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>Receives the lines of what went wrong instead: a request that failed, was dropped or was answered
    /// with a 5xx status, ad media that cannot be made, a configuration that cannot be read; unset: <see cref="Log"/>.</summary>
    public Action<string>? Warn { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The default data folder: beside the game's, under the user's data home.</summary>
    public static string DefaultDataDir()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "spinara-backend");
    }

    /// <summary>Reads the "Backend" section and the standard "urls" switch (which wins over Backend:Urls).</summary>
    public static BackendOptions FromConfiguration(IConfiguration config, Action<string>? log = null)
    {
        var section = config.GetSection(kSection);
        var url = config["urls"] ?? section["Urls"] ?? kDefaultUrl;
        var (address, port) = ParseLoopbackUrl(url);
        return new BackendOptions
        {
            Address = address,
            Port = port,
            DataDir = NonEmpty(section["DataDir"]) ?? DefaultDataDir(),
            Database = NonEmpty(section["Database"]),
            AppId = Required(section, "AppId"),
            AppKey = Required(section, "AppKey"),
            SignKey = Required(section, "SignKey"),
            GameId = Required(section, "GameId"),
            SubGameId = Required(section, "SubGameId"),
            HallVersion = section["HallVersion"] ?? "",
            SubGameVersion = Required(section, "SubGameVersion"),
            ConfigFile = NonEmpty(section["ConfigFile"]) ?? kDefaultConfigFile,
            ActivityLink = ParseActivityLink(section["ActivityLink"]),
            WxAppId = section["WxAppId"]?.Trim() ?? "",
            WxSecret = section["WxSecret"]?.Trim() ?? "",
            AdMediaDir = section["AdMediaDir"] ?? "",
            Ffmpeg = NonEmpty(section["Ffmpeg"]) ?? "ffmpeg",
            HttpsPort = ParsePort(section["HttpsPort"]),
            PartnerAppKey = section["PartnerAppKey"]?.Trim() ?? "",
            PartnerSecret = section["PartnerSecret"] ?? "",
            PartnerRewardUnit = section["PartnerRewardUnit"]?.Trim() ?? "",
            PartnerInterUnit = section["PartnerInterUnit"]?.Trim() ?? "",
            Log = log,
        };
    }

    /// <summary>One plain-http address on this machine: 127.0.0.1, [::1] or localhost, with a port.</summary>
    public static (IPAddress Address, int Port) ParseLoopbackUrl(string url)
    {
        if (url.Contains(';'))
            throw Bad($"the address '{url}' names several addresses; give one, such as {kDefaultUrl}");
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp ||
            uri.AbsolutePath != "/" || uri.Query != "" || uri.UserInfo != "")
            throw Bad($"the address '{url}' is not a plain http address such as {kDefaultUrl}");
        IPAddress? address = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) ? ip : null;
        if (address is null || !IPAddress.IsLoopback(address))
            throw Bad($"the address '{url}' is not on this machine; the backend listens on loopback only " +
                "(127.0.0.1, [::1] or localhost)");
        return (address, uri.Port);
    }

    /// <summary>The Backend:ActivityLink value: empty, or an absolute http or https address (else it throws).</summary>
    public static string ParseActivityLink(string? value)
    {
        var text = NonEmpty(value)?.Trim();
        if (text is null) return "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        throw Bad($"the setting {kSection}:ActivityLink = '{text}' is not an absolute http or https address");
    }

    static int ParsePort(string? value)
    {
        if (NonEmpty(value) is not { } text) return 0;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) &&
            port <= IPEndPoint.MaxPort)
            return port;
        throw Bad($"the setting {kSection}:HttpsPort = '{text}' is not a port number (0 picks a free one)");
    }

    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    static string Required(IConfigurationSection section, string key) =>
        NonEmpty(section[key]) ?? throw Bad($"the setting {kSection}:{key} is missing (backend.json, " +
            $"SPINARA_BACKEND__{key.ToUpperInvariant()} or --{kSection}:{key}=…)");

    static BackendStartException Bad(string message) => new(BackendExit.Settings, message);
}
