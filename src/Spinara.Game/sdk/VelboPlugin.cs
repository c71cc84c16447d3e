using System.Globalization;
using Spinara.Host;
using Velbo.Game;

namespace Velbo;

/// <summary>
/// The device facade: device facts and actions with their base answers (what <see cref="IosPlugin"/> gets), and
/// the stable user id. <see cref="current"/> is the Java-bridge variant on every platform, so the device's call
/// path runs on the desktop too, over the host's stand-in bridge.
/// </summary>
public class VelboPlugin
{
    public const string kBaseLanguage = "ZH-CN";
    public const string kBaseTimeZone = "Asia/Shanghai";

    static PluginState S => GameSession.Current.Sdk.Plugin;

    protected static string mUUID { get => S.mUUID; set => S.mUUID = value; }
    protected static string mIdfa { get => S.mIdfa; set => S.mIdfa = value; }

    public static VelboPlugin current
    {
        get
        {
            var session = GameSession.Current;
            var s = session.Sdk.Plugin;
            if (s.sInstance != null) return s.sInstance;
            // The bridge's answers arrive as messages to the receiver, so it exists before the first call.
            _ = Internal.TMobileMono.current;
            return s.sInstance = new AndroidPlugin(session.Host.JavaBridge);
        }
    }

    /// <summary>
    /// The stable user id: the stored one, else the platform's when it is longer than 10 characters, else a new
    /// GUID. Whatever is chosen is stored at once, so the id is the same at every later launch.
    /// </summary>
    public string GetUDID()
    {
        var s = S;
        if (s.mUUID.Length > 0) return s.mUUID;
        var stored = PersistHelper.LoadUDID();
        if (stored.Length > 0) return s.mUUID = stored;
        var platform = GetUUID() ?? "";
        // A short or missing platform id would not be kept, and the next launch would get another one.
        var id = platform.Length >= PersistHelper.kMinUdidLength ? platform : Guid.NewGuid().ToString();
        PersistHelper.SaveUDID(id);
        return s.mUUID = id;
    }

    public virtual void ShakePhone(long pMills, int pAmplitude) { }
    public virtual void LongShakePhone() { }
    public virtual void ShakePhoneSequence(long pMills, int pAmp, int pCount) { }
    public virtual void ShakeStop() { }
    public virtual string GetLocation() => "";
    public virtual string GetLanguage() => kBaseLanguage;
    public virtual string GetBundleId() => GameConstData.AppPackage;
    public virtual string GetTimeZone() => kBaseTimeZone;
    public virtual string GetVersionName() => GameSetting.version;

    /// <summary>The shipped build number ("build" of setting.json), 1 while that is unknown.</summary>
    public virtual int GetVersionCode() =>
        int.TryParse(GameSetting.codeVersion, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code > 0 ? code : 1;

    public virtual string GetUUID() => "";
    public virtual string GetAndroidId() => "";
    public virtual string GetIdfa() => "";
    public virtual string GetStep() => "0";
    public virtual string GetLauchData() => "";
    public virtual void callNative(PluginCmd pCmd) { }
    public virtual void callNative2(PluginCmd pCmd, int pParam1, int pParam2) { }
    public virtual string GetDisplayName() => "";
    public virtual void SetIdfa(string pIdfa) => mIdfa = pIdfa ?? "";
    public virtual string GetMacAddress() => "";

    /// <summary>The advertising id as last stored, without asking the platform.</summary>
    public static string storedIdfa => mIdfa;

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
        return GameSession.Current.Host.Urls.Open("mailto:" + to + "?body=" + Uri.EscapeDataString(pContent ?? ""));
    }
}
