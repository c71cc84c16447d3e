using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Spinara.Backend;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// A newcomer's game is online without setting anything up: when no backend address is configured (setting
/// Game:MarketActivity) and --offline is not given, the local backend is started in this process on a free
/// loopback port, with its database in the data folder, and the game's empty addresses point at it.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    public const string kFolder = "backend";

    readonly BackendServer mServer;
    readonly IHostLog mLog;

    LocalBackend(BackendServer pServer, IConfiguration pSettings, IHostLog pLog)
    {
        mServer = pServer;
        Settings = pSettings;
        mLog = pLog;
    }

    /// <summary>The game's settings with the empty addresses filled in.</summary>
    public IConfiguration Settings { get; }

    public Uri BaseAddress => mServer.BaseAddress;
    /// <summary>What the backend's admin surface wants in <see cref="Spinara.Protocol.MarketApi.kAdminTokenHeader"/>.</summary>
    public string AdminToken => mServer.AdminToken;

    /// <summary>Starts the backend when the settings name none; null (and one warning line) when it cannot start,
    /// so the game plays offline as it would with no backend at all.</summary>
    public static LocalBackend? StartIfNeeded(IConfiguration pSettings, string pDataDir, IHostLog pLog)
    {
        if (!string.IsNullOrEmpty(pSettings["Game:MarketActivity"])) return null;
        var (gameId, subGameId, subGameVersion) = ReadGameIds();
        var link = "";
        try
        {
            link = BackendOptions.ParseActivityLink(pSettings["Backend:ActivityLink"]);
        }
        catch (BackendStartException ex)
        {
            pLog.Warning($"{ex.Message}; the activity page links to the backend's privacy page");
        }
        var (wxAppId, wxSecret, wxMade) = SignInPair(pSettings);
        var (partnerKey, partnerSecret, partnerMade) = PartnerPair(pSettings);
        var options = new BackendOptions
        {
            Port = 0,
            DataDir = Path.Join(pDataDir, kFolder),
            Database = NullIfEmpty(pSettings["Backend:Database"]),
            AppId = pSettings["Game:AppId"] ?? "",
            AppKey = pSettings["Net:AppKey"] ?? "",
            SignKey = pSettings["Net:SignKey"] ?? "",
            GameId = gameId,
            SubGameId = subGameId,
            SubGameVersion = subGameVersion,
            ActivityLink = link,
            WxAppId = wxAppId,
            WxSecret = wxSecret,
            PartnerAppKey = partnerKey,
            PartnerSecret = partnerSecret,
            PartnerRewardUnit = pSettings["Backend:PartnerRewardUnit"]?.Trim() ?? "",
            PartnerInterUnit = pSettings["Backend:PartnerInterUnit"]?.Trim() ?? "",
            // Routine lines to the log file; what went wrong to the console as well.
            Log = pLog.Info,
            Warn = pLog.Warning,
        };
        BackendServer server;
        try
        {
            // Off the main thread: its synchronisation context only runs between frames, so waiting here on a
            // continuation posted to it would never end.
            server = Task.Run(() => BackendServer.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (BackendStartException ex)
        {
            pLog.Warning($"the local backend did not start ({ex.Message}); the game plays offline");
            return null;
        }
        pLog.Notice($"local backend on {server.BaseAddress}");
        var filled = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["Game:MarketActivity"] = server.MarketActivityBase,
        };
        FillIfEmpty(pSettings, filled, "Game:ConfigUrl", server.ConfigUrl);
        FillIfEmpty(pSettings, filled, "Game:PrivacyAddress", server.PrivacyUrl);
        FillIfEmpty(pSettings, filled, "Game:MarketPage", server.MarketPageUrl);
        FillIfEmpty(pSettings, filled, "Net:TimeUrl", server.TimeUrl);
        FillIfEmpty(pSettings, filled, "Sdk:SignIn:Host", server.SignInHost);
        if (wxMade)
        {
            filled["Sdk:SignIn:AppId"] = wxAppId;
            filled["Sdk:SignIn:Secret"] = wxSecret;
        }
        if (string.IsNullOrEmpty(pSettings["Sdk:Sink"]))
        {
            // Its own sink, with the file of its admin token (read at each post).
            filled["Sdk:Sink"] = server.SdkSinkUrl;
            filled["Sdk:SinkTokenFile"] = server.AdminTokenFile;
        }
        FillIfEmpty(pSettings, filled, "Ads:CustomAdUrl", server.AdConfigUrl);
        // The ad-worth partner API over the backend's https endpoint, whose own certificate the game then trusts.
        FillIfEmpty(pSettings, filled, "Partner:Host", server.PartnerHost);
        FillIfEmpty(pSettings, filled, "Net:TrustedCertificate", server.CertificateFile);
        if (partnerMade)
        {
            filled["Partner:AppKey"] = partnerKey;
            filled["Partner:SecretKey"] = partnerSecret;
        }
        var settings = new ConfigurationBuilder().AddConfiguration(pSettings).AddInMemoryCollection(filled).Build();
        return new LocalBackend(server, settings, pLog);
    }

    /// <summary>The sign-in app id and secret both sides use: the game's settings, or with both empty a pair
    /// made for this run (kept in memory only, never written or logged).</summary>
    static (string AppId, string Secret, bool Made) SignInPair(IConfiguration pSettings)
    {
        var appId = pSettings["Sdk:SignIn:AppId"]?.Trim() ?? "";
        var secret = pSettings["Sdk:SignIn:Secret"]?.Trim() ?? "";
        if (appId.Length > 0 || secret.Length > 0) return (appId, secret, false);
        return ("wx" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), true);
    }

    /// <summary>The partner app key and secret both sides use: the game's settings, or with both empty a pair made
    /// for this run (in memory only, never written or logged).</summary>
    static (string AppKey, string Secret, bool Made) PartnerPair(IConfiguration pSettings)
    {
        var appKey = pSettings["Partner:AppKey"]?.Trim() ?? "";
        var secret = pSettings["Partner:SecretKey"] ?? "";
        if (appKey.Length > 0 || secret.Length > 0) return (appKey, secret, false);
        return (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), true);
    }

    static void FillIfEmpty(IConfiguration pSettings, Dictionary<string, string?> pFilled, string pKey, string pValue)
    {
        if (string.IsNullOrEmpty(pSettings[pKey])) pFilled[pKey] = pValue;
    }

    static string? NullIfEmpty(string? pValue) => string.IsNullOrEmpty(pValue) ? null : pValue;

    /// <summary>The ids the signed headers carry, from the shipped setting.json, so the backend's check expects
    /// what this build sends.</summary>
    static (string GameId, string SubGameId, string SubGameVersion) ReadGameIds()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Join(DesktopPaths.Shipped, "setting.json")));
            var android = doc.RootElement.GetProperty("android");
            return (Text(android, "gameId"), Text(android, "subGameId"), Text(android, "subGameVersion"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException
                                       or KeyNotFoundException or InvalidOperationException)
        {
            // The game says the same about the file at its start; the check then reports the ids as differing.
            return ("", "", "");
        }
    }

    static string Text(JsonElement pObject, string pKey) =>
        pObject.TryGetProperty(pKey, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText() : "";

    /// <summary>Stops the backend; a failure (its database on a full disk) is one line, never the quit's end.</summary>
    public void Dispose() => QuitStep.Run(mLog, "stopping the local backend", () => Task.Run(mServer.StopAsync).GetAwaiter().GetResult());
}
