using System.Globalization;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// The device facade. Only the version code is provided so far; on the desktop it is the shipped build number
/// ("build" of setting.json), 1 while that is unknown.
/// </summary>
public class VelboPlugin
{
    static VelboPlugin? sCurrent;

    static VelboPlugin() => StaticReset.Register(static () => sCurrent = null);

    public static VelboPlugin current => sCurrent ??= new VelboPlugin();

    /// <summary>The stable user id of this device (the host's unique id).</summary>
    public virtual string GetUDID() => HostRegistry.Current.Device.UniqueId;

    /// <summary>The device time zone in its IANA form ("Asia/Shanghai").</summary>
    public virtual string GetTimeZone()
    {
        var zone = HostRegistry.Current.Time.LocalZone;
        return !zone.HasIanaId && TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : zone.Id;
    }

    /// <summary>
    /// The Android id (16 lower-case hex characters) the marketing page knows the device by. A platform bridge
    /// overrides this; the base form is derived from the install's unique id so it is stable per install, yet
    /// kept apart from the UDID, which it must not replace.
    /// </summary>
    public virtual string GetAndroidId()
    {
        var hash = System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes("android_id:" + HostRegistry.Current.Device.UniqueId));
        return Convert.ToHexStringLower(hash, 0, 8);
    }

    public virtual int GetVersionCode() =>
        int.TryParse(GameSetting.codeVersion, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code > 0 ? code : 1;

    // Reward panels: the contact e-mail.
    /// <summary>
    /// A new message in the device's mail program to <paramref name="pTo"/> with <paramref name="pContent"/> as
    /// its body, through a "mailto:" link. An address that is not one plain e-mail address is refused and logged.
    /// False when no message was started.
    /// </summary>
    public virtual bool SendEmail(string pTo, string pContent)
    {
        var to = pTo?.Trim() ?? "";
        if (!UrlOpener.IsPlainMailAddress(to))
        {
            TLogger.Warning("VelboPlugin.SendEmail: no usable support address (setting Game:EmailAddress): \"" + to + "\"");
            return false;
        }
        return HostRegistry.Current.Urls.Open("mailto:" + to + "?body=" + Uri.EscapeDataString(pContent ?? ""));
    }
}
