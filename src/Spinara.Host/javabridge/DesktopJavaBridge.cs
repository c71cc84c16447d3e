using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Spinara.Host;

/// <summary>The desktop bridge's settings (section "Sdk:Bridge"); the bundle id falls back to "Game:AppPackage".</summary>
public sealed class DesktopJavaBridgeOptions
{
    public const string kSection = "Sdk:Bridge";

    public string BundleId = "";
    public string VersionName = "";
    /// <summary>0 (unset) leaves the game its own build number.</summary>
    public int VersionCode;
    /// <summary>Answer the advertising-id request with "" (a device without one).</summary>
    public bool EmptyGaid;
    public double GaidDelayMinSeconds = 0.5;
    public double GaidDelayMaxSeconds = 1.0;

    public static DesktopJavaBridgeOptions FromConfiguration(IConfiguration config, IHostLog log)
    {
        var o = new DesktopJavaBridgeOptions();
        var section = config.GetSection(kSection);
        o.BundleId = (section["BundleId"] ?? "").Trim();
        if (o.BundleId.Length == 0) o.BundleId = (config["Game:AppPackage"] ?? "").Trim();
        o.VersionName = (section["VersionName"] ?? "").Trim();
        var code = section["VersionCode"];
        if (!string.IsNullOrWhiteSpace(code))
        {
            if (int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var c)) o.VersionCode = c;
            else log.Warning($"setting {kSection}:VersionCode is not a whole number; the build number is used");
        }
        var empty = section["EmptyGaid"];
        if (!string.IsNullOrWhiteSpace(empty))
        {
            if (bool.TryParse(empty, out var e)) o.EmptyGaid = e;
            else log.Warning($"setting {kSection}:EmptyGaid is not true or false; using false");
        }
        return o;
    }
}

/// <summary>
/// The Java bridge on a desktop, answering from the real machine: the UI language upper-cased ("EN-US"), the
/// IANA time zone, the bundle id and versions from settings, and three identifiers made once and kept in the
/// data folder ("device-ids.json"): an Android id of 16 lower-case hex characters, a UUID and an advertising id.
/// The advertising id arrives 0.5–1 s after the request, as the device's native message.
/// </summary>
public sealed class DesktopJavaBridge : JavaBridgeCore
{
    public const string kFileName = "device-ids.json";

    sealed class Ids
    {
        public string androidId { get; set; } = "";
        public string uuid { get; set; } = "";
        public string gaid { get; set; } = "";
    }

    readonly DesktopJavaBridgeOptions mOptions;
    readonly string mPath;
    readonly IHostLog mLog;
    readonly IRandomSource mRandom;
    Ids? mIds;

    public DesktopJavaBridge(DesktopJavaBridgeOptions options, string dataDir, IUrlOpener urls, IRandomSource random,
        IHostClock clock, IHostLoop loop, IHostLog log) : base(clock, loop, urls, log)
    {
        mOptions = options;
        mPath = Path.Join(dataDir, kFileName);
        mRandom = random;
        mLog = log;
    }

    /// <summary>The UI culture's name upper-cased, as the device answers ("EN-US"); "EN" for the invariant culture.</summary>
    public static string Language(CultureInfo culture) =>
        culture.Name.Length == 0 ? "EN" : culture.Name.ToUpperInvariant();

    /// <summary>The zone's IANA id ("Europe/Berlin"); Windows ids are converted, "UTC" when there is no match.</summary>
    public static string IanaZone(TimeZoneInfo zone)
    {
        if (zone.HasIanaId) return zone.Id;
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : "UTC";
    }

    protected override string? AnswerString(string method) => method switch
    {
        JavaBridgeNames.GetLanguage => Language(CultureInfo.CurrentUICulture),
        JavaBridgeNames.GetTimeZone => IanaZone(TimeZoneInfo.Local),
        JavaBridgeNames.GetBundleID => mOptions.BundleId,
        JavaBridgeNames.GetVersionName => mOptions.VersionName,
        JavaBridgeNames.GetAndroidId => Load().androidId,
        JavaBridgeNames.GetUUID => Load().uuid,
        // A desktop gives out neither a hardware address nor a position.
        _ => "",
    };

    protected override int AnswerInt(string method) => mOptions.VersionCode;

    protected override void RequestGaid()
    {
        var gaid = mOptions.EmptyGaid ? "" : Load().gaid;
        var span = Math.Max(0, mOptions.GaidDelayMaxSeconds - mOptions.GaidDelayMinSeconds);
        Send(GaidMessage(gaid), mOptions.GaidDelayMinSeconds + span * mRandom.Next01Inclusive());
    }

    Ids Load()
    {
        if (mIds != null) return mIds;
        Ids? ids = null;
        try
        {
            if (File.Exists(mPath)) ids = JsonSerializer.Deserialize<Ids>(File.ReadAllText(mPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            mLog.Warning($"{kFileName} cannot be read ({ex.GetType().Name}); new device identifiers are made");
        }
        ids ??= new Ids();
        var changed = false;
        if (ids.androidId.Length != 16 || !ids.androidId.All(Uri.IsHexDigit))
        {
            ids.androidId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            changed = true;
        }
        if (!Guid.TryParse(ids.uuid, out _))
        {
            ids.uuid = Guid.NewGuid().ToString();
            changed = true;
        }
        if (!Guid.TryParse(ids.gaid, out _))
        {
            ids.gaid = Guid.NewGuid().ToString();
            changed = true;
        }
        if (changed)
        {
            try
            {
                AtomicFile.Write(mPath, JsonSerializer.SerializeToUtf8Bytes(ids));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                mLog.Warning($"{kFileName} cannot be written ({ex.GetType().Name}); the identifiers last until the game ends");
            }
        }
        return mIds = ids;
    }
}
